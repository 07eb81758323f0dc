using System.Numerics;

namespace Spireward.Engine.Physics;

/// <summary>
/// A collision volume on a scene object: solid (stops bodies, raises <c>OnCollisionEnter</c>) or a
/// trigger (raises <c>OnTriggerEnter</c>/<c>OnTriggerExit</c>). It takes part in physics while it is
/// enabled on a live object; disabling it ends its contacts at the next physics step. Its layer is
/// its object's <see cref="SceneObject.Layer"/>.
/// </summary>
public abstract class Collider : Component
{
    internal WorldShape Shape;
    internal int Id;
    internal int Index = -1;
    internal Body? Body;

    // Broad-phase state: the cells listed in (or a slot in the loose list), the last look-up
    // that met this collider, and whether its shape is waiting to be recomputed.
    internal int CellX0;
    internal int CellZ0;
    internal int CellX1;
    internal int CellZ1;
    internal int LooseSlot = -1;
    internal int QueryStamp;
    internal bool Moved;
    private Vector3 center;

    private protected Collider()
    {
    }

    /// <summary>Centre of the volume in the object's local frame.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    /// <summary>A trigger reports contacts but stops nothing.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The enabled body on this object or its nearest ancestor that carries one, as of the last physics step.</summary>
    public Body? AttachedBody => Body;

    public int Layer => SceneObject.Layer;

    /// <summary>Lowest corner of the world-space box around the volume.</summary>
    public Vector3 BoundsMin
    {
        get
        {
            Refresh();
            return Shape.Min;
        }
    }

    /// <summary>Highest corner of the world-space box around the volume.</summary>
    public Vector3 BoundsMax
    {
        get
        {
            Refresh();
            return Shape.Max;
        }
    }

    /// <summary>The physics this collider is registered with while it runs.</summary>
    internal PhysicsWorld? Physics { get; private set; }

    protected internal sealed override void OnEnable()
    {
        Physics = World.Physics;
        Physics.Add(this);
    }

    protected internal sealed override void OnDisable()
    {
        Physics?.Remove(this);
        Physics = null;
    }

    /// <summary>A size of the volume changed: the physics recomputes it before it is next used.</summary>
    private protected void ShapeChanged() => Physics?.MarkMoved(this);

    /// <summary>Recomputes <see cref="Shape"/> from the transform.</summary>
    internal abstract void Refresh();

    private protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
