/*
 * Stands in for a real service by logging each request and answering the queries with fixed
 * values. Requests that show an ad, and the one that hides the banner, first go through Raise to
 * the client event bus, where ADManager switches its placeholder panels. Login and Logout write
 * the login flag on the callback receiver themselves, which keeps SDKManager's login check
 * working.
 */
using Mobrin;

namespace QuonSDK;

/// <summary>
/// The logging variant, with no ad library behind it: every operation writes a line, display requests announce
/// themselves on the client event bus first, and no callback slot is ever called.
/// </summary>
public class SDKInterfaceDefault : QuonSDKInterface
{
    /// <summary>
    /// Passes an empty array rather than null, so listeners always receive a parameter array; the
    /// type alone tells them what to show.
    /// </summary>
    static void Raise(ClientEventType type) => EventManager.Instance.DispatchClientEvent(type, Array.Empty<object>());

    /// <summary>
    /// No answer will arrive to set the flag, so it is set here. A second SDKManager.Login then
    /// only logs that the player is already logged in, until Logout clears it.
    /// </summary>
    public override void Login()
    {
        QuonSDKCallback.InitCallback().IsLogin = true;
        ServiceLog.Info("登录/Login");
    }

    public override void SwitchAccount() => ServiceLog.Info("切换账号/SwitchAccount");

    public override void Logout()
    {
        QuonSDKCallback.InitCallback().IsLogin = false;
        ServiceLog.Info("登出/Logout");
    }

    public override void ShowSplash() => ServiceLog.Info("显示闪屏/ShowSplash");

    /// <summary>
    /// The text msg appears only in the log line; the event carries just its type, so the
    /// placeholder does not depend on it.
    /// </summary>
    public override void ShowBanner(string msg)
    {
        Raise(ClientEventType.ShowBanner);
        ServiceLog.Info("显示横幅/ShowBanner:" + msg);
    }

    public override void HideBanner()
    {
        Raise(ClientEventType.HideBanner);
        ServiceLog.Info("关闭横幅/HideBanner");
    }

    /// <summary>
    /// Always true, so SDKManager passes every interstitial request on to ShowInters; the video and
    /// large native queries work the same way.
    /// </summary>
    public override bool getIntersFlag() => true;

    public override void ShowInters()
    {
        Raise(ClientEventType.ShowInter);
        ServiceLog.Info("播放插屏广告/Play InterstitialAd  ads");
    }

    public override bool getVideoFlag() => true;

    /// <summary>
    /// Announces the video and logs it, but reports no result, so code waiting for OnRewardVideo
    /// hears nothing from this variant.
    /// </summary>
    public override void ShowReward()
    {
        Raise(ClientEventType.ShowVideo);
        ServiceLog.Info("播放激励视频广告/Play RewardVideo ads");
    }

    public override bool getBigNativeFlag() => true;

    public override void showBigNative()
    {
        Raise(ClientEventType.ShowBigNative);
        ServiceLog.Info("播放大图广告/showBigNative");
    }

    public override void checkBigNative() => ServiceLog.Info("点击大图广告/checkBigNative");
    /// <summary>
    /// Writes a line only. Among the hide requests, just HideBanner raises an event, so a large
    /// native placeholder stays as it is after this call.
    /// </summary>
    public override void hideBigNative() => ServiceLog.Info("关闭大图广告/hideBigNative");
    public override bool isSupportExit() => true;
    public override void Exit() => ServiceLog.Info("退出/Exit");
    public override void Openforum() => ServiceLog.Info("打开论坛/Openforum");
    public override void OpenMoreGame() => ServiceLog.Info("打开更多游戏/OpenMoreGame");
    public override void queryGameData(string Url) => ServiceLog.Info("查询游戏数据/queryGameData：" + Url);
    public override void UmCustomEvent(string Event) => ServiceLog.Info("打点调用/UmCustomEvent");
    public override void UmCustomEvents(string key, string value) => ServiceLog.Info("多参数自定义打点/UmCustomEvents");
    public override void UmRegisterEvent(string Event) => ServiceLog.Info("注册打点/RegisterEven");
    public override void setGameArchive(string gameArchiveVersion, string gameArchive) => ServiceLog.Info("游戏存档/Game save");
    public override void getGameArchive(string gameArchiveVersion) => ServiceLog.Info("游戏读档/Game loading");
    public override void ClearGameArchive(string gameArchiveVersion) => ServiceLog.Info("清理存档/Clear Game Archive");
    public override void getBlockedWords(string words) => ServiceLog.Info("敏感词检测/get Blocked Words");

    /// <summary>
    /// The only query here that also logs; 0 is returned whatever the caller does.
    /// </summary>
    public override int requestChannelValue()
    {
        ServiceLog.Info("渠道号/request Channel Value");
        return 0;
    }
}
