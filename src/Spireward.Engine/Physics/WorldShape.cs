using System.Numerics;

namespace Spireward.Engine.Physics;

/// <summary>
/// A collider's volume in world coordinates. Spheres and capsules are "rounded segments" (a
/// segment from <see cref="A"/> to <see cref="B"/> grown by <see cref="Radius"/>; a sphere has A = B);
/// a box is an oriented box around <see cref="A"/>.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 A;
    public Vector3 B;
    public float Radius;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 Half;
    public Vector3 Min;
    public Vector3 Max;

    public readonly bool IsRound => Kind != ShapeKind.Box;

    public readonly Vector3 Centre => Kind == ShapeKind.Capsule ? (A + B) * 0.5f : A;

    public static WorldShape Round(Vector3 a, Vector3 b, float radius)
    {
        var shape = new WorldShape
        {
            Kind = a == b ? ShapeKind.Sphere : ShapeKind.Capsule,
            A = a,
            B = b,
            Radius = radius,
        };
        var r = new Vector3(radius);
        shape.Min = Vector3.Min(a, b) - r;
        shape.Max = Vector3.Max(a, b) + r;
        return shape;
    }

    public static WorldShape Box(Vector3 centre, Quaternion rotation, Vector3 half)
    {
        var shape = new WorldShape
        {
            Kind = ShapeKind.Box,
            A = centre,
            B = centre,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            Half = half,
        };
        var extent = (Vector3.Abs(shape.AxisX) * half.X) + (Vector3.Abs(shape.AxisY) * half.Y) + (Vector3.Abs(shape.AxisZ) * half.Z);
        shape.Min = centre - extent;
        shape.Max = centre + extent;
        return shape;
    }

    /// <summary>The thinnest dimension's half size: a sweep step no longer than this cannot skip over the shape's path.</summary>
    public readonly float Thickness => Kind == ShapeKind.Box ? MathF.Min(Half.X, MathF.Min(Half.Y, Half.Z)) : Radius;

    public readonly bool BoundsOverlap(in WorldShape other, float margin) =>
        Min.X - margin <= other.Max.X && Max.X + margin >= other.Min.X &&
        Min.Y - margin <= other.Max.Y && Max.Y + margin >= other.Min.Y &&
        Min.Z - margin <= other.Max.Z && Max.Z + margin >= other.Min.Z;

    public void Translate(Vector3 offset)
    {
        A += offset;
        B += offset;
        Min += offset;
        Max += offset;
    }
}
