using System.Numerics;
using Spireward.Engine.Physics;

namespace Spireward.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent, and the hierarchy of
/// objects. World values are derived from the parent chain on every read.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // The local pose this transform had when the frame numbered drawFrame began, taken at its first change in that
    // frame, so drawing can show it between two steps. drawSnapped: that frame's pose is drawn as it stands.
    private Vector3 drawFromPosition;
    private Quaternion drawFromRotation = Quaternion.Identity;
    private Vector3 drawFromScale = Vector3.One;
    private long drawFrame = NeverDrawn;
    private bool drawSnapped;

    private const long NeverDrawn = long.MinValue;

    /// <summary>A move longer than this in one step is a jump (a respawn, a new floor): it is drawn at once, never swept.</summary>
    public const float DrawnJumpDistance = 4f;

    /// <summary>Colliders taking part in physics on this object and below it: moving a transform with none costs the physics nothing.</summary>
    internal int TrackedColliders;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>Position in the parent's frame.</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            KeepDrawnPose();
            localPosition = value;
            Moved();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            KeepDrawnPose();
            localRotation = Quaternion.Normalize(value);
            Moved();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            KeepDrawnPose();
            localScale = value;
            Moved();
        }
    }

    /// <summary>Euler angles of the local rotation, in degrees (Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Engine.Rotation.ToEuler(localRotation);
        set
        {
            KeepDrawnPose();
            localRotation = Engine.Rotation.Euler(value);
            Moved();
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.TransformPoint(localPosition);
        set
        {
            KeepDrawnPose();
            localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
            Moved();
        }
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set
        {
            KeepDrawnPose();
            localRotation = Parent is null
                ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
            Moved();
        }
    }

    /// <summary>Euler angles of the world rotation, in degrees, each in 0..360.</summary>
    public Vector3 EulerAngles
    {
        get => Engine.Rotation.ToEuler(Rotation);
        set => Rotation = Engine.Rotation.Euler(value);
    }

    /// <summary>The product of the scales up the parent chain (ignores skew from rotated parents).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>A point in this transform's local frame, in world coordinates.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * localScale, localRotation) + localPosition;
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    /// <summary>A world point in this transform's local frame.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent is null ? world : Parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(
            localScale.X != 0f ? p.X / localScale.X : 0f,
            localScale.Y != 0f ? p.Y / localScale.Y : 0f,
            localScale.Z != 0f ? p.Z / localScale.Z : 0f);
    }

    /// <summary>A direction in this transform's frame, in world coordinates (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns by Euler angles in degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Engine.Rotation.Euler(eulerDegrees);

    /// <summary>Turns by <paramref name="degrees"/> about an axis given in local coordinates.</summary>
    public void Rotate(Vector3 localAxis, float degrees) =>
        LocalRotation = localRotation * Engine.Rotation.AngleAxis(degrees, localAxis);

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Turns the forward axis toward a world point.</summary>
    public void LookAt(Vector3 worldPoint) => Rotation = Engine.Rotation.LookRotation(worldPoint - Position);

    /// <summary>
    /// Finds a descendant by a slash-separated path of child names ("BG/ItemNameText").
    /// Inactive children are found too.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform? current = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var name = path.AsSpan()[range];
            if (name.IsEmpty)
            {
                continue;
            }

            Transform? next = null;
            foreach (var child in current.children)
            {
                if (name.SequenceEqual(child.SceneObject.Name))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>True when <paramref name="other"/> is this transform or one of its ancestors.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? SceneObject.RootIndex;

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the root of its scene). With
    /// <paramref name="keepWorld"/> the object stays where it is in the world.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant.");
        }

        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;

        var oldScene = SceneObject.Scene;
        SceneObject.OnParentChanging(parent?.SceneObject);
        ColliderTracking.Count(Parent, -TrackedColliders);
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        ColliderTracking.Count(parent, TrackedColliders);
        if (parent is null && oldScene is not null)
        {
            // Leaving its parent makes the object a root of the scene it was in.
            oldScene.AddRootWithoutRefresh(SceneObject);
        }

        if (keepWorld)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(
                parentScale.X != 0f ? worldScale.X / parentScale.X : worldScale.X,
                parentScale.Y != 0f ? worldScale.Y / parentScale.Y : worldScale.Y,
                parentScale.Z != 0f ? worldScale.Z / parentScale.Z : worldScale.Z);
        }

        ColliderTracking.Reparented(this);
        SceneObject.OnParentChanged();

        // The pose kept for drawing was in the old parent's frame.
        Snap();
    }

    /// <summary>
    /// Draws this object where it stands for the rest of the frame instead of sliding it from where the last step left
    /// it: call it after a teleport that moves less than <see cref="DrawnJumpDistance"/>.
    /// </summary>
    public void Snap()
    {
        if (SceneObject.World is { } world)
        {
            drawFrame = world.Time.FrameCount;
            drawSnapped = true;
        }
    }

    /// <summary>
    /// The world pose to draw in frame <paramref name="frame"/>: each local pose of the parent chain between where the
    /// frame began and where it stands, by <paramref name="alpha"/> (1: as it stands, the same values as
    /// <see cref="Position"/>, <see cref="Rotation"/> and <see cref="LossyScale"/>).
    /// </summary>
    internal DrawnPose Drawn(long frame, float alpha)
    {
        DrawnLocal(frame, alpha, out var position, out var rotation, out var scale);
        if (Parent is null)
        {
            return new DrawnPose(position, rotation, scale);
        }

        var parent = Parent.Drawn(frame, alpha);
        return new DrawnPose(Parent.DrawnPoint(frame, alpha, position), Quaternion.Normalize(parent.Rotation * rotation), parent.Scale * scale);
    }

    // The same sums as TransformPoint, on the drawn local poses.
    private Vector3 DrawnPoint(long frame, float alpha, Vector3 local)
    {
        DrawnLocal(frame, alpha, out var position, out var rotation, out var scale);
        var p = Vector3.Transform(local * scale, rotation) + position;
        return Parent is null ? p : Parent.DrawnPoint(frame, alpha, p);
    }

    private void DrawnLocal(long frame, float alpha, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = localPosition;
        rotation = localRotation;
        scale = localScale;
        if (alpha >= 1f || drawFrame != frame || drawSnapped
            || Vector3.DistanceSquared(drawFromPosition, localPosition) > DrawnJumpDistance * DrawnJumpDistance)
        {
            return;
        }

        float t = MathF.Max(0f, alpha);
        position = Vector3.Lerp(drawFromPosition, localPosition, t);
        rotation = Quaternion.Slerp(drawFromRotation, localRotation, t);
        scale = Vector3.Lerp(drawFromScale, localScale, t);
    }

    // Keeps the pose the frame began with at the first change in a frame. A transform outside any scene is not drawn;
    // one never changed in a scene before has just appeared, and is drawn where it is put this frame.
    private void KeepDrawnPose()
    {
        if (SceneObject.World is not { } world)
        {
            return;
        }

        long frame = world.Time.FrameCount;
        if (drawFrame == frame)
        {
            return;
        }

        drawSnapped = drawFrame == NeverDrawn;
        drawFrame = frame;
        drawFromPosition = localPosition;
        drawFromRotation = localRotation;
        drawFromScale = localScale;
    }

    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
    }

    internal void RemoveChildForDestroy(Transform child)
    {
        if (children.Remove(child))
        {
            ColliderTracking.Count(this, -child.TrackedColliders);
        }
    }

    internal List<Transform> ChildList => children;

    private void Moved()
    {
        if (TrackedColliders != 0)
        {
            ColliderTracking.Moved(this);
        }
    }
}

/// <summary>A world pose as drawn: position, rotation and the product of the scales.</summary>
public readonly record struct DrawnPose(Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Scale, then rotation, then translation: the matrix an object is drawn with.</summary>
    public Matrix4x4 Matrix => Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
}
