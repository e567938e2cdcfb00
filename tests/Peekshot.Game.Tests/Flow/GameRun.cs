using Peekshot.Engine;
using Peekshot.Game.Startup;
using QuonSDK;

namespace Peekshot.Game.Tests.Flow;

/// <summary>
/// The whole game started as the program starts it, on the shipped content, with a recording host activity behind
/// the Android bridge in place of the device's service library. Settings live in a temporary folder.
/// </summary>
public sealed class GameRun : IDisposable
{
    public const string LoginOk = "{\"type\":2,\"msg\":\"player-1\"}";
    public const string LoginFailed = "{\"type\":3,\"msg\":\"\"}";

    readonly string settings;
    readonly bool ownsSettings;
    public RecordingHostActivity Activity { get; } = new() { IntersFlag = true, VideoFlag = true, BigNativeFlag = true };
    public GameSession Session { get; private set; } = null!;
    public HeadlessHost Host { get; private set; } = null!;
    public World World => Session.World;

    /// <param name="options">The game's options (their settings folder is set here); null: the defaults.</param>
    /// <param name="configure">Sets up the host activity (answers, flags) before the game starts.</param>
    /// <param name="settingsFolder">A settings folder to keep (a second run on the first one's settings); null: a fresh one, removed after.</param>
    /// <param name="beforeFirstScene">Runs on the new world before the first scene loads.</param>
    public GameRun(GameOptions? options = null, Action<RecordingHostActivity>? configure = null, string? settingsFolder = null,
                   Action<World>? beforeFirstScene = null)
    {
        ownsSettings = settingsFolder == null;
        settings = settingsFolder ?? Path.Combine(Path.GetTempPath(), "peekshot-flow-" + Guid.NewGuid().ToString("N"));
        ServiceStatics.Reset();
        configure?.Invoke(Activity);
        var o = options ?? new GameOptions();
        o.SettingsFolder = settings;
        Session = PeekshotGame.Start(o, null, world =>
        {
            Activity.Attach(world);
            HostActivityCalls.Install(world, Activity);
            beforeFirstScene?.Invoke(world);
        });
        Assert.Empty(Session.LoadErrors);
        Host = new HeadlessHost(1f / 60f, world: Session.World);
        Host.BeforeFrame = _ => Stamp();
    }

    readonly List<(float time, int code, string payload)> timed = new();
    int stamped;

    // Requests made during a frame are stamped with that frame's time, before the next frame runs.
    void Stamp()
    {
        var calls = Activity.Calls;
        for (; stamped < calls.Count; stamped++)
            if (calls[stamped].Code >= 0) timed.Add((World.Time.TimeSinceStart, calls[stamped].Code, calls[stamped].Payload));
    }

    /// <summary>Forgets the requests so far.</summary>
    public void ClearRequests()
    {
        Activity.Clear();
        timed.Clear();
        stamped = 0;
    }

    /// <summary>The coded messages with the game time of the frame that sent them.</summary>
    public IReadOnlyList<(float time, int code, string payload)> Timed { get { Stamp(); return timed; } }

    public string SettingsFolder => settings;

    /// <summary>The coded messages that reached the host activity, in order.</summary>
    public List<(int code, string payload)> Messages() => Activity.Messages();
    public List<int> Codes() => Activity.Messages().Select(m => m.code).ToList();

    public UiButton Button(string name) =>
        World.Ui.Button(name) ?? throw new InvalidOperationException($"no button '{name}' in scene '{World.Scenes.ActiveName}'");

    /// <summary>Presses a button as a player would and runs the frame in which its scene load takes effect.</summary>
    public void Press(string name)
    {
        Assert.True(Button(name).Press(), $"button '{name}' did not take the press");
        Host.Step();
    }

    /// <summary>Runs until the play button unlocks (a logged-in start) within the given seconds.</summary>
    public void UntilPlayUnlocked(float seconds = 3f) =>
        Assert.True(Host.RunUntil(() => World.Ui.Button("PlayBtn") is { Interactable: true }, (int)(seconds * 60)), "the play button stayed locked");

    public bool AgeNoticeShown => World.Find("AgeNotice") is { ActiveInHierarchy: true };

    public void Dispose()
    {
        Session.Dispose();
        ServiceStatics.Reset();
        if (ownsSettings && Directory.Exists(settings)) Directory.Delete(settings, true);
    }
}
