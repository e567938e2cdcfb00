/*
 * Checks LightFlash.Strength frame by frame at 60 steps a second, once for a plain fade and once
 * with a hold before it. The loops stop a little short of each time limit and further steps go
 * clearly past it, so rounding in the summed frame times cannot decide a result.
 */
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Rendering;

public sealed class LightFlashTests
{
    [Fact]
    public void A_flash_starts_at_its_intensity_fades_every_frame_and_is_dark_once_its_seconds_are_over()
    {
        using var host = new HeadlessHost(1f / 60f);
        var flash = host.World.CreateEntity("Flash").AddComponent<LightFlash>();
        flash.Intensity = 2.5f;
        flash.Seconds = 0.2f;
        Assert.Equal(2.5f, flash.Strength);
        float last = flash.Strength;
        // Eleven steps reach 11/60 = 0.183 s, still inside the 0.2 s; the two after the loop reach
        // 0.217 s.
        for (int f = 0; f < 11; f++)
        {
            host.Step();
            Assert.True(flash.Strength < last && flash.Strength > 0, $"frame {f}: {flash.Strength} after {last}");
            last = flash.Strength;
        }
        host.Step();
        host.Step(); // past 0.2 s
        Assert.Equal(0f, flash.Strength);
    }

    [Fact]
    public void A_held_flash_keeps_its_intensity_through_its_hold_then_fades_to_dark_by_its_seconds()
    {
        using var host = new HeadlessHost(1f / 60f);
        var flash = host.World.CreateEntity("Flash").AddComponent<LightFlash>();
        flash.Intensity = 2f;
        flash.Seconds = 0.5f;
        flash.Hold = 0.25f;
        for (int f = 0; f < 14; f++) // to 0.23 s: held
        {
            host.Step();
            Assert.Equal(2f, flash.Strength);
        }
        host.Step();
        host.Step(); // 0.27 s
        float last = flash.Strength;
        Assert.True(last < 2f && last > 1.5f, $"{last} just after the hold");
        for (int f = 0; f < 13; f++) // to 0.48 s: fading every frame
        {
            host.Step();
            Assert.True(flash.Strength < last && flash.Strength > 0, $"frame {f}: {flash.Strength} after {last}");
            last = flash.Strength;
        }
        // That makes 31 steps, or 0.517 s. Seconds counts from the start of the flash and includes
        // the hold, so it is dark after 0.5 s, not after 0.75 s.
        for (int f = 0; f < 2; f++) host.Step();
        Assert.Equal(0f, flash.Strength);
    }
}
