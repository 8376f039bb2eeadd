using System.Numerics;

namespace ShadowShot.Engine.Core;

/// <summary>
/// Position, rotation and scale of a game object relative to its parent, and the hierarchy of children.
/// World values are computed from the parent chain on demand.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> children = [];
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }
    public string Name => GameObject.Name;
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    /// <summary>Counts every change of this transform's own values or parent; physics uses it to notice moves made by code.</summary>
    public int Version { get; private set; }

    /// <summary>When this transform's own values or parent last changed, on its scene's clock of transform changes
    /// (<see cref="Scene.TransformClock"/>).</summary>
    internal long ChangedAt { get; private set; }

    /// <summary>When this transform's scale or parent last changed, on the same clock.</summary>
    internal long ScaleChangedAt { get; private set; }

    /// <summary>The bodies and colliders on this transform's object and below it that the physics world keeps a
    /// record of: while there are any, every change here is told to the world, which then looks again at those the
    /// change can move, and only those.</summary>
    internal int PhysicsBelow { get; private set; }

    /// <summary>Of <see cref="PhysicsBelow"/>, the rigid bodies.</summary>
    internal int BodiesBelow { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { GameObject.Scene.CheckFrameThread("Moving a transform"); localPosition = value; Changed(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { GameObject.Scene.CheckFrameThread("Turning a transform"); localRotation = Quaternion.Normalize(value); Changed(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { GameObject.Scene.CheckFrameThread("Scaling a transform"); localScale = value; Changed(scaleOrParent: true); }
    }

    public Vector3 Position
    {
        get => Parent == null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? localRotation : Parent.Rotation * localRotation;
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>The world scale, as the product of the local scales up the chain (rotation ignored).</summary>
    public Vector3 LossyScale => Parent == null ? localScale : Parent.LossyScale * localScale;

    /// <summary>Rotation about the world z axis, in degrees.</summary>
    public float RotationZDegrees
    {
        get => AngleZ(Rotation) * 180f / MathF.PI;
        set => Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    public Vector3 Up => Vector3.Transform(new Vector3(0f, 1f, 0f), Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(LossyScale * local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var scale = LossyScale;
        var unrotated = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(Divide(unrotated.X, scale.X), Divide(unrotated.Y, scale.Y), Divide(unrotated.Z, scale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Moves this transform under <paramref name="parent"/> (null for the root), optionally keeping its world pose.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        GameObject.Scene.CheckFrameThread("Reparenting a transform");
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");

        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;

        Parent?.children.Remove(this);
        CountUp(Parent, -1);
        Parent = parent;
        parent?.children.Add(this);
        CountUp(parent, 1);

        if (keepWorld)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Divide(worldScale.X, parentScale.X), Divide(worldScale.Y, parentScale.Y), Divide(worldScale.Z, parentScale.Z));
        }
        Changed(scaleOrParent: true);
        GameObject.Scene.HierarchyChanged(this);
    }

    public Transform? Find(string childName)
    {
        foreach (var child in children)
            if (child.Name == childName) return child;
        return null;
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t != null; t = t.Parent)
            if (t == ancestor) return true;
        return false;
    }

    internal void DetachFromParent()
    {
        Parent?.children.Remove(this);
        CountUp(Parent, -1);
        Parent = null;
        Changed(scaleOrParent: true);
    }

    /// <summary>The physics world made (+1) or dropped (-1) its record of a body or collider on this object.</summary>
    internal void CountPhysics(int records, bool body)
    {
        for (var t = this; t != null; t = t.Parent)
        {
            t.PhysicsBelow += records;
            if (body) t.BodiesBelow += records;
        }
    }

    /// <summary>Adds (or with -1 takes away) this subtree's physics records to <paramref name="ancestor"/> and up.</summary>
    void CountUp(Transform? ancestor, int sign)
    {
        if (PhysicsBelow == 0) return;
        for (var t = ancestor; t != null; t = t.Parent)
        {
            t.PhysicsBelow += sign * PhysicsBelow;
            t.BodiesBelow += sign * BodiesBelow;
        }
    }

    /// <summary>The latest <see cref="ChangedAt"/> of this transform and its ancestors below <paramref name="stop"/>
    /// (all of them when it is null or not an ancestor): the world pose cannot differ from one read at a clock
    /// reading at or after it.</summary>
    internal long LatestChangeBelow(Transform? stop)
    {
        var latest = 0L;
        for (var t = this; t != null && t != stop; t = t.Parent)
            if (t.ChangedAt > latest) latest = t.ChangedAt;
        return latest;
    }

    /// <summary>The latest <see cref="ScaleChangedAt"/> of this transform and its ancestors: the world scale
    /// (<see cref="LossyScale"/>) cannot differ from one read at a clock reading at or after it.</summary>
    internal long LatestScaleChange()
    {
        var latest = 0L;
        for (var t = this; t != null; t = t.Parent)
            if (t.ScaleChangedAt > latest) latest = t.ScaleChangedAt;
        return latest;
    }

    void Changed(bool scaleOrParent = false)
    {
        Version++;
        var scene = GameObject.Scene;
        ChangedAt = scene.NextTransformStamp();
        if (scaleOrParent) ScaleChangedAt = ChangedAt;
        if (PhysicsBelow > 0) scene.Physics.TransformChanged(this, scaleOrParent);
    }

    internal static float AngleZ(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W);

    static float Divide(float value, float by) => by == 0f ? 0f : value / by;

    public override string ToString() => Name;
}
