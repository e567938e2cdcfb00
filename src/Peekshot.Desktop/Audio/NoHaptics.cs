using Peekshot.Engine;

namespace Peekshot.Desktop.Audio;

/// <summary>The desktop has no vibration motor: pulses are counted and otherwise ignored.</summary>
public sealed class NoHaptics : IHaptics
{
    public int Pulses { get; private set; }
    public void Impact(HapticStrength strength) => Pulses++;
}
