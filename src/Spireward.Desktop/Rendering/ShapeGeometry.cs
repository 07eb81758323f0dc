using System.Numerics;

namespace Spireward.Desktop.Rendering;

/// <summary>
/// Vertices, normals and triangles of the round primitives at a chosen number of segments round
/// their axis (Y), all unit-sized and centred on the origin, wound counter-clockwise seen from
/// outside as Raylib culls. Made here rather than by Raylib's generators so that detail is ours
/// to choose: a cylinder is one band of quads and a capsule end is a half sphere.
/// </summary>
internal sealed class ShapeGeometry
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<ushort> indices = [];

    public IReadOnlyList<Vector3> Positions => positions;

    public IReadOnlyList<Vector3> Normals => normals;

    public IReadOnlyList<ushort> Indices => indices;

    public int TriangleCount => indices.Count / 3;

    /// <summary>A sphere of diameter 1 with <paramref name="segments"/> round it and half as many rings.</summary>
    public static ShapeGeometry Sphere(int segments)
    {
        var g = new ShapeGeometry();
        g.Dome(segments, Math.Max(2, segments / 2), fromLatitude: -MathF.PI / 2f);
        return g;
    }

    /// <summary>The upper half of a sphere of diameter 1, its flat side open at y = 0: a capsule's end.</summary>
    public static ShapeGeometry Hemisphere(int segments)
    {
        var g = new ShapeGeometry();
        g.Dome(segments, Math.Max(1, segments / 4), fromLatitude: 0f);
        return g;
    }

    /// <summary>A cylinder of diameter 1 and height 1 from y = −0.5 to 0.5, with or without its end discs.</summary>
    public static ShapeGeometry Cylinder(int segments, bool caps)
    {
        var g = new ShapeGeometry();
        for (int i = 0; i <= segments; i++)
        {
            var n = Round(i, segments);
            g.Add(new Vector3(n.X * 0.5f, -0.5f, n.Z * 0.5f), n);
            g.Add(new Vector3(n.X * 0.5f, 0.5f, n.Z * 0.5f), n);
        }

        for (int i = 0; i < segments; i++)
        {
            int a = i * 2;
            g.Quad(a, a + 2, a + 3, a + 1);
        }

        if (caps)
        {
            g.Disc(segments, 0.5f, Vector3.UnitY);
            g.Disc(segments, -0.5f, -Vector3.UnitY);
        }

        return g;
    }

    /// <summary>The top disc of that cylinder alone, at y = 0.5 facing up: a cylinder too thin for its side to show.</summary>
    public static ShapeGeometry TopDisc(int segments)
    {
        var g = new ShapeGeometry();
        g.Disc(segments, 0.5f, Vector3.UnitY);
        return g;
    }

    /// <summary>A cone of base diameter 1 from its base at y = −0.5 to its tip at 0.5, with its base disc.</summary>
    public static ShapeGeometry Cone(int segments)
    {
        var g = new ShapeGeometry();

        // The side leans out by the slope: its normal tilts up by atan(radius / height).
        float lean = 0.5f / MathF.Sqrt(1.25f);
        float across = 1f / MathF.Sqrt(1.25f);
        for (int i = 0; i <= segments; i++)
        {
            var round = Round(i, segments);
            var n = new Vector3(round.X * across, lean, round.Z * across);
            g.Add(new Vector3(round.X * 0.5f, -0.5f, round.Z * 0.5f), n);

            // One tip vertex per slice, with the slice's middle normal, so the shading stays smooth.
            var mid = Round(i + 0.5f, segments);
            g.Add(new Vector3(0f, 0.5f, 0f), new Vector3(mid.X * across, lean, mid.Z * across));
        }

        for (int i = 0; i < segments; i++)
        {
            int a = i * 2;
            g.Triangle(a, a + 2, a + 1);
        }

        g.Disc(segments, -0.5f, -Vector3.UnitY);
        return g;
    }

    // Unit direction in the XZ plane for step i of n, going counter-clockwise seen from above in
    // Raylib's right-handed frame (from +X toward −Z).
    private static Vector3 Round(float i, int n)
    {
        float angle = i * MathF.Tau / n;
        return new Vector3(MathF.Cos(angle), 0f, -MathF.Sin(angle));
    }

    /// <summary>Rings of a sphere of radius 0.5 from <paramref name="fromLatitude"/> up to the pole.</summary>
    private void Dome(int segments, int rings, float fromLatitude)
    {
        int start = positions.Count;
        float span = (MathF.PI / 2f) - fromLatitude;
        for (int r = 0; r <= rings; r++)
        {
            float latitude = fromLatitude + (span * r / rings);
            float y = MathF.Sin(latitude);
            float across = MathF.Cos(latitude);
            for (int i = 0; i <= segments; i++)
            {
                var round = Round(i, segments);
                var n = new Vector3(round.X * across, y, round.Z * across);
                Add(n * 0.5f, n);
            }
        }

        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int i = 0; i < segments; i++)
            {
                int a = start + (r * row) + i;
                int b = a + row;
                if (r == rings - 1)
                {
                    Triangle(a, a + 1, b);
                }
                else if (r == 0 && fromLatitude <= -MathF.PI / 2f + 1e-4f)
                {
                    Triangle(a, a + 1 + row, b);
                }
                else
                {
                    Quad(a, a + 1, b + 1, b);
                }
            }
        }
    }

    private void Disc(int segments, float y, Vector3 normal)
    {
        int centre = positions.Count;
        Add(new Vector3(0f, y, 0f), normal);
        for (int i = 0; i <= segments; i++)
        {
            var round = Round(i, segments);
            Add(new Vector3(round.X * 0.5f, y, round.Z * 0.5f), normal);
        }

        for (int i = 0; i < segments; i++)
        {
            int a = centre + 1 + i;
            if (normal.Y > 0f)
            {
                Triangle(centre, a, a + 1);
            }
            else
            {
                Triangle(centre, a + 1, a);
            }
        }
    }

    private void Add(Vector3 position, Vector3 normal)
    {
        positions.Add(position);
        normals.Add(Vector3.Normalize(normal));
    }

    private void Triangle(int a, int b, int c)
    {
        indices.Add((ushort)a);
        indices.Add((ushort)b);
        indices.Add((ushort)c);
    }

    private void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }
}
