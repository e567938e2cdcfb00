using Peekshot.Engine;
using QuonSDK;

namespace Peekshot.Game.ServiceConsole;

/// <summary>Console advertising operations.</summary>
public class AdsPanel : Component
{
    public UiButton? ShowBannerAD;
    public UiButton? HideBannerAD;
    public UiButton? GetInterFlag;
    public UiButton? ShowInterAD;
    public UiButton? GetRewardADFlag;
    public UiButton? ShowRewardAD;
    public UiButton? GetBigNativeAD;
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

    internal static void VideoResult(string code) =>
        World.CurrentOrNull?.Log.Info(code == "1" ? "激励视频播放成功" : "激励视频播放失败");
}
