/*
 * Turns a local height, radius and long axis into the world-space segment and radius that the
 * physics tests against. Setting a size recomputes nothing by itself. It calls ShapeChanged, which
 * marks the collider if it is registered with a physics world, and Refresh builds Shape from the
 * current transform.
 */
using System.Numerics;

namespace Spireward.Engine.Physics;

/// <summary>A capsule: <see cref="Height"/> is end to end, caps included, along <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    private CapsuleAxis direction = CapsuleAxis.Y;
    private float height = 2f;
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = value;
            ShapeChanged();
        }
    }

    public CapsuleAxis Direction
    {
        get => direction;
        set
        {
            direction = value;
            ShapeChanged();
        }
    }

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
        // Height includes both caps, so the radius comes off each half: height 2 and radius 0.5 at
        // scale 1 leave 0.5. At scale (3, 1, 1) the radius becomes 1.5, the clamp gives 0 and both
        // ends meet at the centre.
        float halfSegment = MathF.Max(0f, (Height * along * 0.5f) - radius);
        var centre = transform.TransformPoint(Center);
        var offset = Vector3.Transform(axis, transform.Rotation) * halfSegment;
        Shape = WorldShape.Round(centre - offset, centre + offset, radius);
    }
}
