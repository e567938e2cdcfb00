#pragma warning disable CS8981 // the component keeps the name the scenes use
using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>A test shooter: follows its target in height and depth and fires one bullet per frame while the screen is held.</summary>
public class test : Component
{
    /// <summary>What the shooter turns to, in height and depth.</summary>
    public Entity target = null!;
    /// <summary>The template of its shots.</summary>
    public Template bullet = null!;
    /// <summary>The muzzle its shots start from.</summary>
    public Transform bullpos = null!;

    protected override void OnUpdate()
    {
        var goal = target.Transform.Position;
        Transform.LookAt(new Vector3(Transform.Position.X, goal.Y, goal.Z));
        if (!Input.Held) return;
        var copy = Instantiate(bullet, bullpos.Position, bullpos.Rotation);
        copy.GetComponent<Rigidbody>()?.AddForce(new Vector3(0, 0, 1) * Time.DeltaTime * 10000f);
    }
}
