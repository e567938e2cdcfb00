using System.Diagnostics;
using Peekshot.Desktop.CommandLine;
using Peekshot.Desktop.DeviceService;
using Peekshot.Desktop.Input;
using Peekshot.Desktop.Logging;
using Peekshot.Desktop.Rendering;
using Peekshot.Engine;
using Raylib_cs;

namespace Peekshot.Desktop.Window;

/// <summary>
/// One frame of the window after another: read the input and step the world, draw the scene and the UI, then follow
/// the window's size and place. Ends when the frame budget or the script says so.
/// </summary>
sealed class WindowFrames
{
    readonly World world;
    readonly DesktopOptions options;
    readonly WindowDrawing drawing;
    readonly WindowPlacement placement;
    /// <summary>Screenshot runs keep the default size, so their pictures come out the same whatever the player's window.</summary>
    readonly bool remember;
    readonly long lastFrame;
    readonly FrameFailures failures = new();
    long frame;
    bool focused, last;
    CanvasViewport view;

    public WindowFrames(World world, DesktopOptions options, WindowDrawing drawing)
    {
        this.world = world;
        this.options = options;
        this.drawing = drawing;
        Mode = new WindowMode(world.Settings);
        remember = options.Screenshot == null;
        placement = remember
            ? WindowPlacement.Load(world.Settings, GameWindow.DefaultWidth, GameWindow.DefaultHeight, GameWindow.MinWidth, GameWindow.MinHeight)
            : WindowPlacement.Default(GameWindow.DefaultWidth, GameWindow.DefaultHeight);
        lastFrame = options.Frames ?? (options.Screenshot != null && options.Script.Until == null ? 60 : long.MaxValue);
    }

    /// <summary>Full screen or windowed, as the player toggles it.</summary>
    public WindowMode Mode { get; }

    /// <summary>0, or 4 when the screenshot could not be written.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Shows the hidden window at its stored size and place, full screen if asked or remembered.</summary>
    public void Show()
    {
        Place(placement);
        WindowMode.Apply(WindowMode.StartsFullscreen(options.Fullscreen, world.Settings));
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        focused = Raylib.IsWindowFocused();
    }

    /// <summary>Starts the next frame; false once the last frame is drawn or the window is closing.</summary>
    public bool Next(WindowPlatform platform)
    {
        if (last || platform.Closing) return false;
        frame++;
        return true;
    }

    /// <summary>Full screen toggles, focus changes, input and the script, then one step of the world.</summary>
    public void Update(DesktopInput input)
    {
        if (WindowMode.ToggleKeyPressed() || options.Script.KeyDue(RunScript.FullscreenKey, world)) Mode.Toggle();
        view = CanvasViewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused) { focused = nowFocused; world.SetApplicationFocus(nowFocused); }
        input.Poll(world, view);
        options.Script.BeforeFrame(world);
        // A fixed step, one frame of the script's clock, makes a recorded run (a screenshot) the same on a fast machine and a slow one.
        // A frame that throws past the engine's own guards is logged and the window goes on with the next.
        try { world.Step(options.FixedStep ? 1f / RunScript.FramesPerSecond : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f)); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { failures.Report(world.Log, frame, "its step", ex); }
    }

    /// <summary>
    /// The scene, the UI and the bars beside the canvas; on the last frame the screenshot, taken before the frame is
    /// shown because showing it leaves the back buffer undefined.
    /// </summary>
    public void Draw()
    {
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        try
        {
            drawing.Renderer.CoveredBottom = SimulatedDeviceService.On(world)?.Overlay.CoveredBottom ?? 0;
            drawing.Renderer.Draw(world, view.X, view.Y, view.Width, view.Height, drawing.Fonts);
            drawing.Painter.Draw(world, view);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException) { failures.Report(world.Log, frame, "drawing", ex); }
        DrawBars(view);
        last = frame >= lastFrame || options.Script.AfterFrame(world);
        if (last) options.Script.ReportUntilUnmet(world.Log, frame);
        if (last && options.Screenshot != null && !Capture(options.Screenshot)) ExitCode = 4;
    }

    /// <summary>After the frame is shown: the start-up report on the first, and the window's size and place.</summary>
    public void AfterDrawn()
    {
        if (frame == 1 && options.ReportStartup)
            Console.WriteLine($"first frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after start");
        if (remember) Track(placement);
    }

    /// <summary>Stores the window's last size and place.</summary>
    public void Close()
    {
        if (remember) placement.Save(world.Settings);
    }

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
