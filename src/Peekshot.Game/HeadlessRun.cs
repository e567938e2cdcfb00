using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>Runs a started game for a number of frames without a window, for smoke runs and CI.</summary>
public static class HeadlessRun
{
    public const int Clean = 0;
    public const int ContentErrors = 1;
    public const int Crashed = 2;

    /// <summary>
    /// Steps the session's world for the given frames at 1/60 s each. Load errors are written to the output first.
    /// Returns 0 when clean, 1 when content failed to load, 2 when the frame loop itself threw.
    /// </summary>
    /// <param name="beforeFrame">Called before each frame (a script sets the pointer here).</param>
    /// <param name="stop">Asked after each frame; true ends the run early.</param>
    /// <remarks>A quit the game asks for ends the run after its frame, as it ends the window's.</remarks>
    public static int Run(GameSession session, int frames, TextWriter output, float frameTime = 1f / 60f,
        Func<World, bool>? stop = null, Action<World>? beforeFrame = null)
    {
        foreach (var e in session.LoadErrors) output.WriteLine("ERROR " + e);
        var world = session.World;
        try
        {
            for (int i = 0; i < frames; i++)
            {
                beforeFrame?.Invoke(world);
                world.Step(frameTime);
                if (stop != null && stop(world)) { frames = i + 1; break; }
                if (world.Platform.Shell.QuitCode is int quit)
                {
                    output.WriteLine($"Quit with exit code {quit} at frame {world.Time.FrameCount}");
                    frames = i + 1;
                    break;
                }
            }
        }
        catch (Exception ex)
        {
            output.WriteLine($"ERROR frame {session.World.Time.FrameCount}: {ex.GetType().Name}: {ex.Message}");
            return Crashed;
        }
        output.WriteLine($"Ran {frames} frames in scene '{session.World.Scenes.ActiveName}'" +
                         (session.LoadErrors.Count > 0 ? $" with {session.LoadErrors.Count} content error(s)" : ""));
        return session.LoadErrors.Count > 0 ? ContentErrors : Clean;
    }
}
