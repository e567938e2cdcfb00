using Peekshot.Desktop.Logging;
using Peekshot.Engine;
using Raylib_cs;

namespace Peekshot.Desktop.Audio;

/// <summary>
/// Plays one-shot clips with raylib audio. Each clip's file is loaded once from the content folder, with a few
/// aliases so rapid shots overlap. Without an audio device everything stays silent and the game goes on.
/// </summary>
public sealed class RaylibAudio : IAudioOutput, IWorldSystem, IDisposable
{
    const int Voices = 4;
    readonly string contentFolder;
    readonly GameLog? log;
    readonly Dictionary<string, Clip?> clips = new();
    public bool DeviceReady { get; }
    public int PlayedCount { get; private set; }

    sealed class Clip
    {
        public Sound Source;
        public readonly Sound[] Aliases = new Sound[Voices];
        public int Next;
    }

    /// <param name="contentFolder">The folder the clips' files are read from.</param>
    /// <param name="log">Where the audio's own notices go (no device, a sound missing).</param>
    /// <param name="fileLog">
    /// Where the sound system's start-up chatter goes (without a sound card, dozens of lines on Linux): the run's log
    /// file, not the player's terminal. Null lets it print as it does.
    /// </param>
    public RaylibAudio(string contentFolder, GameLog? log, GameLog? fileLog = null)
    {
        this.contentFolder = contentFolder;
        this.log = log;
        if (fileLog == null) Raylib.InitAudioDevice();
        else
        {
            foreach (var line in NativeOutput.Capture(Raylib.InitAudioDevice)) fileLog.Info("Audio start-up: " + line);
        }
        DeviceReady = Raylib.IsAudioDeviceReady();
        if (!DeviceReady) log?.Info("No audio device; sound is off");
    }

    /// <summary>Sets the loudness of everything played, 0..1 (the player's volume, 0 when muted).</summary>
    public void SetMasterVolume(float loudness)
    {
        if (DeviceReady) Raylib.SetMasterVolume(Math.Clamp(loudness, 0f, 1f));
    }

    public void PlayOneShot(AudioClip clip, float volume, float pan = 0f)
    {
        PlayedCount++;
        if (!DeviceReady || string.IsNullOrEmpty(clip.File)) return;
        if (!clips.TryGetValue(clip.File, out var c))
        {
            c = Load(clip.File);
            clips[clip.File] = c;
        }
        if (c == null) return;
        var voice = c.Aliases[c.Next];
        c.Next = (c.Next + 1) % Voices;
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        // raylib's pan runs from 1 (left) to 0 (right), 0.5 centred.
        Raylib.SetSoundPan(voice, 0.5f - 0.5f * Math.Clamp(float.IsFinite(pan) ? pan : 0f, -1f, 1f));
        Raylib.PlaySound(voice);
    }

    // Loops play as raylib music streams (which wrap round seamlessly), fed once a frame; one not asked for in a frame stops.
    sealed class LoopVoice
    {
        public Music Music;
        public long LastAsked = -1;
        public bool Playing;
    }

    readonly Dictionary<string, LoopVoice?> loops = new();
    long frame;

    public void Loop(AudioClip clip, float volume, float pan = 0f)
    {
        if (!DeviceReady || string.IsNullOrEmpty(clip.File)) return;
        if (!loops.TryGetValue(clip.File, out var v))
        {
            v = LoadLoop(clip.File);
            loops[clip.File] = v;
        }
        if (v == null) return;
        v.LastAsked = frame;
        Raylib.SetMusicVolume(v.Music, Math.Clamp(volume, 0f, 1f));
        Raylib.SetMusicPan(v.Music, 0.5f - 0.5f * Math.Clamp(float.IsFinite(pan) ? pan : 0f, -1f, 1f));
        if (!v.Playing) { Raylib.PlayMusicStream(v.Music); v.Playing = true; }
    }

    /// <summary>After every frame (paused ones too): feeds the loops asked for in it and stops the others.</summary>
    public void HostUpdate(float dt)
    {
        foreach (var v in loops.Values)
        {
            if (v == null || !v.Playing) continue;
            if (v.LastAsked != frame) { Raylib.StopMusicStream(v.Music); v.Playing = false; continue; }
            Raylib.UpdateMusicStream(v.Music);
        }
        frame++;
    }

    public int Order => 900;

    LoopVoice? LoadLoop(string file)
    {
        var full = Path.Combine(contentFolder, file);
        if (!File.Exists(full)) { log?.Error($"Sound '{file}' not found in the content folder"); return null; }
        if (!DataFile.IsRegular(full)) { log?.Error($"Sound '{file}' is not a regular file; not loaded"); return null; }
        var m = Raylib.LoadMusicStream(full);
        if (m.FrameCount == 0) { log?.Error($"Sound '{file}' could not be loaded"); return null; }
        m.Looping = true;
        return new LoopVoice { Music = m };
    }

    Clip? Load(string file)
    {
        var full = Path.Combine(contentFolder, file);
        if (!File.Exists(full))
        {
            log?.Error($"Sound '{file}' not found in the content folder");
            return null;
        }
        if (!DataFile.IsRegular(full))
        {
            // A pipe or device in the sound's place would block the loader.
            log?.Error($"Sound '{file}' is not a regular file; not loaded");
            return null;
        }
        var s = Raylib.LoadSound(full);
        if (s.FrameCount == 0) { log?.Error($"Sound '{file}' could not be loaded"); return null; }
        var c = new Clip { Source = s };
        c.Aliases[0] = s;
        for (int i = 1; i < Voices; i++) c.Aliases[i] = Raylib.LoadSoundAlias(s);
        return c;
    }

    public void Dispose()
    {
        foreach (var c in clips.Values)
        {
            if (c == null) continue;
            for (int i = 1; i < Voices; i++) Raylib.UnloadSoundAlias(c.Aliases[i]);
            Raylib.UnloadSound(c.Source);
        }
        clips.Clear();
        foreach (var v in loops.Values) if (v != null) Raylib.UnloadMusicStream(v.Music);
        loops.Clear();
        if (DeviceReady) Raylib.CloseAudioDevice();
    }
}
