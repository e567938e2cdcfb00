/*
 * Forwards the banner, interstitial and rewarded video requests to IOSSDKManager and meets the
 * rest of the contract with constants and empty methods. The constants steer SDKManager: its
 * interstitial and video checks pass, while its large native check stops the request there.
 */
namespace QuonSDK;

/// <summary>The iOS variant: four display requests go to the native holder; the queries answer constants.</summary>
public class SDKInterfaceIOS : QuonSDKInterface
{
    /// <summary>
    /// The text msg is not forwarded; the native call takes no argument.
    /// </summary>
    public override void ShowBanner(string msg) => IOSSDKManager.Instance.VellSdkShowBanner();
    public override void HideBanner() => IOSSDKManager.Instance.VellSdkHiddenBanner();
    public override void ShowInters() => IOSSDKManager.Instance.VellSdkShowInters();

    public override void ShowReward()
    {
        IOSSDKManager.Instance.VellSdkShowVideo();
        ServiceLog.Info("IOS激励视频调用");
    }

    public override bool getIntersFlag() => true;
    public override bool getVideoFlag() => true;
    public override bool isSupportExit() => true;
    /// <summary>
    /// False here means SDKManager.ShowBigNative never gets as far as the empty showBigNative
    /// below.
    /// </summary>
    public override bool getBigNativeFlag() => false;
    public override int requestChannelValue() => 0;

    /// <summary>
    /// The empty bodies satisfy the abstract members and call no slot. Login also leaves IsLogin
    /// untouched, so it does not by itself make SDKManager treat the player as logged in.
    /// </summary>
    public override void Login() { }
    public override void SwitchAccount() { }
    public override void Logout() { }
    public override void ShowSplash() { }
    public override void showBigNative() { }
    public override void hideBigNative() { }
    public override void checkBigNative() { }
    public override void Exit() { }
    public override void queryGameData(string Url) { }
    public override void setGameArchive(string gameArchiveVersion, string gameArchive) { }
    public override void getGameArchive(string gameArchiveVersion) { }
    public override void ClearGameArchive(string gameArchiveVersion) { }
    public override void Openforum() { }
    public override void OpenMoreGame() { }
    public override void UmCustomEvent(string Event) { }
    public override void UmCustomEvents(string key, string value) { }
    public override void UmRegisterEvent(string Event) { }
    public override void getBlockedWords(string words) { }
}
