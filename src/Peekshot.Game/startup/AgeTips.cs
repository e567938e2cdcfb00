using Peekshot.Engine;

namespace Peekshot.Game.Startup;

/// <summary>Shows the age-rating notice for 3 seconds, the first time one starts in a run.</summary>
public class AgeTips : Component
{
    protected override void OnStart()
    {
        var ads = PlovAdsManager.instance;
        bool show = ads.IsAlive() && ads!.showAgeTips;
        Entity.SetActive(show);
        if (show) StartSequence(ShowAgeBtn());
    }

    IEnumerator<Wait> ShowAgeBtn()
    {
        yield return Wait.Seconds(3f);
        if (PlovAdsManager.instance.IsAlive()) PlovAdsManager.instance!.showAgeTips = false;
        Entity.SetActive(false);
    }
}
