using System.Diagnostics;
using Peekshot.Desktop.Audio;
using Peekshot.Desktop.CommandLine;
using Peekshot.Desktop.Input;
using Peekshot.Desktop.Logging;
using Peekshot.Desktop.Menus;
using Peekshot.Desktop.Rendering;
using Peekshot.Desktop.Shell;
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
    /// <param name="windowLog">
    /// Where the window's own notices go (no audio device, the font missing, a browser opened): they tell of this
    /// machine, not of the run, so a replay's log matches its recording whether either had a window. Null: the game's log.
    /// </param>
    /// <param name="fontBake">The font's atlas, baked on a worker thread while the window opens; null bakes it here.</param>
    public static int Run(Func<GameSession> startGame, DesktopOptions options, string contentFolder, GameLog? windowLog = null,
        Task<FontBake>? fontBake = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden until the stored size and place are known (they come with the settings, which load with the game).
        Raylib.SetConfigFlags(WindowFlags());
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(NoWindow);
            return 3;
        }
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        var iconProblem = SetIcon(contentFolder);
        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // A screenshot run has no one watching: it draws as fast as it can, its game time fixed per frame.
        Raylib.SetTargetFPS(options.Screenshot != null ? 0 : 60);

        // The font's upload and the renderer's shaders need only the window: they are made while the game may still
        // be loading, off the way to the first frame.
        var fonts = new FontSet(fontBake?.GetAwaiter().GetResult() ?? FontSet.Bake(contentFolder));
        var renderer = new SceneRenderer();
        var painter = new UiPainter(fonts);
        void Close()
        {
            renderer.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }

        GameSession session;
        try { session = startGame(); }
        catch
        {
            Close();
            throw;
        }
        using var owned = session;
        if (session.NothingToOpen)
        {
            // The errors are in the log; an empty window would only hide them.
            Console.Error.WriteLine("No scene of the build list loads; there is nothing to show");
            Close();
            return 1;
        }
        var world = session.World;
        var mode = new WindowMode(world.Settings);
        // Screenshot runs keep the default size, so their pictures come out the same whatever the player's window.
        bool remember = options.Screenshot == null;
        var placement = remember
            ? WindowPlacement.Load(world.Settings, DefaultWidth, DefaultHeight, MinWidth, MinHeight)
            : WindowPlacement.Default(DefaultWidth, DefaultHeight);
        Place(placement);
        WindowMode.Apply(WindowMode.StartsFullscreen(options.Fullscreen, world.Settings));
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        int exitCode = 0;
        var notices = windowLog ?? world.Log;
        if (fonts.Problem != null) notices.Error(fonts.Problem);
        if (iconProblem != null) notices.Error(iconProblem);
        var audio = new RaylibAudio(contentFolder, notices);
        var shell = new DesktopShell(notices);
        world.Platform.Audio = audio;
        var pause = world.GetSystem<PauseMenu>();
        if (pause != null)
        {
            // The player's volume and mute, as last left, from the first sound on.
            audio.SetMasterVolume(pause.Sound.Loudness);
            pause.Sound.Changed += sound => audio.SetMasterVolume(sound.Loudness);
            pause.ToggleFullscreen = mode.Toggle;
            pause.IsFullscreen = static () => WindowMode.IsFullscreen;
        }
        var devices = new RaylibInputDevices();
        var input = new DesktopInput(devices);
        world.Platform.Haptics = new GamepadHaptics(devices);
        world.Platform.Shell = shell;
        try
        {
            long lastFrame = options.Frames ?? (options.Screenshot != null && options.Script.Until == null ? 60 : long.MaxValue);
            bool focused = Raylib.IsWindowFocused();
            var failures = new FrameFailures();
            for (long frame = 1; ; frame++)
            {
                if (Raylib.WindowShouldClose() || shell.QuitCode != null || Interruption.Requested) break;
                if (WindowMode.ToggleKeyPressed() || options.Script.KeyDue(RunScript.FullscreenKey, world)) mode.Toggle();
                var view = CanvasViewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                bool nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused) { focused = nowFocused; world.SetApplicationFocus(nowFocused); }
                input.Poll(world, view);
                options.Script.BeforeFrame(world);
                // A fixed step makes a recorded run (a screenshot) the same on a fast machine and a slow one.
                // A frame that throws past the engine's own guards is logged and the window goes on with the next.
                try { world.Step(options.FixedStep ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f)); }
                catch (Exception ex) when (ex is not OutOfMemoryException) { failures.Report(world.Log, frame, "its step", ex); }

                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                try
                {
                    renderer.Draw(world, view.X, view.Y, view.Width, view.Height, fonts);
                    painter.Draw(world, view);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException) { failures.Report(world.Log, frame, "drawing", ex); }
                DrawBars(view);
                bool last = frame >= lastFrame || options.Script.AfterFrame(world);
                if (last && options.Screenshot != null && !Capture(options.Screenshot)) exitCode = 4;
                Raylib.EndDrawing();
                if (frame == 1 && options.ReportStartup)
                    Console.WriteLine($"first frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after start");
                if (remember) Track(placement);
                if (last) break;
            }
            exitCode = shell.QuitCode ?? exitCode;
        }
        finally
        {
            if (remember) placement.Save(world.Settings);
            audio.Dispose();
            Close();
        }
        return exitCode;
    }

    /// <summary>How the game's window is opened (the window benchmark opens its window the same way, without vsync).</summary>
    public static ConfigFlags WindowFlags(bool vsync = true) =>
        ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | (vsync ? ConfigFlags.VSyncHint : 0) | (Multisampling.Wanted() ? ConfigFlags.Msaa4xHint : 0);

    /// <summary>Sizes and places the window as stored, kept on the monitors there are now.</summary>
    static void Place(WindowPlacement placement)
    {
        var monitors = new List<ScreenRect>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors.Add(new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        placement.FitTo(monitors);
        if (placement.Width != Raylib.GetScreenWidth() || placement.Height != Raylib.GetScreenHeight())
            Raylib.SetWindowSize(placement.Width, placement.Height);
        if (placement.HasPosition) Raylib.SetWindowPosition(placement.X, placement.Y);
    }

    /// <summary>Follows the window as the player moves and resizes it; full screen and minimised leave the last windowed state.</summary>
    static void Track(WindowPlacement placement)
    {
        if (WindowMode.IsFullscreen || Raylib.IsWindowMinimized() || Raylib.IsWindowState(ConfigFlags.HiddenWindow)) return;
        var at = Raylib.GetWindowPosition();
        placement.X = (int)at.X;
        placement.Y = (int)at.Y;
        placement.HasPosition = true;
        placement.Width = Raylib.GetScreenWidth();
        placement.Height = Raylib.GetScreenHeight();
    }

    /// <summary>The game's icon in the title bar and task bar; without the file the system's default stays.</summary>
    static string? SetIcon(string contentFolder)
    {
        var icon = WindowIcon.Load(contentFolder, out var problem);
        if (icon.Width > 0) Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
        return problem;
    }

    /// <summary>Black bars beside (or above and below) the portrait canvas.</summary>
    static void DrawBars(in CanvasViewport v)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var black = new Raylib_cs.Color(0, 0, 0, 255);
        int left = (int)MathF.Floor(v.X), right = (int)MathF.Ceiling(v.X + v.Width);
        int top = (int)MathF.Floor(v.Y), bottom = (int)MathF.Ceiling(v.Y + v.Height);
        if (left > 0) Raylib.DrawRectangle(0, 0, left, h, black);
        if (right < w) Raylib.DrawRectangle(right, 0, w - right, h, black);
        if (top > 0) Raylib.DrawRectangle(0, 0, w, top, black);
        if (bottom < h) Raylib.DrawRectangle(0, bottom, w, h - bottom, black);
    }

    /// <summary>Writes the frame drawn so far as a PNG at the full path given (folders are created).</summary>
    static bool Capture(string file)
    {
        try
        {
            var full = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (!ok) Console.Error.WriteLine($"Could not write the screenshot '{full}'");
            return ok;
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"Could not write the screenshot '{file}': {ex.Message}");
            return false;
        }
    }
}
