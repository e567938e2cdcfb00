namespace Peekshot.Game.Tests.Feedback;

/// <summary>The shipped sounds end at silence, and the loops run from their end into their start without a jump.</summary>
public sealed class SoundFileTests
{
    static string Sounds => Path.Combine(AppContext.BaseDirectory, "content", "sounds");

    // The 16-bit mono samples of a plain PCM wave file, as the sound script writes them.
    static short[] Samples(string file)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Sounds, file));
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            int size = BitConverter.ToInt32(bytes, at + 4);
            if (bytes[at] == 'd' && bytes[at + 1] == 'a' && bytes[at + 2] == 't' && bytes[at + 3] == 'a')
            {
                var samples = new short[size / 2];
                Buffer.BlockCopy(bytes, at + 8, samples, 0, samples.Length * 2);
                return samples;
            }
            at += 8 + size;
        }
        throw new InvalidDataException(file + " has no data chunk");
    }

    [Theory]
    [InlineData("hit.wav")]
    [InlineData("takedown.wav")]
    [InlineData("explosion.wav")]
    [InlineData("click.wav")]
    [InlineData("won.wav")]
    [InlineData("lost.wav")]
    public void A_one_shot_ends_at_zero(string file)
    {
        var s = Samples(file);
        Assert.InRange(s[^1], (short)-30, (short)30);
        // and gets there smoothly: the last few milliseconds are quiet
        for (int i = s.Length - 20; i < s.Length; i++) Assert.InRange(Math.Abs((int)s[i]), 0, 2000);
    }

    [Theory]
    [InlineData("rotor.wav")]
    [InlineData("ambience-street.wav")]
    [InlineData("ambience-warehouse.wav")]
    [InlineData("ambience-dock.wav")]
    [InlineData("ambience-rooftop.wav")]
    [InlineData("ambience-night.wav")]
    [InlineData("ambience-snow.wav")]
    [InlineData("ambience-desert.wav")]
    public void A_loop_runs_from_its_end_into_its_start_without_a_jump(string file)
    {
        var s = Samples(file);
        // The seam is no bigger a step than the loop's own steps from one sample to the next.
        int largest = 0;
        for (int i = 1; i < s.Length; i++) largest = Math.Max(largest, Math.Abs(s[i] - s[i - 1]));
        int seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= largest, $"seam {seam}, largest step inside {largest}");
        Assert.True(seam < 3000, $"seam {seam}");
    }
}
