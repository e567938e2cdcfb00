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
}
