/*
 * Turns service operations into calls on the Android host activity, which the constructor fetches
 * through the player class. Requests pass through SendMessageToAndroid, which packs a numeric code
 * and one text and hands them to the void SDKCall; queries use the generic SDKCall and return the
 * activity's answer directly. Both SDKCall forms log an error instead of throwing when there is no
 * activity. SendMessageToAndroid also keeps one argument array between calls, so its take, clear
 * and return steps must stay in order.
 */
using Peekshot.Engine;

namespace QuonSDK;

/// <summary>The Android channel: every request becomes a coded message or a direct query on the host activity.</summary>
public class SDKInterfaceAndroid : QuonSDKInterface
{
    /// <summary>The host activity, obtained once and kept for the channel's life.</summary>
    readonly AndroidJavaObject? jo;

    public SDKInterfaceAndroid()
    {
        // Only the class wrapper is disposed at the end of the constructor; the activity object
        // stays referenced by jo, because every later call needs it.
        using var player = new AndroidJavaClass(AndroidBridge.PlayerClass);
        jo = player.GetStatic<AndroidJavaObject>(AndroidBridge.CurrentActivityField);
    }

    public void SDKCall(string method, params object[] param)
    {
        if (jo == null) { ServiceLog.Error($"No host activity for '{method}'"); return; }
        jo.Call(method, param);
    }

    /// <summary>
    /// Without an activity the result is the type's default: false for the availability queries, so
    /// SDKManager sends no such ad, and 0 for requestChannelValue.
    /// </summary>
    public T SDKCall<T>(string method, params object[] param)
    {
        if (jo == null) { ServiceLog.Error($"No host activity for '{method}'"); return default!; }
        return jo.Call<T>(method, param);
    }

    // A banner request goes out every few seconds of play: the codes are boxed once each and the argument pair is
    // used again once a call has returned (a call made while another is under way gets its own).
    static readonly object[] BoxedCodes = BoxCodes(64);
    /// <summary>
    /// Null before the first message and while a message is under way; otherwise the cleared
    /// two-element array that the next message takes.
    /// </summary>
    object?[]? spareArgs;

    /// <summary>
    /// Element i holds i as a boxed object, so with n = 64 the codes 0 to 63 can be looked up
    /// without a new allocation.
    /// </summary>
    static object[] BoxCodes(int n)
    {
        var boxes = new object[n];
        for (int i = 0; i < n; i++) boxes[i] = i;
        return boxes;
    }

    /// <summary>
    /// The payload is one string, so operations with two values join them before calling this.
    /// </summary>
    public void SendMessageToAndroid(int Type, string msg)
    {
        var args = spareArgs ?? new object?[2];
        // Emptying the field before the call makes a nested message allocate its own array instead
        // of overwriting the arguments still in use here.
        spareArgs = null;
        // The unsigned comparison checks both bounds at once: code 5 uses the shared box, while 64
        // fails the test and -1, which becomes 4294967295, fails too. Those codes are boxed anew.
        args[0] = (uint)Type < (uint)BoxedCodes.Length ? BoxedCodes[Type] : Type;
        args[1] = msg ?? "";
        // The array itself becomes the params list, so the activity method receives two arguments,
        // the code and the text, not one array.
        try { SDKCall(nameof(IHostActivity.ReciveMessageFromTrellum), args!); }
        finally
        {
            // Runs even when the call throws. Clearing drops the reference to the payload, which
            // may be a whole game archive, before the array is kept. After nested messages the
            // outer array replaces the inner one, so a single spare remains.
            args[0] = args[1] = null;
            spareArgs = args;
        }
    }

    public override void Login() => SendMessageToAndroid(SendAndroid.Login, "");
    public override void SwitchAccount() => SendMessageToAndroid(SendAndroid.switchAccount, "");
    public override void Logout() => SendMessageToAndroid(SendAndroid.onLogout, "");
    public override void ShowBanner(string msg) => SendMessageToAndroid(SendAndroid.BannerAD, msg);
    public override void HideBanner() => SendMessageToAndroid(SendAndroid.HideBanner, "");
    public override void ShowSplash() => SendMessageToAndroid(SendAndroid.ShowSplash, "");
    public override bool getIntersFlag() => SDKCall<bool>(nameof(IHostActivity.getIntersFlag));
    public override void ShowInters() => SendMessageToAndroid(SendAndroid.ShowInterVideo, "");
    public override bool getVideoFlag() => SDKCall<bool>(nameof(IHostActivity.getVideoFlag));
    public override void ShowReward() => SendMessageToAndroid(SendAndroid.ShowRewardedVideo, "");
    public override bool getBigNativeFlag() => SDKCall<bool>(nameof(IHostActivity.getBigNativeFlag));
    public override void showBigNative() => SendMessageToAndroid(SendAndroid.showBigNative, "");
    public override void hideBigNative() => SendMessageToAndroid(SendAndroid.hideBigNative, "");
    public override void checkBigNative() => SendMessageToAndroid(SendAndroid.checkBigNative, "");
    public override bool isSupportExit() => SDKCall<bool>(nameof(IHostActivity.isSupportExit));
    public override void Exit() => SendMessageToAndroid(SendAndroid.Exit, "");
    public override void queryGameData(string Url) => SendMessageToAndroid(SendAndroid.queryGameData, Url);
    /// <summary>
    /// Version and archive travel as one text: "2" and "abc" are sent as "2_abc".
    /// </summary>
    public override void setGameArchive(string gameArchiveVersion, string gameArchive) =>
        SendMessageToAndroid(SendAndroid.setGameArchive, gameArchiveVersion + "_" + gameArchive);
    public override void getGameArchive(string gameArchiveVersion) => SendMessageToAndroid(SendAndroid.getGameArchive, gameArchiveVersion);
    public override void ClearGameArchive(string gameArchiveVersion) => SendMessageToAndroid(SendAndroid.ClearGameArchive, gameArchiveVersion);
    /// <summary>
    /// The request code has a different name from the operation: the forum request is sent as
    /// OpenMoment.
    /// </summary>
    public override void Openforum() => SendMessageToAndroid(SendAndroid.OpenMoment, "");
    public override void OpenMoreGame() => SendMessageToAndroid(SendAndroid.OpenMoreGame, "");
    public override void UmCustomEvent(string Event) => SendMessageToAndroid(SendAndroid.UmCustomEvent, Event);
    // Both analytics calls share one request code on the Android side.
    public override void UmCustomEvents(string key, string value) => SendMessageToAndroid(SendAndroid.UmCustomEvent, key + " " + value);
    public override void UmRegisterEvent(string Event) => SendMessageToAndroid(SendAndroid.UmRegisterEvent, Event);
    public override void getBlockedWords(string words) => SendMessageToAndroid(SendAndroid.getBlockedWords, words);
    public override int requestChannelValue() => SDKCall<int>(nameof(IHostActivity.requestChannelValue));
}
