using Peekshot.Engine;
using Peekshot.Game.Bot;
using QuonSDK;

namespace Peekshot.Game.Tests.Survey;

/// <summary>Surveys on the shipped content, with a recording host activity standing in for the device; the content is read once.</summary>
static class SurveyRig
{
    static readonly Lazy<ContentLibrary> content = new(() => PeekshotGame.OpenContent(null));
    public static ContentLibrary Content => content.Value;

    public static GameSession Start(GameOptions options) => PeekshotGame.Start(options, null, world =>
    {
        var activity = new RecordingHostActivity { IntersFlag = true, VideoFlag = true, BigNativeFlag = true };
        activity.Attach(world);
        HostActivityCalls.Install(world, activity);
    });

    public static LevelSurvey Survey(PlayerKind player, ILevelWatch? watch = null) =>
        new(player, Start, content.Value) { Watch = watch };
}

/// <summary>Records, frame by frame, the finger and the enemies' shots of each surveyed level.</summary>
sealed class FrameRecorder : ILevelWatch
{
    public sealed class Frame
    {
        public float Time;
        public bool FingerDown;
        public bool AtCover;
        public bool EnemyShot;
        public bool ShieldUp;
        /// <summary>A burst's mark shows over some enemy.</summary>
        public bool Tell;
    }

    readonly List<ENEMY> enemies = new();
    readonly List<float> shots = new();
    readonly List<BurstTell> tells = new();
    PLAYER? player;
    SHIELD? shield;
    public List<Frame> Frames { get; } = new();
    public List<LevelResult> Results { get; } = new();
    /// <summary>Runs when a level starts, before its first frame (a test can change the level here).</summary>
    public Action<World>? OnStart { get; init; }

    public void LevelStarted(World world, int level)
    {
        Frames.Clear();
        enemies.Clear();
        shots.Clear();
        world.FindAll(enemies);
        foreach (var e in enemies) shots.Add(e.lastshot);
        tells.Clear();
        world.FindAll(tells);
        player = world.FindFirst<PLAYER>();
        shield = world.FindFirst<SHIELD>();
        OnStart?.Invoke(world);
    }

    public void AfterFrame(World world)
    {
        bool shot = false;
        for (int i = 0; i < enemies.Count; i++)
            if (enemies[i].lastshot != shots[i]) { shot = true; shots[i] = enemies[i].lastshot; }
        bool tell = false;
        foreach (var t in tells) tell |= t.IsAlive() && t.Showing;
        Frames.Add(new Frame
        {
            Time = world.Time.TimeSinceStart,
            FingerDown = world.Input.RawHeld,
            AtCover = player != null && (!player.RIGHT || !player.LEFT),
            EnemyShot = shot,
            ShieldUp = shield != null && shield.filled,
            Tell = tell,
        });
    }

    public void LevelEnded(World world, LevelResult result) => Results.Add(result);
}
