namespace Peekshot.Engine;

/// <summary>The operating system the game believes it runs on; some rules (back and home keys) apply on Android only.</summary>
public enum RuntimePlatform : byte { Desktop, Android, IOS }

/// <summary>Strength of a haptic impact pulse.</summary>
public enum HapticStrength : byte { Light, Medium, Heavy }

/// <summary>Plays one-shot sounds; the desktop plays them, headless runs record them.</summary>
public interface IAudioOutput
{
    void PlayOneShot(AudioClip clip, float volume);
}

/// <summary>Gives haptic pulses; the desktop has none, headless runs record them.</summary>
public interface IHaptics
{
    void Impact(HapticStrength strength);
}

/// <summary>Opening addresses and quitting, as the platform offers them.</summary>
public interface IShell
{
    void OpenUrl(string url);
    /// <summary>Asks the program to end after the current frame with this exit code (the first request wins).</summary>
    void Quit(int exitCode);
    /// <summary>The exit code once a quit was asked for, else null; the frame loop ends when it is set.</summary>
    int? QuitCode { get; }
}

/// <summary>Records what was played, pulsed, opened and quit, for headless runs and tests.</summary>
public sealed class RecordingPlatform : IAudioOutput, IHaptics, IShell
{
    public List<string> Played { get; } = new();
    public List<HapticStrength> Pulses { get; } = new();
    public List<string> OpenedUrls { get; } = new();
    public int? QuitCode { get; private set; }
    public int PlayedCount { get; private set; }
    public int PulseCount { get; private set; }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        PlayedCount++;
        if (Played.Count < 10000) Played.Add(clip.Name);
    }

    public void Impact(HapticStrength strength)
    {
        PulseCount++;
        if (Pulses.Count < 10000) Pulses.Add(strength);
    }

    public void OpenUrl(string url) => OpenedUrls.Add(url);
    public void Quit(int exitCode) => QuitCode ??= exitCode;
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
    /// <summary>The recorder that stands in for audio, haptics and shell until a backend replaces them.</summary>
    public RecordingPlatform Recording => recording;
}
