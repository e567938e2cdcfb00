using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>Switches a character's body parts from animation to physics so that it collapses where it stands.</summary>
public class RAGDOL : Component
{
    /// <summary>The body parts that go limp when the character collapses.</summary>
    public Rigidbody[] RAGS = Array.Empty<Rigidbody>();

    public void ACTIVERAGDOL()
    {
        foreach (var part in RAGS)
            if (part != null) part.IsKinematic = false;
    }

    /// <summary>Clears the kinematic flag too; no code switches a ragdoll back to animation.</summary>
    public void DEACTIVERAGDOL()
    {
        foreach (var part in RAGS)
            if (part != null) part.IsKinematic = false;
    }

    public void exploision() { }
}
