namespace Peekshot.Engine;

/// <summary>Records what was played, pulsed, opened and quit, for headless runs and tests.</summary>
public sealed class RecordingPlatform : IAudioOutput, IHaptics, IShell
{
    public List<string> Played { get; } = new();
    public List<HapticStrength> Pulses { get; } = new();
    public List<string> OpenedUrls { get; } = new();
    public int? QuitCode { get; private set; }
    public int PlayedCount { get; private set; }
    public int PulseCount { get; private set; }

    /// <summary>Loudness and pan of the last sound played.</summary>
    public float LastVolume { get; private set; }
    public float LastPan { get; private set; }

    public void PlayOneShot(AudioClip clip, float volume, float pan = 0f)
    {
        PlayedCount++;
        LastVolume = volume;
        LastPan = pan;
        if (Played.Count < Kept) Add(Played, clip.Name);
    }

    /// <summary>Loops asked for, by clip name, with the frame they were last asked for in.</summary>
    public Dictionary<string, long> Loops { get; } = new();

    public void Loop(AudioClip clip, float volume, float pan = 0f)
    {
        var world = World.CurrentOrNull;
        Loops[clip.Name] = world?.Time.FrameCount ?? 0;
    }

    public void Impact(HapticStrength strength)
    {
        PulseCount++;
        if (Pulses.Count < Kept) Add(Pulses, strength);
    }

    /// <summary>Most sounds and pulses kept in the lists (the counts go on).</summary>
    const int Kept = 10000;

    // Past its first lines a list takes its whole room at once: a headless run that goes on level after level does
    // not allocate a bigger list every so often in play.
    static void Add<T>(List<T> list, T item)
    {
        if (list.Count == list.Capacity && list.Capacity >= 16) list.Capacity = Kept;
        list.Add(item);
    }

    public void OpenUrl(string url) => OpenedUrls.Add(url);
    public void Quit(int exitCode) => QuitCode ??= exitCode;
}
