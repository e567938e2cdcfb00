using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>
/// Takes a run started at a chosen level there the way a player gets there: the first scene's start-up and ad
/// facade come up, the login goes out, and once the play button unlocks the level is started as the play button
/// starts it. Kept across the scene load and removed once the level is asked for.
/// </summary>
public class LevelArrival : Component
{
    /// <summary>Build index of the level to arrive at.</summary>
    public int TargetIndex = LevelProgression.FirstLevelIndex;
    /// <summary>Seconds to wait for the play button to unlock before going on (a failed or missing login).</summary>
    [Positive]
    public float UnlockTimeout = 5f;

    protected override void OnStart() => StartSequence(Arrive());

    IEnumerator<Wait> Arrive()
    {
        var world = World;
        // The start-up asks for the login half a second in; leaving the title earlier would cancel it.
        yield return Wait.Seconds(0.6f);
        float waited = 0.6f;
        while (!PlayUnlocked(world) && waited < UnlockTimeout)
        {
            yield return Wait.NextFrame;
            waited += world.Time.DeltaTime;
        }
        if (!PlayUnlocked(world)) world.Log.Error($"The play button stayed locked; going to build index {TargetIndex} anyway");
        if (world.Scenes.LeftOutBecause(TargetIndex) != null)
        {
            // A listed level that failed its checks: the load names its error and the game stays on the title.
            world.Scenes.LoadScene(TargetIndex);
            Destroy(Entity);
            yield break;
        }
        if (!LevelProgression.IsPlayable(world, TargetIndex))
            world.Log.Error($"Build index {TargetIndex} holds no level; starting at level 1");
        PLAYANDSHOp.StartLevel(world, LevelProgression.IsPlayable(world, TargetIndex) ? TargetIndex : LevelProgression.FirstLevelIndex);
        Destroy(Entity);
    }

    static bool PlayUnlocked(World world) => world.FindIncludingInactive("PlayBtn")?.GetComponent<UiButton>() is { Interactable: true };
}
