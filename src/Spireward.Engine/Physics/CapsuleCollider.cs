using System.Numerics;

namespace Spireward.Engine.Physics;

/// <summary>A capsule: <see cref="Height"/> is end to end, caps included, along <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    public CapsuleAxis Direction { get; set; } = CapsuleAxis.Y;

    internal override void Refresh()
    {
        var transform = Transform;
        var scale = Vector3.Abs(transform.LossyScale);
        var (axis, along, across) = Direction switch
        {
            CapsuleAxis.X => (Vector3.UnitX, scale.X, MathF.Max(scale.Y, scale.Z)),
            CapsuleAxis.Z => (Vector3.UnitZ, scale.Z, MathF.Max(scale.X, scale.Y)),
            _ => (Vector3.UnitY, scale.Y, MathF.Max(scale.X, scale.Z)),
        };
        float radius = Radius * across;
        float halfSegment = MathF.Max(0f, (Height * along * 0.5f) - radius);
        var centre = transform.TransformPoint(Center);
        var offset = Vector3.Transform(axis, transform.Rotation) * halfSegment;
        Shape = WorldShape.Round(centre - offset, centre + offset, radius);
    }
}
