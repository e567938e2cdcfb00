using Peekshot.Engine;

namespace Peekshot.Desktop.Window;

/// <summary>
/// Where the window sits and how big it is, kept in the stored settings so the next run opens it the same way.
/// Full screen is remembered beside it (WindowMode); this is the windowed state that full screen returns to.
/// </summary>
public sealed class WindowPlacement
{
    public const string XKey = "WindowX", YKey = "WindowY", WidthKey = "WindowWidth", HeightKey = "WindowHeight";
    /// <summary>Least part of the window, in pixels, that must lie on a monitor for a stored position to be used.</summary>
    public const int OnScreenMargin = 48;

    public int X, Y, Width, Height;
    /// <summary>False when the window takes the system's default place (nothing stored, or a stored spot off every monitor).</summary>
    public bool HasPosition;

    public static WindowPlacement Default(int width, int height) => new() { Width = width, Height = height };

    /// <summary>The stored placement, or the default size at the system's default place; damaged values are ignored.</summary>
    public static WindowPlacement Load(SettingsStore settings, int defaultWidth, int defaultHeight, int minWidth, int minHeight)
    {
        var p = Default(defaultWidth, defaultHeight);
        int w = settings.GetInt(WidthKey, defaultWidth), h = settings.GetInt(HeightKey, defaultHeight);
        if (w >= minWidth && h >= minHeight && w <= 16384 && h <= 16384) { p.Width = w; p.Height = h; }
        bool hasX = settings.TryGetInt(XKey, out int x), hasY = settings.TryGetInt(YKey, out int y);
        if (hasX && hasY && Math.Abs((long)x) < 1 << 20 && Math.Abs((long)y) < 1 << 20)
        {
            p.X = x;
            p.Y = y;
            p.HasPosition = true;
        }
        return p;
    }

    public void Save(SettingsStore settings)
    {
        settings.SetInt(WidthKey, Width);
        settings.SetInt(HeightKey, Height);
        if (!HasPosition) return;
        settings.SetInt(XKey, X);
        settings.SetInt(YKey, Y);
    }

    /// <summary>
    /// Keeps the window reachable on the monitors there are now: no larger than the monitor it lands on, and at the
    /// system's default place when its stored spot lies off every monitor (one unplugged since, say).
    /// </summary>
    public void FitTo(IReadOnlyList<ScreenRect> monitors)
    {
        if (monitors.Count == 0) return;
        var rect = new ScreenRect(X, Y, Width, Height);
        ScreenRect? home = null;
        if (HasPosition)
            for (int i = 0; i < monitors.Count && home == null; i++)
                if (rect.Overlaps(monitors[i], OnScreenMargin)) home = monitors[i];
        if (home == null) HasPosition = false;
        var m = home ?? monitors[0];
        Width = Math.Min(Width, m.Width);
        Height = Math.Min(Height, m.Height);
    }
}
