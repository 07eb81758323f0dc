using System.Numerics;

namespace Spireward.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full edge lengths, before the object's scale), turned with the object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            ShapeChanged();
        }
    }

    internal override void Refresh()
    {
        var transform = Transform;
        var half = Vector3.Abs(Size * transform.LossyScale) * 0.5f;
        Shape = WorldShape.Box(transform.TransformPoint(Center), transform.Rotation, half);
    }
}
