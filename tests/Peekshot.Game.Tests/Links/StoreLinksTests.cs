using Peekshot.Engine;
using Peekshot.Game.Links;
using Peekshot.Game.Tests.Service;

namespace Peekshot.Game.Tests.Links;

public class StoreLinksTests
{
    [Theory]
    [InlineData(null, null, "Share Game With Others", Rate_Share_Trellum_Admob_Privacy.StorePage)]
    [InlineData("Try this", "a body", "Try this", "a body")]
    public void Share_starts_a_plain_text_send_intent_with_subject_and_body(string? subject, string? body, string sentSubject, string sentBody)
    {
        using var f = new ServiceFixture();
        var links = f.World.CreateEntity("menu").AddComponent<Rate_Share_Trellum_Admob_Privacy>();
        // A null argument leaves the component's own default in place, so the first case checks
        // the default subject and the store page as body.
        if (subject != null) links.subject = subject;
        if (body != null) links.body = body;
        links.ShareLink();
        var intent = Assert.IsType<IntentStandIn>(Assert.Single(f.ActivityStandIn.StartedActivities));
        Assert.Equal(IntentStandIn.ActionSend, intent.Action);
        Assert.Equal("text/plain", intent.Type);
        Assert.Equal(sentSubject, intent.Extras[IntentStandIn.ExtraSubject]);
        Assert.Equal(sentBody, intent.Extras[IntentStandIn.ExtraText]);
        // The intent gets its action and type before its extras, and the two putExtra calls carry
        // the subject and the body.
        Assert.Equal(new[] { "setAction", "setType", "putExtra", "putExtra" }, intent.CallOrder);
        Assert.Empty(f.World.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Share_without_the_android_classes_logs_errors_instead_of_failing()
    {
        using var f = new ServiceFixture();
        // The classes must be gone before ShareLink looks for them. An exception leaving ShareLink
        // would fail the test, so the failure has to end up in the log.
        f.World.Platform.Android.Clear();
        f.World.CreateEntity("menu").AddComponent<Rate_Share_Trellum_Admob_Privacy>().ShareLink();
        Assert.NotEmpty(f.World.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Pages_open_through_the_shell_and_quit_exits_with_zero()
    {
        using var f = new ServiceFixture();
        var links = f.World.CreateEntity("menu").AddComponent<Rate_Share_Trellum_Admob_Privacy>();
        links.RateGame(); links.MoreGames(); links.PrivacyPolicy();
        // The ad methods must have no visible effect here: the opened pages stay at exactly the
        // three above, and the fixture's activity receives no calls.
        links.Admob_interstital_initialise(); links.Admob_Interstial_Show(); links.TrellumAds_Show();
        var rec = f.World.Platform.Recording;
        Assert.Equal(new[] { Rate_Share_Trellum_Admob_Privacy.StorePage, Rate_Share_Trellum_Admob_Privacy.DeveloperPage, Rate_Share_Trellum_Admob_Privacy.PrivacyPolicyPage }, rec.OpenedUrls);
        // QuitCode is null until something quits, so reading it before Quit shows that none of the
        // earlier calls did.
        Assert.Null(rec.QuitCode);
        links.Quit();
        Assert.Equal(0, rec.QuitCode);
        Assert.Empty(f.Activity.Calls);
    }
}
