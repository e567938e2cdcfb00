using Peekshot.Engine;

namespace Peekshot.Game.Startup;

/// <summary>On a result panel: swaps the banner for a large native ad and an interstitial, and holds back the video button.</summary>
public class GameOverShow : Component
{
    /// <summary>The panel's rewarded-video button, hidden for the first seconds of the panel.</summary>
    public Entity? adsBtn;

    protected override void OnEnable()
    {
        var ads = PlovAdsManager.instance;
        if (ads.IsAlive())
        {
            ads!.HideBanner();
            ads.ShowBigNative();
            ads.ShowInter();
        }
        StartSequence(ShowBtn(3f));
    }

    protected override void OnDisable()
    {
        var ads = PlovAdsManager.instance;
        if (!ads.IsAlive()) return;
        ads!.HideBigNative();
        ads.ShowBanner("0");
    }

    IEnumerator<Wait> ShowBtn(float waitTime)
    {
        adsBtn?.SetActive(false);
        yield return Wait.Seconds(waitTime);
        adsBtn?.SetActive(true);
    }
}
