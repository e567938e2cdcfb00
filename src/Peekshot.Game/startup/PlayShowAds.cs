using Peekshot.Engine;

namespace Peekshot.Game.Startup;

/// <summary>While a level runs, asks for the banner every 8 seconds, counted in whole seconds.</summary>
public class PlayShowAds : Component
{
    public static PlayShowAds? instance;

    /// <summary>True while the level runs: the banner is asked for every 8 s.</summary>
    public bool showBanner;
    float waitTime;
    Sequence? loop;

    internal static void Forget() => instance = null;

    protected override void OnCreate()
    {
        if (!instance.IsAlive()) instance = this;
    }

    protected override void OnEnable()
    {
        showBanner = true;
        loop = StartSequence(ShowBannerAds());
    }

    protected override void OnDisable()
    {
        showBanner = false;
        StopSequence(loop);
        loop = null;
        waitTime = 0;
    }

    // The flag is tested before each wait only, so clearing it can still let one last request through.
    IEnumerator<Wait> ShowBannerAds()
    {
        while (showBanner)
        {
            yield return Wait.Seconds(1f);
            waitTime += 1;
            if (waitTime >= 8)
            {
                PlovAdsManager.instance?.ShowBanner("0");
                waitTime = 0;
            }
        }
    }
}
