using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>Runs a started game for a number of frames on the engine's headless host and reports how it went, for smoke runs and CI.</summary>
public static class HeadlessRun
{
    public const int Clean = 0;
    public const int ContentErrors = 1;
    public const int Crashed = 2;

    /// <summary>
    /// Steps the session's world for the given frames at 1/60 s each. Load errors are written to the output first
    /// (unless the world's log already writes its lines); with no scene to open, nothing runs.
    /// Returns 0 when clean, 1 when content failed to load, 2 when the frame loop itself threw.
    /// </summary>
    /// <param name="session">The started game; its world is stepped.</param>
    /// <param name="frames">Frames to run, unless <paramref name="stop"/> or a quit ends the run first.</param>
    /// <param name="output">Where load errors and the quit line are written.</param>
    /// <param name="frameTime">Seconds of game time per frame.</param>
    /// <param name="beforeFrame">Called before each frame (a script sets the pointer here).</param>
    /// <param name="stop">Asked after each frame; true ends the run early.</param>
    /// <remarks>A quit the game asks for ends the run after its frame, as it ends the window's.</remarks>
    public static int Run(GameSession session, int frames, TextWriter output, float frameTime = 1f / 60f,
        Func<World, bool>? stop = null, Action<World>? beforeFrame = null)
    {
        // Each error is shown once: a log that already writes its lines somewhere has shown them.
        if (session.World.Log.Sink == null)
            foreach (var e in session.LoadErrors) output.WriteLine("ERROR " + LogText.Escape(e));
        if (session.NothingToOpen)
        {
            output.WriteLine("ERROR No scene of the build list loads; there is nothing to run");
            return ContentErrors;
        }
        // The session owns the world, so the host is not disposed here.
        var host = new HeadlessHost(frameTime, world: session.World);
        if (beforeFrame != null) host.BeforeFrame = h => beforeFrame(h.World);
        bool quit = false;
        try
        {
            frames = host.RunFrames(frames, world =>
            {
                if (stop != null && stop(world)) return true;
                quit = world.Platform.Shell.QuitCode != null;
                return quit;
            });
        }
        catch (Exception ex)
        {
            output.WriteLine($"ERROR frame {session.World.Time.FrameCount}: {ex.GetType().Name}: {ex.Message}");
            return Crashed;
        }
        if (quit) output.WriteLine($"Quit with exit code {session.World.Platform.Shell.QuitCode} at frame {session.World.Time.FrameCount}");
        output.WriteLine($"Ran {frames} frames in scene '{session.World.Scenes.ActiveName}'" +
                         (session.LoadErrors.Count > 0 ? $" with {session.LoadErrors.Count} content error(s)" : ""));
        return session.LoadErrors.Count > 0 ? ContentErrors : Clean;
    }
}
