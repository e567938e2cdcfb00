namespace Peekshot.Engine;

/// <summary>The operating system the game believes it runs on; some rules (back and home keys) apply on Android only.</summary>
public enum RuntimePlatform : byte { Desktop, Android, IOS }

/// <summary>Strength of a haptic impact pulse.</summary>
public enum HapticStrength : byte { Light, Medium, Heavy }

/// <summary>Plays one-shot sounds; the desktop plays them, headless runs record them.</summary>
public interface IAudioOutput
{
    /// <summary>Plays a clip once at a loudness of 0..1, panned from -1 (left) through 0 (centre) to 1 (right); see <see cref="PositionalSound"/> for sounds placed in the world.</summary>
    void PlayOneShot(AudioClip clip, float volume, float pan = 0f);

    /// <summary>
    /// Keeps a clip playing as a seamless loop at this loudness and pan: called every frame it should sound (a rotor,
    /// a set's ambience); a loop not asked for in a frame stops, so it ends with its scene and under a full-screen ad.
    /// </summary>
    void Loop(AudioClip clip, float volume, float pan = 0f) { }
}

/// <summary>Gives haptic pulses; the desktop rumbles the player's gamepad (nothing without one), headless runs record them.</summary>
public interface IHaptics
{
    void Impact(HapticStrength strength);
}

/// <summary>Opening addresses and quitting, as the platform offers them.</summary>
public interface IShell
{
    /// <summary>Opens a web or store address the way the platform does (the desktop: the user's browser).</summary>
    void OpenUrl(string url);
    /// <summary>Asks the program to end after the current frame with this exit code (the first request wins).</summary>
    void Quit(int exitCode);
    /// <summary>The exit code once a quit was asked for, else null; the frame loop ends when it is set.</summary>
    int? QuitCode { get; }
}

/// <summary>The platform kinds the game reaches through the engine: audio out, haptics, shell, the running platform.</summary>
public sealed class PlatformServices
{
    readonly RecordingPlatform recording = new();
    public PlatformServices()
    {
        Audio = recording;
        Haptics = recording;
        Shell = recording;
    }

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;
    public IAudioOutput Audio { get; set; }
    public IHaptics Haptics { get; set; }
    public IShell Shell { get; set; }
    /// <summary>The Android classes the game's Java handles reach: the host activity and the classes the host simulates.</summary>
    public AndroidClasses Android { get; } = new();
    /// <summary>The recorder that stands in for audio, haptics and shell until a backend replaces them.</summary>
    public RecordingPlatform Recording => recording;
}
