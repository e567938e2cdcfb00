/*
 * Checks how a JSON answer from the Android side travels through the QuonSDKCallback receiver to
 * the handlers, here called slots, on QuonSDKInterface.Instance. Most tests build a
 * ServiceFixture, register handlers, then either post the answer and run one frame with Deliver or
 * call recieveMessageFromAndroid directly. Handlers and receiver write to the same world log, so
 * one list of lines shows both what ran and in which order. The fixture must exist before handlers
 * are set, because its constructor resets the service statics through which the receiver and the
 * slots are reached.
 */
using CsCheck;
using Peekshot.Engine;
using QuonSDK;

namespace Peekshot.Game.Tests.Service;

public class ReceiverTests
{
    /// <summary>Fills every slot with a handler that writes a marker line, so slot calls and log lines share one order.</summary>
    static void FillSlots(World w)
    {
        // Handlers go on the instance that is current at this moment, so this must be called after
        // the fixture is built.
        var api = QuonSDKInterface.Instance;
        api.OnInitSDKSuccessful = () => w.Log.Info("slot:init");
        api.OnInitSDKFail = () => w.Log.Info("slot:initfail");
        // The uid is read when the handler runs, not when it is registered, which lets a test see
        // whether the new uid is stored before or after the call.
        api.OnLoginSuccess = () => w.Log.Info("slot:login uid=" + SDKManager.Instance.uid);
        api.OnLoginFail = () => w.Log.Info("slot:loginfail");
        api.OnLoginOut = () => w.Log.Info("slot:logout");
        api.OnSwitchAccount = () => w.Log.Info("slot:switch");
        api.OnRewardVideo = c => w.Log.Info("slot:video " + c);
        api.OnResourceResult = m => w.Log.Info("slot:resource " + m);
        api.OnGameArchiveResult = m => w.Log.Info("slot:archive " + m);
        // Interpolated booleans print as True and False, so the payload true_false gives
        // "slot:words True False".
        api.OnBlockedWordsResult = (a, b) => w.Log.Info($"slot:words {a} {b}");
    }

    /// <summary>
    /// Each row pairs an answer with the whole log it must leave. Type 2 with msg 42 gives the
    /// fixed line, then the handler still seeing uid=old, then the uid line, so the new uid is
    /// stored after the handler. A type may be a number or a numeric string, and extra properties
    /// and property order do not matter. For type 13 the first two parts between underscores count,
    /// whatever their case or surrounding spaces. Types 4, 11, 14 and -1 leave no line, not even an
    /// error.
    /// </summary>
    public static TheoryData<string, string[]> Answers() => new()
    {
        { "{\"type\":0,\"msg\":\"x\"}", new[] { "Trellum InitSDKSuccessful ================================= KWOSDK =============================== 调用成功", "slot:init" } },
        { "{\"type\":1,\"msg\":\"x\"}", new[] { "Trellum InitSDKFail ================================= KWOSDK =============================== 调用失败", "slot:initfail" } },
        { "{\"type\":2,\"msg\":\"42\"}", new[] { "Trellum LoginSuccess=================================KWOSDK===============================调用成功", "slot:login uid=old", "uid为42" } },
        { "{\"type\":3,\"msg\":\"x\"}", new[] { "Trellum LoginFail====================================KWOSDK===============================调用失败", "slot:loginfail" } },
        { "{\"type\":7,\"msg\":\"1\"}", new[] { "slot:video 1" } },
        { "{\"type\":\"7\",\"msg\":\"1\"}", new[] { "slot:video 1" } },
        { "{\"type\":8,\"msg\":\"http://a\"}", new[] { "slot:resource http://a" } },
        { "{\"type\":9,\"msg\":\"\"}", new[] { "slot:logout" } },
        { "{\"type\":10,\"msg\":\"\"}", new[] { "slot:switch" } },
        { "{\"type\":12,\"msg\":\"{\\\"gameArchive\\\":1}\"}", new[] { "slot:archive {\"gameArchive\":1}" } },
        { "{\"type\":13,\"msg\":\"true_false\"}", new[] { "slot:words True False" } },
        { "{\"type\":13,\"msg\":\"TRUE_False_x\"}", new[] { "slot:words True False" } },
        { "{\"type\":13,\"msg\":\" false _ TRUE \"}", new[] { "slot:words False True" } },
        { "{\"extra\":[1],\"msg\":\"0\",\"type\":7}", new[] { "slot:video 0" } },
        { "{\"type\":4,\"msg\":\"x\"}", Array.Empty<string>() },
        { "{\"type\":11,\"msg\":\"x\"}", Array.Empty<string>() },
        { "{\"type\":14,\"msg\":\"x\"}", Array.Empty<string>() },
        { "{\"type\":-1,\"msg\":\"x\"}", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_answer_calls_its_slot_with_its_lines_in_order(string json, string[] lines)
    {
        using var f = new ServiceFixture();
        SDKManager.Instance.uid = "old";
        FillSlots(f.World);
        f.Deliver(json);
        // Comparing the whole log instead of searching it makes an extra line or a changed order
        // fail too.
        Assert.Equal(lines, f.Lines());
    }

    [Fact]
    public void The_four_fixed_lines_have_their_runs_of_equals_signs()
    {
        // Yields the length of each unbroken run of equals signs, left to right, so a lost or
        // added sign shows up as a number instead of a hard-to-see difference in text.
        int[] Runs(string s) => System.Text.RegularExpressions.Regex.Matches(s, "=+").Select(m => m.Length).ToArray();
        Assert.Equal(new[] { 33, 31 }, Runs(QuonSDKCallback.InitSuccessLine));
        Assert.Equal(new[] { 33, 31 }, Runs(QuonSDKCallback.InitFailLine));
        Assert.Equal(new[] { 33, 31 }, Runs(QuonSDKCallback.LoginSuccessLine));
        // The first run here is 36 long where the other three lines have 33, so the four constants
        // cannot share one prefix run.
        Assert.Equal(new[] { 36, 31 }, Runs(QuonSDKCallback.LoginFailLine));
    }

    /// <summary>
    /// Without an OnLoginSuccess handler the answer still stores and logs the uid, but IsLogin
    /// stays false. Code that relies on IsLogin therefore depends on a handler being registered.
    /// </summary>
    [Fact]
    public void Login_success_sets_IsLogin_only_when_a_handler_is_registered()
    {
        using var f = new ServiceFixture();
        f.Deliver("{\"type\":2,\"msg\":\"7\"}");
        var receiver = QuonSDKCallback.InitCallback();
        Assert.False(receiver.IsLogin);
        Assert.Equal("7", SDKManager.Instance.uid);
        Assert.Equal("uid为7", f.Lines().Last());

        // Starts as true, so the false checked below can only come from the handler having run.
        bool sawLogin = true;
        QuonSDKInterface.Instance.OnLoginSuccess = () => sawLogin = receiver.IsLogin;
        f.Deliver("{\"type\":2,\"msg\":\"8\"}");
        Assert.False(sawLogin); // the flag is set after the handler returns
        Assert.True(receiver.IsLogin);
    }

    /// <summary>
    /// In each payload one of the first two parts is not a boolean: "true" has no second part,
    /// "true_" has an empty one, and "_true_false" has an empty first part although two booleans
    /// follow.
    /// </summary>
    [Theory]
    [InlineData("true")]
    [InlineData("true_")]
    [InlineData("yes_no")]
    [InlineData("")]
    [InlineData("_true_false")]
    public void Malformed_blocked_words_results_are_dropped(string payload)
    {
        using var f = new ServiceFixture();
        FillSlots(f.World);
        f.Deliver("{\"type\":13,\"msg\":\"" + payload + "\"}");
        // Only slot lines are ruled out, because a dropped answer writes an error line to the same
        // log.
        Assert.DoesNotContain(f.Lines(), l => l.StartsWith("slot:"));
    }

    /// <summary>
    /// A null msg counts as missing, and 1.5 is refused instead of rounded. Text that does not
    /// parse is reported by its length alone: {"type":7, has 10 characters.
    /// </summary>
    [Theory]
    [InlineData("[]", "not a JSON object")]
    [InlineData("{\"msg\":\"1\"}", "no \"type\"")]
    [InlineData("{\"type\":1.5,\"msg\":\"1\"}", "\"type\" is not a 32-bit integer")]
    [InlineData("{\"type\":\"x\",\"msg\":\"1\"}", "\"type\" is not a 32-bit integer")]
    [InlineData("{\"type\":7}", "no \"msg\"")]
    [InlineData("{\"type\":7,\"msg\":null}", "no \"msg\"")]
    [InlineData("{\"type\":7,", "not JSON (10 characters)")]
    [InlineData("{\"type\":13,\"msg\":\"yes_no\"}", "blocked-words result is not two booleans")]
    public void A_dropped_answer_is_logged_with_why_it_was_dropped(string text, string reason)
    {
        using var f = new ServiceFixture();
        FillSlots(f.World);
        f.Deliver(text);
        // Exactly one error per dropped answer, so reporting the same failure at two levels would
        // break this.
        Assert.Equal(new[] { "Service answer dropped: " + reason }, f.World.Log.Texts(LogLevel.Error));
        Assert.DoesNotContain(f.Lines(), l => l.StartsWith("slot:"));
    }

    /// <summary>
    /// Answers are addressed by entity name, so a second call must return the first receiver
    /// instead of adding another entity called VellReceive.
    /// </summary>
    [Fact]
    public void InitCallback_creates_one_kept_receiver()
    {
        using var f = new ServiceFixture();
        var a = QuonSDKCallback.InitCallback();
        Assert.Same(a, QuonSDKCallback.InitCallback());
        Assert.Equal("VellReceive", a.Entity.Name);
        Assert.True(a.Entity.Scene!.IsPersistent);
        Assert.Single(f.World.Entities, e => e.Name == "VellReceive");
    }

    /// <summary>
    /// A receiver already placed in a scene is used where it stands: it is not moved to the
    /// persistent scene, unlike an entity that InitCallback creates itself.
    /// </summary>
    [Fact]
    public void InitCallback_uses_an_existing_receiver_entity_without_keeping_it()
    {
        using var f = new ServiceFixture();
        var e = f.World.CreateEntity("VellReceive");
        var placed = e.AddComponent<QuonSDKCallback>();
        Assert.Same(placed, QuonSDKCallback.InitCallback());
        Assert.False(e.Scene!.IsPersistent);
        Assert.Single(f.World.Entities, x => x.Name == "VellReceive");
    }

    [Fact]
    public void InitCallback_on_a_bare_receiver_entity_adds_the_receiver_and_answers_arrive()
    {
        using var f = new ServiceFixture();
        var bare = f.World.CreateEntity("VellReceive");
        var added = QuonSDKCallback.InitCallback();
        Assert.Same(bare, added.Entity);
        Assert.Single(f.World.Entities, x => x.Name == "VellReceive");

        string? code = null;
        QuonSDKInterface.Instance.OnRewardVideo = c => code = c;
        // The entity and operation names are spelled out instead of taken from the constants that
        // Deliver uses, so a change to the names the receiver answers to shows up here.
        f.World.Messages.Post("VellReceive", "recieveMessageFromAndroid", "{\"type\":7,\"msg\":\"1\"}");
        f.Host.Step();
        Assert.Equal("1", code);
    }

    [Fact]
    public void A_receiver_from_a_disposed_world_counts_as_absent()
    {
        // Two worlds are needed, so there is no fixture and the statics are reset by hand, again
        // in the finally block so that a failure leaves nothing behind for later tests.
        ServiceStatics.Reset();
        try
        {
            QuonSDKCallback first;
            // The using statement disposes the first world right after the receiver is made, so
            // that receiver's world is gone when the second call looks for one.
            using (new World()) first = QuonSDKCallback.InitCallback();
            using var second = new World();
            var again = QuonSDKCallback.InitCallback();
            Assert.NotSame(first, again);
            Assert.Same(second, again.World);
        }
        finally { ServiceStatics.Reset(); }
    }

    // ---- robustness: whatever text arrives, nothing escapes and a malformed one reaches no slot ----

    static readonly string[] Valid =
    {
        "{\"type\":0,\"msg\":\"a\"}", "{\"type\":2,\"msg\":\"42\"}", "{\"type\":\"7\",\"msg\":\"1\"}",
        "{\"type\":12,\"msg\":\"{}\"}", "{\"type\":13,\"msg\":\"true_false\"}", "{\"type\":8,\"msg\":\"u\"}",
    };

    /// <summary>Texts that are malformed by construction: broken JSON, wrong roots, bad or missing type, missing msg.</summary>
    static readonly Gen<string> Malformed = Gen.OneOf(
        Gen.String.Where(s => !s.TrimStart().StartsWith('{')),
        Gen.Select(Gen.Int[0, Valid.Length - 1], Gen.Int[0, 1000], (i, cut) => Valid[i][..(cut % Valid[i].Length)]),
        Gen.Select(Gen.OneOf(
                Gen.Const("1.5"), Gen.Const("true"), Gen.Const("null"), Gen.Const("[]"), Gen.Const("{}"), Gen.Const("\"x\""),
                Gen.Const("\"7.0\""), Gen.Const("1e400"), Gen.Const("99999999999"), Gen.Const("\"-99999999999\""), Gen.Const("\"\"")),
            Gen.String, (t, m) => "{\"type\":" + t + ",\"msg\":" + System.Text.Json.JsonSerializer.Serialize(m) + "}"),
        Gen.Int.Select(t => "{\"type\":" + t + "}"),
        Gen.String.Select(m => "{\"msg\":" + System.Text.Json.JsonSerializer.Serialize(m) + "}"),
        Gen.Int[0, 13].Select(t => "{\"type\":" + t + ",\"msg\":null}"),
        Gen.String.Select(m => "{\"type\":13,\"msg\":" + System.Text.Json.JsonSerializer.Serialize(m.Replace("_", "")) + "}"),
        Gen.Const(new string('[', 5000)),
        Gen.Const("{\"type\":\"\\ud800\",\"msg\":\"\\udfff\"}"),
        Gen.Const("[{\"type\":7,\"msg\":\"1\"}]"));

    [Fact]
    public void Malformed_answers_reach_no_slot_and_nothing_escapes()
    {
        using var f = new ServiceFixture();
        // One counter serves all ten handlers, since it only matters that none of them runs.
        int calls = 0;
        var api = QuonSDKInterface.Instance;
        api.OnInitSDKSuccessful = () => calls++;
        api.OnInitSDKFail = () => calls++;
        api.OnLoginSuccess = () => calls++;
        api.OnLoginFail = () => calls++;
        api.OnLoginOut = () => calls++;
        api.OnSwitchAccount = () => calls++;
        api.OnRewardVideo = _ => calls++;
        api.OnResourceResult = _ => calls++;
        api.OnGameArchiveResult = _ => calls++;
        api.OnBlockedWordsResult = (_, _) => calls++;
        var receiver = QuonSDKCallback.InitCallback();

        // The truncating generator keeps cut % length characters of a valid answer, so the closing
        // brace is always lost: a cut of 45 on the 20-character first entry keeps 5, {"typ. One
        // thread is used because the samples share the counter, the receiver and the world.
        Malformed.Sample(text =>
        {
            // Called directly instead of posted, so an exception leaving the receiver fails the
            // sample itself.
            receiver.recieveMessageFromAndroid(text);
            Assert.Equal(0, calls);
        }, iter: 3000, threads: 1);
        receiver.recieveMessageFromAndroid(null!);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Well_formed_answers_with_any_text_reach_their_slot_unchanged()
    {
        using var f = new ServiceFixture();
        string? got = null;
        QuonSDKInterface.Instance.OnResourceResult = m => got = m;
        var receiver = QuonSDKCallback.InitCallback();
        Gen.Select(Gen.String, Gen.Bool).Sample((text, asString) =>
        {
            // Cleared for each sample, so a missed call cannot pass on the text left by the one
            // before.
            got = null;
            // The quoted form has spaces around the 8 and must still be read as type 8.
            var type = asString ? "\" 8 \"" : "8";
            receiver.recieveMessageFromAndroid("{\"type\":" + type + ",\"msg\":" + System.Text.Json.JsonSerializer.Serialize(text) + "}");
            Assert.Equal(text, got);
        }, iter: 2000, threads: 1);
    }

    /// <summary>
    /// The handler's exception ends up in the error log with its message, while the caller sees a
    /// normal return.
    /// </summary>
    [Fact]
    public void A_throwing_handler_does_not_escape_the_receiver()
    {
        using var f = new ServiceFixture();
        QuonSDKInterface.Instance.OnRewardVideo = _ => throw new InvalidOperationException("boom");
        QuonSDKCallback.InitCallback().recieveMessageFromAndroid("{\"type\":7,\"msg\":\"1\"}");
        Assert.Contains(f.World.Log.Texts(LogLevel.Error), l => l.Contains("boom"));
    }
}
