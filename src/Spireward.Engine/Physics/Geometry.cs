/*
 * Works out whether two world shapes overlap, how far and in which direction, and where a ray
 * first enters a shape. Penetrate and Raycast pick a routine by shape kind: round shapes are a
 * segment A to B with a radius, boxes are a centre A with three unit axes and half sizes. Nothing
 * is stored between calls. Results come back through out parameters, which may hold partial values
 * when a test answers false, so read them only after true.
 */
using System.Numerics;

namespace Spireward.Engine.Physics;

/// <summary>Overlap, penetration and ray tests between world shapes.</summary>
internal static class Geometry
{
    /// <summary>
    /// Segment lengths are compared squared, so a segment shorter than about 0.001 counts as a
    /// point. Penetrate compares a plain distance with the same number.
    /// </summary>
    private const float Epsilon = 1e-6f;

    /// <summary>Rays that start this close to (or inside) a shape do not hit it.</summary>
    private const float RayStartSkin = 1e-4f;

    /// <summary>
    /// How deep <paramref name="a"/> (grown by <paramref name="margin"/>) reaches into <paramref name="b"/>.
    /// <paramref name="normal"/> points from b toward a: moving a by normal × depth separates them.
    /// </summary>
    public static bool Penetrate(in WorldShape a, in WorldShape b, float margin, out Vector3 normal, out float depth)
    {
        if (a.IsRound && b.IsRound)
        {
            // Two round shapes reduce to the distance between their segments. Radii of 0.5 each,
            // no margin and a distance of 0.8 give a depth of 0.2.
            ClosestPointsOfSegments(a.A, a.B, b.A, b.B, out var pa, out var pb);
            var delta = pa - pb;
            float distance = delta.Length();
            depth = a.Radius + b.Radius + margin - distance;
            // When the segments touch or cross, delta has no usable direction, so the normal comes
            // from the centres instead.
            normal = distance > Epsilon ? delta / distance : Fallback(a.Centre - b.Centre);
            return depth > 0f;
        }

        if (a.IsRound)
        {
            return RoundIntoBox(a, b, margin, out normal, out depth);
        }

        if (b.IsRound)
        {
            // The arguments are swapped to reuse the round-against-box test, whose normal points
            // from the box to the round shape. Here that is from a to b, so it is negated to keep
            // the promised direction. The margin only adds to the reach, so it may go to either
            // side.
            bool hit = RoundIntoBox(b, a, margin, out normal, out depth);
            normal = -normal;
            return hit;
        }

        return BoxIntoBox(a, b, margin, out normal, out depth);
    }

    /// <summary>
    /// Finds where the ray enters the shape. The direction must have unit length, because the
    /// sphere test relies on it and distance is measured in multiples of it.
    /// </summary>
    public static bool Raycast(in WorldShape shape, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        if (shape.Kind == ShapeKind.Box)
        {
            return RayBox(shape, origin, direction, maxDistance, out distance, out normal);
        }

        return RayRound(shape, origin, direction, maxDistance, out distance, out normal);
    }

    /// <summary>Signed distance from a point to a box (negative inside) and the outward direction at the nearest surface.</summary>
    public static float BoxSignedDistance(in WorldShape box, Vector3 point, out Vector3 normal)
    {
        var d = point - box.A;
        var local = new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
        // Each part of q is the distance past that pair of faces, negative while between them.
        // With half sizes of 1, local (0.2, 0.9, 0) gives q (-0.8, -0.1, -1): the point is inside,
        // the Y face is nearest, and the answer is -0.1 along +AxisY.
        var q = Vector3.Abs(local) - box.Half;
        var outside = Vector3.Max(q, Vector3.Zero);
        float outsideLength = outside.Length();
        // A point exactly on the surface has length 0 and falls through to the face cases, which
        // avoids dividing by zero.
        if (outsideLength > 0f)
        {
            var clamped = Vector3.Clamp(local, -box.Half, box.Half);
            var nearest = box.A + (box.AxisX * clamped.X) + (box.AxisY * clamped.Y) + (box.AxisZ * clamped.Z);
            normal = (point - nearest) / outsideLength;
            return outsideLength;
        }

        // Inside: the face that is nearest is the way out.
        if (q.X >= q.Y && q.X >= q.Z)
        {
            normal = box.AxisX * (local.X < 0f ? -1f : 1f);
            return q.X;
        }

        if (q.Y >= q.Z)
        {
            normal = box.AxisY * (local.Y < 0f ? -1f : 1f);
            return q.Y;
        }

        normal = box.AxisZ * (local.Z < 0f ? -1f : 1f);
        return q.Z;
    }

    /// <summary>
    /// Projects the point onto the line and clamps to the ends; a segment too short to divide by
    /// answers a.
    /// </summary>
    public static Vector3 ClosestPointOnSegment(Vector3 point, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        if (lengthSquared < Epsilon)
        {
            return a;
        }

        float t = Math.Clamp(Vector3.Dot(point - a, ab) / lengthSquared, 0f, 1f);
        return a + (ab * t);
    }

    /// <summary>The closest points of segments p1-q1 and p2-q2 (either may be a single point).</summary>
    public static void ClosestPointsOfSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared();
        float e = d2.LengthSquared();
        float f = Vector3.Dot(d2, r);
        float s;
        float t;
        if (a <= Epsilon && e <= Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return;
        }

        if (a <= Epsilon)
        {
            s = 0f;
            // The first segment is a point, so only its projection onto the second matters.
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denominator = (a * e) - (b * b);
                // This is the closest point on the first segment to the second one's infinite
                // line. Parallel segments have a denominator near zero and many equally close
                // pairs, so s starts at 0 and t follows from it.
                s = denominator > Epsilon ? Math.Clamp(((b * f) - (c * e)) / denominator, 0f, 1f) : 0f;
                t = ((b * s) + f) / e;
                // Clamping t moves the second point, so s must be solved again for that end. For
                // (0,0,0)-(2,0,0) and (3,1,0)-(3,3,0), s clamps to 1 and t comes out as -0.5. Then
                // t becomes 0, s is again 1, and the points are (2,0,0) and (3,1,0).
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        c1 = p1 + (d1 * s);
        c2 = p2 + (d2 * t);
    }

    /// <summary>
    /// Reduces the round shape to its one point deepest in the box, or nearest to it, then treats
    /// that point as a sphere. The normal points from the box toward the round shape.
    /// </summary>
    private static bool RoundIntoBox(in WorldShape round, in WorldShape box, float margin, out Vector3 normal, out float depth)
    {
        var point = round.A;
        if (round.Kind == ShapeKind.Capsule)
        {
            // The signed distance to a convex box is convex along the segment: a golden-section
            // search finds the segment's deepest point.
            const float Ratio = 0.618034f;
            float lo = 0f;
            float hi = 1f;
            var axis = round.B - round.A;
            float x1 = hi - (Ratio * (hi - lo));
            float x2 = lo + (Ratio * (hi - lo));
            float f1 = BoxSignedDistance(box, round.A + (axis * x1), out _);
            float f2 = BoxSignedDistance(box, round.A + (axis * x2), out _);
            // Each pass keeps 0.618 of the range and reuses one of the two samples, so it costs a
            // single new distance. After 24 passes the range is about 0.00001 of the segment.
            for (int i = 0; i < 24; i++)
            {
                if (f1 <= f2)
                {
                    hi = x2;
                    x2 = x1;
                    f2 = f1;
                    x1 = hi - (Ratio * (hi - lo));
                    f1 = BoxSignedDistance(box, round.A + (axis * x1), out _);
                }
                else
                {
                    lo = x1;
                    x1 = x2;
                    f1 = f2;
                    x2 = lo + (Ratio * (hi - lo));
                    f2 = BoxSignedDistance(box, round.A + (axis * x2), out _);
                }
            }

            float best = (lo + hi) * 0.5f;
            float atA = BoxSignedDistance(box, round.A, out _);
            float atB = BoxSignedDistance(box, round.B, out _);
            float atBest = BoxSignedDistance(box, round.A + (axis * best), out _);
            // The search closes in on an end without reaching it, so both ends are tested as well.
            // Ties go to A, then B, which settles a capsule lying parallel to a face on one end.
            if (atA <= atBest && atA <= atB)
            {
                best = 0f;
            }
            else if (atB <= atBest)
            {
                best = 1f;
            }

            point = round.A + (axis * best);
        }

        float signed = BoxSignedDistance(box, point, out normal);
        // With radius 0.5 and no margin, a point 0.3 outside the box gives a depth of 0.2, and one
        // 0.1 inside gives 0.6.
        depth = round.Radius + margin - signed;
        return depth > 0f;
    }

    /// <summary>
    /// Separating-axis test: the boxes are apart if their projections on any one axis do not
    /// overlap. The six face axes come first, then the nine edge-pair axes; the axis with the least
    /// overlap supplies normal and depth.
    /// </summary>
    private static bool BoxIntoBox(in WorldShape a, in WorldShape b, float margin, out Vector3 normal, out float depth)
    {
        normal = Vector3.UnitX;
        depth = float.MaxValue;
        var between = a.A - b.A;
        if (!TryAxis(a, b, a.AxisX, between, margin, ref normal, ref depth) ||
            !TryAxis(a, b, a.AxisY, between, margin, ref normal, ref depth) ||
            !TryAxis(a, b, a.AxisZ, between, margin, ref normal, ref depth) ||
            !TryAxis(a, b, b.AxisX, between, margin, ref normal, ref depth) ||
            !TryAxis(a, b, b.AxisY, between, margin, ref normal, ref depth) ||
            !TryAxis(a, b, b.AxisZ, between, margin, ref normal, ref depth))
        {
            return false;
        }

        Span<Vector3> axesA = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> axesB = [b.AxisX, b.AxisY, b.AxisZ];
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var cross = Vector3.Cross(axesA[i], axesB[j]);
                float length = cross.Length();
                // Nearly parallel edges have a cross product too short to normalise reliably, and
                // the face axes already cover that direction.
                if (length < 1e-4f)
                {
                    continue;
                }

                if (!TryAxis(a, b, cross / length, between, margin, ref normal, ref depth))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Compares both projections on one unit axis; false means a gap, which ends the whole test.
    /// Reaches of 1 and 1 with centres 1.7 apart overlap by 0.3.
    /// </summary>
    private static bool TryAxis(in WorldShape a, in WorldShape b, Vector3 axis, Vector3 between, float margin, ref Vector3 normal, ref float depth)
    {
        float ra = Project(a, axis) + margin;
        float rb = Project(b, axis);
        float distance = Vector3.Dot(between, axis);
        float overlap = ra + rb - MathF.Abs(distance);
        if (overlap <= 0f)
        {
            return false;
        }

        // The strict comparison lets the earlier axis win a tie, so face normals are preferred to
        // edge ones. The sign turns the axis to point from b toward a.
        if (overlap < depth)
        {
            depth = overlap;
            normal = distance < 0f ? -axis : axis;
        }

        return true;
    }

    /// <summary>
    /// Half the box's extent along the axis, which must have unit length for the result to be a
    /// distance.
    /// </summary>
    private static float Project(in WorldShape box, Vector3 axis) =>
        (MathF.Abs(Vector3.Dot(box.AxisX, axis)) * box.Half.X) +
        (MathF.Abs(Vector3.Dot(box.AxisY, axis)) * box.Half.Y) +
        (MathF.Abs(Vector3.Dot(box.AxisZ, axis)) * box.Half.Z);

    /// <summary>
    /// Cuts the ray against the three pairs of faces in the box's own axes. It is inside the box
    /// between the latest entry and the earliest exit.
    /// </summary>
    private static bool RayBox(in WorldShape box, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        var d = origin - box.A;
        Span<Vector3> axes = [box.AxisX, box.AxisY, box.AxisZ];
        Span<float> half = [box.Half.X, box.Half.Y, box.Half.Z];
        float enter = float.NegativeInfinity;
        float exit = float.PositiveInfinity;
        normal = Vector3.Zero;
        distance = 0f;
        for (int i = 0; i < 3; i++)
        {
            float o = Vector3.Dot(d, axes[i]);
            float v = Vector3.Dot(direction, axes[i]);
            // The ray runs parallel to these faces, so it either misses outright or is not limited
            // by them.
            if (MathF.Abs(v) < 1e-9f)
            {
                if (MathF.Abs(o) > half[i])
                {
                    return false;
                }

                continue;
            }

            float t1 = (-half[i] - o) / v;
            float t2 = (half[i] - o) / v;
            var faceNormal = -axes[i];
            // With half size 1, origin 5 and direction -1 the crossings are 6 and 4. Swapping
            // makes 4 the entry, through the positive face, so the normal flips too.
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                faceNormal = axes[i];
            }

            if (t1 > enter)
            {
                enter = t1;
                normal = faceNormal;
            }

            exit = MathF.Min(exit, t2);
            if (enter > exit)
            {
                return false;
            }
        }

        // A negative entry means the ray starts inside the box or has the box behind it; both
        // count as no hit.
        if (enter < RayStartSkin || enter > maxDistance)
        {
            return false;
        }

        distance = enter;
        return true;
    }

    private static bool RayRound(in WorldShape shape, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        float r = shape.Radius;
        // A start inside or on the surface never hits. The tests below can therefore look at the
        // entering root alone.
        if (Vector3.DistanceSquared(ClosestPointOnSegment(origin, shape.A, shape.B), origin) <= r * r)
        {
            return false;
        }

        float best = float.PositiveInfinity;
        TrySphere(shape.A, r, origin, direction, ref best);
        if (shape.Kind == ShapeKind.Capsule)
        {
            TrySphere(shape.B, r, origin, direction, ref best);

            // The side of the cylinder between the two end spheres.
            var axis = shape.B - shape.A;
            float length = axis.Length();
            // A zero-length axis makes unit NaN. The check on a is then false, which leaves the
            // end spheres to decide.
            var unit = axis / length;
            var m = origin - shape.A;
            var dPerp = direction - (unit * Vector3.Dot(direction, unit));
            var mPerp = m - (unit * Vector3.Dot(m, unit));
            float a = dPerp.LengthSquared();
            // Only motion across the axis can enter the side; a ray parallel to it can meet only
            // the end spheres.
            if (a > 1e-12f)
            {
                float b = Vector3.Dot(dPerp, mPerp);
                float c = mPerp.LengthSquared() - (r * r);
                float disc = (b * b) - (a * c);
                if (disc >= 0f)
                {
                    float t = (-b - MathF.Sqrt(disc)) / a;
                    // The quadratic describes an endless cylinder, so a hit beyond either end is
                    // dropped and left to the spheres.
                    float along = Vector3.Dot(m + (direction * t), unit);
                    if (t >= 0f && along >= 0f && along <= length && t < best)
                    {
                        best = t;
                    }
                }
            }
        }

        if (best < RayStartSkin || best > maxDistance)
        {
            return false;
        }

        distance = best;
        var point = origin + (direction * best);
        normal = Maths.SafeNormalize(point - ClosestPointOnSegment(point, shape.A, shape.B));
        return true;
    }

    /// <summary>
    /// Lowers best if the ray enters this sphere sooner. The quadratic omits the squared direction
    /// length, hence the need for a unit direction. For radius 1 at the origin and a ray from
    /// (-5,0,0) along +X, b is -5, c is 24, disc is 1 and t is 4.
    /// </summary>
    private static void TrySphere(Vector3 centre, float radius, Vector3 origin, Vector3 direction, ref float best)
    {
        var m = origin - centre;
        float b = Vector3.Dot(m, direction);
        float c = m.LengthSquared() - (radius * radius);
        float disc = (b * b) - c;
        if (disc < 0f)
        {
            return;
        }

        float t = -b - MathF.Sqrt(disc);
        if (t >= 0f && t < best)
        {
            best = t;
        }
    }

    /// <summary>
    /// Gives a unit push direction when the closest points coincide. It tries the horizontal line
    /// between the centres first, then the full line, then X, so a caller never gets a zero normal.
    /// </summary>
    private static Vector3 Fallback(Vector3 between)
    {
        var flat = new Vector3(between.X, 0f, between.Z);
        var n = Maths.SafeNormalize(flat);
        if (n != Vector3.Zero)
        {
            return n;
        }

        n = Maths.SafeNormalize(between);
        return n != Vector3.Zero ? n : Vector3.UnitX;
    }
}
