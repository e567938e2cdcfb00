using Peekshot.Engine;
using QuonSDK;

namespace Peekshot.Game.ServiceConsole;

/// <summary>Console advertising operations.</summary>
public class AdsPanel : Component
{
    /// <summary>Asks for the banner.</summary>
    public UiButton? ShowBannerAD;
    /// <summary>Hides the banner.</summary>
    public UiButton? HideBannerAD;
    /// <summary>Asks whether an interstitial is ready.</summary>
    public UiButton? GetInterFlag;
    /// <summary>Asks for an interstitial.</summary>
    public UiButton? ShowInterAD;
    /// <summary>Asks whether a rewarded video is ready.</summary>
    public UiButton? GetRewardADFlag;
    /// <summary>Asks for a rewarded video.</summary>
    public UiButton? ShowRewardAD;
    /// <summary>Asks whether a large native ad is ready.</summary>
    public UiButton? GetBigNativeAD;
    /// <summary>Asks for the large native ad.</summary>
    public UiButton? ShowBigNativeAD;

    protected override void OnStart()
    {
        ShowBannerAD?.AddListener(() => SDKManager.Instance.ShowBanner("0"));
        HideBannerAD?.AddListener(() => SDKManager.Instance.HidenBanner());
        GetInterFlag?.AddListener(() => QuonSDKInterface.Instance.getIntersFlag());
        ShowInterAD?.AddListener(() => SDKManager.Instance.ShowInters());
        GetRewardADFlag?.AddListener(() => QuonSDKInterface.Instance.getVideoFlag());
        ShowRewardAD?.AddListener(() =>
        {
            QuonSDKInterface.Instance.OnRewardVideo = VideoResult;
            SDKManager.Instance.ShowReward();
        });
        GetBigNativeAD?.AddListener(() => QuonSDKInterface.Instance.getBigNativeFlag());
        ShowBigNativeAD?.AddListener(() => SDKManager.Instance.ShowBigNative());
    }

    /// <summary>Logs a rewarded video's result (the main panel's handler too).</summary>
    internal static void VideoResult(string code) =>
        ServiceLog.Info(code == RewardVideoResult.Watched ? "激励视频播放成功" : "激励视频播放失败");
}
