using Peekshot.Desktop.CommandLine;
using Peekshot.Desktop.Rendering;
using Peekshot.Engine;
using Peekshot.Game;
using Raylib_cs;

namespace Peekshot.Desktop.Window;

/// <summary>The portrait window: reads input, steps the world once per drawn frame, draws the scene and the UI.</summary>
public static class GameWindow
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public const int MinWidth = DefaultWidth / 3, MinHeight = DefaultHeight / 3;
    public const string Title = "Peekshot";
    /// <summary>The window's icon, inside the content folder.</summary>
    public const string IconFile = "icons/peekshot.png";
    /// <summary>What a run that wants a window says when none can open (exit code 3).</summary>
    public const string NoWindow = "Could not open a window (no display?). Use --headless to run without one.";

    /// <summary>
    /// Opens the window, then takes the game from <paramref name="startGame"/> (which may still be loading) and runs it
    /// until the window closes, the game quits or the frame budget is spent; returns the exit code.
    /// </summary>
    /// <param name="startGame">Gives the game's session; called once the window is open.</param>
    /// <param name="options">The command line: the frame budget, the script, the screenshot, full screen.</param>
    /// <param name="contentFolder">The content folder the font, the icon and the sounds come from.</param>
    /// <param name="windowLog">
    /// Where the window's own notices go (no audio device, the font missing, a browser opened): they tell of this
    /// machine, not of the run, so a replay's log matches its recording whether either had a window. Null: the game's log.
    /// </param>
    /// <param name="fileLog">Lines for the run's log file alone (native libraries' start-up chatter); null leaves them on the terminal.</param>
    /// <param name="fontBake">The font's atlas, baked on a worker thread while the window opens; null bakes it here.</param>
    public static int Run(Func<GameSession> startGame, DesktopOptions options, string contentFolder, GameLog? windowLog = null,
        Task<FontBake>? fontBake = null, GameLog? fileLog = null)
    {
        if (!Open(options, contentFolder, out var iconProblem))
        {
            Console.Error.WriteLine(NoWindow);
            return 3;
        }
        var drawing = new WindowDrawing(fontBake, contentFolder);
        GameSession session;
        try { session = startGame(); }
        catch
        {
            drawing.Close();
            throw;
        }
        using var owned = session;
        if (session.NothingToOpen)
        {
            // The errors are in the log; an empty window would only hide them.
            Console.Error.WriteLine("No scene of the build list loads; there is nothing to show");
            drawing.Close();
            return 1;
        }

        var world = session.World;
        var frames = new WindowFrames(world, options, drawing);
        frames.Show();
        var platform = WindowPlatform.Wire(world, contentFolder, windowLog ?? world.Log, drawing.Fonts, frames.Mode, iconProblem, fileLog);
        try
        {
            while (frames.Next(platform))
            {
                frames.Update(platform.Input);
                Raylib.BeginDrawing();
                frames.Draw();
                Raylib.EndDrawing();
                frames.AfterDrawn();
            }
            return platform.Shell.QuitCode ?? frames.ExitCode;
        }
        finally
        {
            frames.Close();
            platform.Dispose();
            drawing.Close();
        }
    }

    /// <summary>Opens the window hidden (it is shown at its stored size and place once the settings are in); false when none opens.</summary>
    static bool Open(DesktopOptions options, string contentFolder, out string? iconProblem)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeHeap.KeepFreedMemory();
        // Hidden until the stored size and place are known (they come with the settings, which load with the game).
        Raylib.SetConfigFlags(WindowFlags());
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        iconProblem = null;
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        iconProblem = SetIcon(contentFolder);
        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // A screenshot run has no one watching: it draws as fast as it can, its game time fixed per frame.
        Raylib.SetTargetFPS(options.Screenshot != null ? 0 : 60);
        return true;
    }

    /// <summary>
    /// How the game's window is opened (the window benchmark opens its window the same way, without vsync). On a Mac
    /// the window draws at the screen's full (Retina) resolution; sizes and the mouse stay in points.
    /// </summary>
    public static ConfigFlags WindowFlags(bool vsync = true) =>
        ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | (vsync ? ConfigFlags.VSyncHint : 0) | (Multisampling.Wanted() ? ConfigFlags.Msaa4xHint : 0)
        | (OperatingSystem.IsMacOS() ? ConfigFlags.HighDpiWindow : 0);

    /// <summary>The game's icon in the title bar and task bar; without the file the system's default stays.</summary>
    static string? SetIcon(string contentFolder)
    {
        var icon = WindowIcon.Load(contentFolder, out var problem);
        if (icon.Width > 0) Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
        return problem;
    }
}
