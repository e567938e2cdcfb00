/*
 * Reflection over CombatFeedback's public static fields picks the files, so an AudioClip added
 * there is checked with no change here, and each file must then load through Raylib from the
 * content folder beside the tests.
 */
using System.Reflection;
using Peekshot.Engine;
using Peekshot.Game;
using Raylib_cs;

namespace Peekshot.Desktop.Tests.Audio;

/// <summary>Every sound the game plays ships beside the program and decodes as audio (a missing or broken file would be silent).</summary>
public sealed class SoundFileTests
{
    public static TheoryData<string> Files()
    {
        var files = new TheoryData<string> { "sounds/shot.wav", BurstTell.GunfireSound.File! };
        foreach (var f in typeof(CombatFeedback).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.GetValue(null) is AudioClip clip) files.Add(clip.File!);
        return files;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void The_sound_decodes(string file)
    {
        var full = Path.Combine(AppContext.BaseDirectory, "content", file);
        Assert.True(File.Exists(full), $"{file} is not shipped");
        var wave = Raylib.LoadWave(full);
        try
        {
            Assert.True(wave.SampleCount > 0, $"{file} holds no sound");
            // The bounds are seconds: a count of 22050 on one channel at 44100 a second gives 0.5.
            Assert.InRange(wave.SampleCount / (float)Math.Max(1u, wave.Channels) / wave.SampleRate, 0.02f, 3f);
        }
        finally { Raylib.UnloadWave(wave); }
    }
}
