using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>Turns its entity at a constant angular speed (degrees per second about its own axes).</summary>
public class SS_move : Component
{
    /// <summary>Turn rate about each axis, in degrees per second.</summary>
    public Vector3 RotationSpeed;

    protected override void OnUpdate() => Transform.Rotate(RotationSpeed * Time.DeltaTime);
}
