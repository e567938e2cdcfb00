using Peekshot.Desktop.Audio;
using Peekshot.Desktop.Input;
using Peekshot.Desktop.Input.Motors;
using Peekshot.Desktop.Menus;
using Peekshot.Desktop.Rendering;
using Peekshot.Desktop.Shell;
using Peekshot.Engine;
using Raylib_cs;

namespace Peekshot.Desktop.Window;

/// <summary>The window's side of the game's platform: its sound, its shell (browser, quitting), the pad's rumble, the input it reads, and the pause menu's volume and full screen.</summary>
sealed class WindowPlatform : IDisposable
{
    public RaylibAudio Audio { get; }
    public DesktopShell Shell { get; }
    public DesktopInput Input { get; }

    readonly RaylibInputDevices devices;

    WindowPlatform(RaylibAudio audio, DesktopShell shell, DesktopInput input, RaylibInputDevices devices)
    {
        Audio = audio;
        Shell = shell;
        Input = input;
        this.devices = devices;
    }

    /// <summary>
    /// Puts the window's audio, shell and haptics in the world's platform services; notices go to
    /// <paramref name="notices"/>, the first of them what went wrong with the font or the icon; the sound system's
    /// start-up chatter goes to <paramref name="fileLog"/> (the run's log file) when given.
    /// </summary>
    public static WindowPlatform Wire(World world, string contentFolder, GameLog notices, FontSet fonts, WindowMode mode, string? iconProblem,
        GameLog? fileLog = null)
    {
        if (fonts.Problem != null) notices.Error(fonts.Problem);
        if (iconProblem != null) notices.Error(iconProblem);
        var audio = new RaylibAudio(contentFolder, notices, fileLog);
        var shell = new DesktopShell(notices);
        world.Platform.Audio = audio;
        world.AddSystem(audio);
        var pause = world.GetSystem<PauseMenu>();
        if (pause != null)
        {
            // The player's volume and mute, as last left, from the first sound on.
            audio.SetMasterVolume(pause.Sound.Loudness);
            pause.Sound.Changed += sound => audio.SetMasterVolume(sound.Loudness);
            pause.ToggleFullscreen = mode.Toggle;
            pause.IsFullscreen = static () => WindowMode.IsFullscreen;
        }
        var devices = new RaylibInputDevices(GamepadMotors.ForThisSystem(notices.Info));
        var input = new DesktopInput(devices);
        world.Platform.Haptics = new GamepadHaptics(devices);
        world.Platform.Shell = shell;
        return new WindowPlatform(audio, shell, input, devices);
    }

    /// <summary>True when the window should close or the game has asked to quit, or Ctrl+C came.</summary>
    public bool Closing => Raylib.WindowShouldClose() || Shell.QuitCode != null || Interruption.Requested;

    public void Dispose()
    {
        Audio.Dispose();
        devices.Dispose();
    }
}
