using Peekshot.Engine;
using QuonSDK;

namespace Peekshot.Game.Startup;

/// <summary>
/// The ad placement facade: every placement asks for ads through it. Requests an interstitial whenever the
/// application regains focus, and holds the once-per-run flag of the age notice.
/// </summary>
public class PlovAdsManager : Component
{
    public static PlovAdsManager? instance;

    /// <summary>The age notice still has to be shown in this run.</summary>
    public bool showAgeTips = true;

    internal static void Forget() => instance = null;

    protected override void OnCreate()
    {
        if (instance.IsAlive()) return;
        instance = this;
        World.KeepAcrossScenes(Entity);
    }

    // Every live facade reacts, not only the kept one.
    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) ShowInter();
    }

    public void ShowInter() => SDKManager.Instance.ShowInters();
    public void ShowBanner(string msg) => SDKManager.Instance.ShowBanner(msg);
    public void HideBanner() => SDKManager.Instance.HidenBanner();
    public void ShowBigNative() => SDKManager.Instance.ShowBigNative();
    public void HideBigNative() => SDKManager.Instance.HideBigNative();
}
