/*
 * Assembles a jointed humanoid from code, and a ground slab for it to land on. Build works from
 * the hips outwards, because each body part is parented to, and jointed with, a part that must
 * already exist. Part makes the entity, kinematic body and collider, then Joint records the link
 * to the parent's body. No constraint is made here: the joints enter the simulation later, from
 * the pose the parts have then, so the positions set here become the zero of the joint limits.
 */
using System.Numerics;

namespace Peekshot.Engine;

/// <summary>A small humanoid rig built in code (capsules, boxes and a sphere head), standing on its feet; for tests, benchmarks and tools.</summary>
public static class RagdollFixture
{
    /// <summary>Builds a rig with its feet at position: hips, torso, head, upper/lower arms and legs, all kinematic.</summary>
    public static RagdollRig Build(World world, Vector3 position, string name = "Ragdoll")
    {
        var root = world.CreateEntity(name);
        root.Transform.Position = position;

        var hips = Part(world, root.Transform, "Hips", position + new Vector3(0, 1.0f, 0), 3f, box: new Vector3(0.34f, 0.2f, 0.2f));
        var torso = Part(world, hips, "Torso", position + new Vector3(0, 1.36f, 0), 3f, box: new Vector3(0.38f, 0.46f, 0.22f));
        // The anchor is in the torso's own space: 1.36 - 0.24 = 1.12 above the feet, in the gap
        // between the hips' top (1.1) and the torso's bottom (1.13).
        Joint(torso, hips, new Vector3(0, -0.24f, 0), RagdollJointKind.BallSocket, swing: 25, twist: 20);
        var head = Part(world, torso, "Head", position + new Vector3(0, 1.76f, 0), 1f, sphere: 0.12f);
        Joint(head, torso, new Vector3(0, -0.14f, 0), RagdollJointKind.BallSocket, swing: 40, twist: 45);

        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            var upperArm = Part(world, torso, "UpperArm" + s, position + new Vector3(side * 0.27f, 1.43f, 0), 1f, capsule: (0.055f, 0.3f));
            Joint(upperArm, torso, new Vector3(0, 0.14f, 0), RagdollJointKind.BallSocket, swing: 80, twist: 40);
            var lowerArm = Part(world, upperArm, "LowerArm" + s, position + new Vector3(side * 0.27f, 1.13f, 0), 1f, capsule: (0.05f, 0.3f));
            Joint(lowerArm, upperArm, new Vector3(0, 0.15f, 0), RagdollJointKind.Hinge, hingeMin: -5, hingeMax: 130);
            var upperLeg = Part(world, hips, "UpperLeg" + s, position + new Vector3(side * 0.1f, 0.7f, 0), 1f, capsule: (0.075f, 0.4f));
            Joint(upperLeg, hips, new Vector3(0, 0.2f, 0), RagdollJointKind.BallSocket, swing: 60, twist: 20);
            var lowerLeg = Part(world, upperLeg, "LowerLeg" + s, position + new Vector3(side * 0.1f, 0.28f, 0), 1f, capsule: (0.065f, 0.42f));
            // Knee limits mirror the elbow's in sign, so the two hinges bend in opposite
            // directions about the same X axis.
            Joint(lowerLeg, upperLeg, new Vector3(0, 0.21f, 0), RagdollJointKind.Hinge, hingeMin: -130, hingeMax: 5);
        }
        // Parts stays empty, so the rig collects the rigid bodies below the root when it starts.
        return root.AddComponent<RagdollRig>();
    }

    /// <summary>A static ground box whose top face is at the given height.</summary>
    public static Entity BuildGround(World world, float top = 0f, float extent = 40f)
    {
        var g = world.CreateEntity("Ground");
        // The box is 1 thick, so its centre sits half a unit below the top: top 0 gives a box from
        // -1 to 0.
        g.Transform.Position = new Vector3(0, top - 0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(extent, 1f, extent);
        return g;
    }

    /// <summary>
    /// Takes a world position, even though the entity is parented. The first shape given wins, in
    /// the order box, sphere, capsule; with none the body has no collider.
    /// </summary>
    static Transform Part(World world, Transform parent, string name, Vector3 at, float mass,
        Vector3? box = null, float? sphere = null, (float Radius, float Height)? capsule = null)
    {
        var e = world.CreateEntity(name, parent);
        e.Transform.Position = at;
        var rb = e.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Mass = mass;
        if (box is { } b) e.AddComponent<BoxCollider>().Size = b;
        else if (sphere is { } r) e.AddComponent<SphereCollider>().Radius = r;
        else if (capsule is { } c)
        {
            var cc = e.AddComponent<CapsuleCollider>();
            cc.Radius = c.Radius;
            cc.Height = c.Height;
        }
        return e.Transform;
    }

    /// <summary>
    /// The parent must already carry a rigid body, or the joint is never built. Twist is a
    /// half-range: 20 allows -20 to 20 degrees. Only the limits that match the kind are used.
    /// </summary>
    static void Joint(Transform part, Transform parent, Vector3 anchor, RagdollJointKind kind,
        float swing = 45, float twist = 30, float hingeMin = -90, float hingeMax = 90)
    {
        var j = part.Entity.AddComponent<RagdollJoint>();
        j.ConnectedBody = parent.Entity.GetComponent<Rigidbody>();
        j.Kind = kind;
        j.Anchor = anchor;
        j.Axis = kind == RagdollJointKind.Hinge ? Vector3.UnitX : Vector3.UnitY;
        j.SwingLimit = swing;
        j.TwistMin = -twist;
        j.TwistMax = twist;
        j.HingeMin = hingeMin;
        j.HingeMax = hingeMax;
    }
}
