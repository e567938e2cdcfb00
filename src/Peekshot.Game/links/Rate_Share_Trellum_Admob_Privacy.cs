using Peekshot.Engine;

namespace Peekshot.Game.Links;

/// <summary>Menu links: share the game, open its store, developer and privacy pages, and quit.</summary>
public class Rate_Share_Trellum_Admob_Privacy : Component
{
    public const string StorePage = "https://example.com/peekshot/store";
    public const string DeveloperPage = "https://example.com/peekshot/developer";
    public const string PrivacyPolicyPage = "https://example.com/peekshot/privacy";

    /// <summary>The subject line of the share message.</summary>
    public string subject = "Share Game With Others";
    /// <summary>The text of the share message (the store page).</summary>
    public string body = StorePage;

    /// <summary>Starts a plain-text send intent with the subject and body (no chooser: the system resolves it).</summary>
    public void ShareLink()
    {
        using var intentClass = new AndroidJavaClass(AndroidBridge.IntentClass);
        using var intent = new AndroidJavaObject(AndroidBridge.IntentClass);
        intent.Call("setAction", intentClass.GetStatic<string>("ACTION_SEND"));
        intent.Call("setType", "text/plain");
        intent.Call("putExtra", intentClass.GetStatic<string>("EXTRA_SUBJECT"), subject);
        intent.Call("putExtra", intentClass.GetStatic<string>("EXTRA_TEXT"), body);
        using var player = new AndroidJavaClass(AndroidBridge.PlayerClass);
        using var activity = player.GetStatic<AndroidJavaObject>(AndroidBridge.CurrentActivityField);
        activity?.Call("startActivity", intent);
    }

    public void RateGame() => World.Platform.Shell.OpenUrl(StorePage);
    public void MoreGames() => World.Platform.Shell.OpenUrl(DeveloperPage);
    public void PrivacyPolicy() => World.Platform.Shell.OpenUrl(PrivacyPolicyPage);
    public void Quit() => World.Platform.Shell.Quit(0);

    public void Admob_interstital_initialise() { }
    public void Admob_Interstial_Show() { }
    public void TrellumAds_Show() { }
}
