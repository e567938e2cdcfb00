using Peekshot.Engine;
using Peekshot.Game.Startup;

namespace Peekshot.Game;

/// <summary>The title menu: play resumes at the level reached; the shop button swaps the title for the shop panel and back.</summary>
public class PLAYANDSHOp : Component
{
    /// <summary>The shop panel.</summary>
    public Entity shopui = null!;
    /// <summary>The title, hidden while the shop shows.</summary>
    public Entity title = null!;
    /// <summary>The button that opens the shop.</summary>
    public Entity shopbuton = null!;
    /// <summary>The button that starts the level reached.</summary>
    public Entity playbutton = null!;

    public void play() => StartLevel(World, LevelProgression.PlayTarget(World));

    /// <summary>
    /// Asks for the level scene, then takes down the start-up native ad and asks for a banner; the load takes
    /// effect after this call, so both requests are made while the title is still the active scene.
    /// </summary>
    internal static void StartLevel(World world, int buildIndex)
    {
        world.Scenes.LoadScene(buildIndex);
        var ads = PlovAdsManager.instance;
        if (!ads.IsAlive())
        {
            world.Log.Error("No ad placement facade in the first scene; starting the level without ad requests");
            return;
        }
        ads!.HideBigNative();
        ads.ShowBanner("0");
    }

    public void shop()
    {
        playbutton.SetActive(false);
        shopbuton.SetActive(false);
        title.SetActive(false);
        shopui.SetActive(true);
    }

    public void backbutton()
    {
        playbutton.SetActive(true);
        title.SetActive(true);
        shopbuton.SetActive(true);
        shopui.SetActive(false);
    }
}
