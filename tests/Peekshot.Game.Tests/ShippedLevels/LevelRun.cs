using Peekshot.Engine;
using Peekshot.Game.Bot;
using Peekshot.Game.Tests.Flow;
using QuonSDK;

namespace Peekshot.Game.Tests.ShippedLevels;

/// <summary>The real game started headless on the shipped content, with one level loaded and its parts found.</summary>
public sealed class LevelRun : IDisposable
{
    // The game as the program starts it, with a recording host activity standing in for the device.
    readonly GameRun game = new();
    public GameSession Session => game.Session;
    public World World => Session.World;
    public HeadlessHost Host => game.Host;
    public GAMEANAGER Director { get; private set; } = null!;
    public PLAYER Player { get; private set; } = null!;
    public HEADSHOT Head { get; private set; } = null!;
    public UIMANAGER Hud { get; private set; } = null!;
    /// <summary>Build indices of the listed enemies in the order they went down.</summary>
    public List<int> DownOrder { get; } = new();
    public int FramesPlayed { get; private set; }
    public RecordingHostActivity Activity => game.Activity;

    public LevelRun(int buildIndex, bool bot = true)
    {
        Assert.True(World.Scenes.LoadNow(buildIndex), $"build index {buildIndex} did not load");
        Director = World.FindFirst<GAMEANAGER>()!;
        Player = World.FindFirst<PLAYER>()!;
        Head = World.FindFirst<HEADSHOT>()!;
        Hud = World.FindFirst<UIMANAGER>()!;
        Assert.NotNull(Director);
        if (bot) LevelBot.Attach(World);
    }

    public bool Won => Hud.LEVCOM.ActiveSelf;
    public bool Lost => Hud.LEVFAIL.ActiveSelf;

    /// <summary>Plays until a result panel shows (plus a few seconds more), noting the order in which enemies go down.</summary>
    public void Play(float maxSeconds, float after = 2f)
    {
        int max = (int)(maxSeconds * 60), extra = -1;
        for (int f = 0; f < max; f++)
        {
            Host.Step();
            FramesPlayed++;
            for (int n = 0; n < Director.enemies.Count; n++)
                if (!DownOrder.Contains(n) && Director.enemies[n].GetComponent<ENEMY>()!.enemykill) DownOrder.Add(n);
            if (extra < 0 && (Won || Lost)) extra = (int)(after * 60);
            if (extra >= 0 && extra-- == 0) break;
        }
    }

    public void Dispose()
    {
        game.Dispose();
    }
}
