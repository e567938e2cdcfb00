using System.Numerics;

namespace Peekshot.Engine;

/// <summary>
/// Position, rotation and scale of an entity within a parent-child hierarchy. World poses are cached: a change to a
/// local pose or a parent marks the transform and its descendants stale, and the next read recomputes them once.
/// </summary>
public sealed class Transform
{
    // Most transforms (every shot, every effect's leaves) never get a child: they share one empty list, never added
    // to, and get their own on the first child.
    static readonly List<Transform> NoChildren = new(0);
    internal List<Transform> children = NoChildren;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;

    // Cached world pose, valid while !stale. A stale transform's descendants are all stale (a read of a child
    // refreshes its parents first), so marking stops at a transform that is already stale.
    bool stale = true;
    bool matrixStale = true;
    // every ancestor's scale is uniform (valid with the cached pose)
    bool uniformAbove = true;
    Vector3 worldPosition;
    Quaternion worldRotation = Quaternion.Identity;
    Vector3 lossyScale = Vector3.One;
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    uint version;

    public Entity Entity { get; }
    internal Transform(Entity entity) => Entity = entity;

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    /// <summary>
    /// Changes whenever the world pose may have changed since it was last read (own local pose, an ancestor's, or a
    /// re-parenting); equal values mean the world pose read then still holds.
    /// </summary>
    public uint Version => version;

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Changed(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Changed(); } }

    /// <summary>
    /// Sets the local pose, and only when it differs from the one held: a pose written again unchanged leaves the
    /// transform as it was (its version too, so the physics layer does not take a still part for a moving one).
    /// </summary>
    public void SetLocalPoseIfChanged(Vector3 position, Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        if (position == localPosition && rotation == localRotation) return;
        localPosition = position;
        localRotation = rotation;
        Changed();
    }

    /// <summary>Local Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(localRotation);
        set { localRotation = MathX.Euler(value); Changed(); }
    }

    void Changed()
    {
        version++;
        if (stale) return;
        stale = matrixStale = true;
        for (int i = 0; i < children.Count; i++) children[i].Changed();
    }

    // Once per change: a read of a fresh transform is a field read.
    void Refresh()
    {
        if (!stale) return;
        if (parent == null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            parent.Refresh();
            // From the parent's cached pose while every scale above is uniform (then the two agree up to rounding);
            // a non-uniform scale above a rotation skews, which only the walk up the chain reproduces.
            worldPosition = parent.uniformAbove && IsUniform(parent.localScale)
                ? parent.worldPosition + Vector3.Transform(parent.lossyScale * localPosition, parent.worldRotation)
                : parent.TransformPoint(localPosition);
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            lossyScale = parent.lossyScale * localScale;
        }
        uniformAbove = parent == null || (parent.uniformAbove && IsUniform(parent.localScale));
        stale = false;
    }

    static bool IsUniform(Vector3 s) => s.X == s.Y && s.Y == s.Z;

    /// <summary>Local-to-world matrix (scale, rotate, translate, then the parent's).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            if (matrixStale)
            {
                var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
                localToWorld = parent == null ? m : m * parent.LocalToWorld;
                matrixStale = false;
            }
            return localToWorld;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return worldPosition;
        }
        set
        {
            localPosition = parent == null ? value : parent.InverseTransformPoint(value);
            Changed();
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set
        {
            localRotation = parent == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
            Changed();
        }
    }

    /// <summary>
    /// Sets the world position, then the world rotation, as the two setters do, and gives what the getters then read:
    /// for a root straight from the pose just set, without marking it stale and working it out again (the physics
    /// layer writes back every moving body at every step).
    /// </summary>
    internal void SetPose(Vector3 position, Quaternion rotation, out Vector3 readPosition, out Quaternion readRotation)
    {
        if (parent != null)
        {
            Position = position;
            Rotation = rotation;
            readPosition = Position;
            readRotation = Rotation;
            return;
        }
        localPosition = position;
        Changed();
        localRotation = Quaternion.Normalize(rotation);
        Changed();
        // What Refresh works out for a root.
        worldPosition = localPosition;
        worldRotation = localRotation;
        lossyScale = localScale;
        uniformAbove = true;
        stale = false;
        readPosition = worldPosition;
        readRotation = worldRotation;
    }

    /// <summary>World Euler angles in degrees.</summary>
    public Vector3 EulerAngles { get => MathX.ToEuler(Rotation); set => Rotation = MathX.Euler(value); }

    /// <summary>Scale accumulated down the hierarchy (ignores skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return lossyScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * localScale, localRotation) + localPosition;
        return parent == null ? p : parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parent == null ? world : parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(Div(p.X, localScale.X), Div(p.Y, localScale.Y), Div(p.Z, localScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Turns the transform so its forward axis points at the target, keeping the world's up.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(dir, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Rotates in local space by Euler angles in degrees (z, then x, then y).</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathX.Euler(eulerDegrees);

    /// <summary>Re-parents, keeping the world pose unless told otherwise.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("cannot parent a transform under itself");
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        parent?.children.Remove(this);
        parent = newParent;
        if (newParent != null)
        {
            if (newParent.children == NoChildren) newParent.children = new(2);
            newParent.children.Add(this);
        }
        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        Changed();
        if (newParent != null && newParent.Entity.Scene != null && Entity.Scene != newParent.Entity.Scene)
            Entity.World?.MoveToScene(Entity, newParent.Entity.Scene);
    }

    /// <summary>Makes room for this many more children, so parenting them later (in play) adds no room.</summary>
    public void ReserveChildren(int count)
    {
        if (count <= 0) return;
        if (children == NoChildren) children = new(Math.Max(2, count));
        else children.EnsureCapacity(children.Count + count);
    }

    /// <summary>Detaches from the parent, keeping the world pose.</summary>
    public void DetachFromParent() => SetParent(null, true);

    /// <summary>Direct child with the given name, or null.</summary>
    public Transform? Find(string name)
    {
        if (name.Contains('/'))
        {
            Transform? t = this;
            foreach (var part in name.Split('/'))
            {
                t = t?.Find(part);
                if (t == null) return null;
            }
            return t;
        }
        foreach (var c in children)
            if (c.Entity.Name == name) return c;
        return null;
    }

    /// <summary>Descendant with the given name at any depth (depth first), or null.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.Entity.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.parent) if (p == other) return true;
        return false;
    }

    internal void RemoveChildLink(Transform child) => children.Remove(child);

    /// <summary>A copy back from its template's pool: its own children again, any it gained in its last life dropped.</summary>
    internal void RestoreChildren(Transform[] own)
    {
        if (children == NoChildren) return; // own is empty too: a list of its own comes with the first child
        children.Clear();
        for (int i = 0; i < own.Length; i++) children.Add(own[i]);
    }
    internal void ClearParentLink()
    {
        parent = null;
        Changed();
    }
}
