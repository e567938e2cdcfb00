using Peekshot.Engine;
using Raylib_cs;

namespace Peekshot.Desktop.Window;

/// <summary>
/// Full screen as desktop players expect it: a borderless window over the whole monitor at the monitor's own
/// resolution, so the monitor's video mode is never switched and the portrait canvas letterboxes as in any
/// resized window. F11 or Alt+Enter toggles it; the choice is kept in the stored settings for the next run.
/// </summary>
public sealed class WindowMode
{
    /// <summary>Stored setting: 1 when the player last chose full screen, 0 for a window.</summary>
    public const string FullscreenKey = "WindowFullscreen";

    readonly SettingsStore settings;

    public WindowMode(SettingsStore settings) => this.settings = settings;

    public static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Full screen at start: asked for on the command line, or the player's last choice.</summary>
    public static bool StartsFullscreen(bool asked, SettingsStore settings) => asked || settings.GetInt(FullscreenKey, 0) == 1;

    /// <summary>True in the frame F11, or Enter with an Alt key held, goes down.</summary>
    public static bool ToggleKeyPressed() =>
        Raylib.IsKeyPressed(KeyboardKey.F11) ||
        ((Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) &&
         (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)));

    /// <summary>Enters or leaves full screen (nothing when already so); leaving restores the window's size and place.</summary>
    public static void Apply(bool fullscreen)
    {
        if (fullscreen != IsFullscreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>The player's toggle: switches and remembers the choice.</summary>
    public void Toggle()
    {
        bool next = !IsFullscreen;
        Apply(next);
        settings.SetInt(FullscreenKey, next ? 1 : 0);
    }
}
