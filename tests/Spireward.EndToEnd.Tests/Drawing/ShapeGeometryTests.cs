/*
 * Checks the meshes from ShapeGeometry as plain data, without a window. One test walks the
 * triangles and vertices of a shape and compares their directions with a point inside it; the
 * other pins exact triangle counts. Build maps the names in Shapes to the factory calls, so a new
 * shape needs an entry in both.
 */
using System.Numerics;
using Spireward.Desktop.Rendering;

namespace Spireward.EndToEnd.Tests.Drawing;

/// <summary>
/// The primitives the renderer draws: every triangle faces outward (Raylib culls the rest, so a
/// wrong winding shows as a hole), normals are unit and outward, and detail follows the segments asked for.
/// </summary>
public class ShapeGeometryTests
{
    public static TheoryData<string, int> Shapes => new()
    {
        { "sphere", 6 }, { "sphere", 24 }, { "hemisphere", 8 }, { "hemisphere", 32 },
        { "cylinder", 6 }, { "cylinder-capped", 16 }, { "cone", 8 }, { "cone", 32 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TrianglesAndNormalsFaceOutward(string shape, int segments)
    {
        var g = Build(shape, segments);
        var p = g.Positions;
        var n = g.Normals;
        // A direction counts as outward when it points away from this point, so it must lie inside
        // the shape; the hemisphere's is raised above the origin.
        var inside = shape == "hemisphere" ? new Vector3(0, 0.1f, 0) : Vector3.Zero;
        int real = 0;
        for (int t = 0; t < g.Indices.Count; t += 3)
        {
            var a = p[g.Indices[t]];
            var b = p[g.Indices[t + 1]];
            var c = p[g.Indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the triangle's area. A collapsed triangle has no
            // usable direction, so it is skipped and not counted.
            if (face.Length() < 1e-7f)
            {
                continue;
            }

            real++;
            var centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, centroid - inside) > 0f, $"{shape} triangle {t / 3} faces inward");
        }

        // Without this minimum, a mesh that was empty or wholly collapsed would pass the loop
        // above unchecked.
        Assert.True(real >= segments, $"{shape} has only {real} triangles");
        for (int i = 0; i < p.Count; i++)
        {
            Assert.Equal(1f, n[i].Length(), 3);
            Assert.True(Vector3.Dot(n[i], p[i] - inside) >= -1e-4f, $"{shape} normal {i} points inward");
            Assert.InRange(p[i].Y, -0.5001f, 0.5001f);
            Assert.InRange(new Vector2(p[i].X, p[i].Z).Length(), 0f, 0.5001f);
        }
    }

    [Fact]
    public void DetailFollowsTheSegments()
    {
        // Segments × half as many bands × 2, less one triangle per segment at both poles: 36 − 12
        // = 24.
        Assert.Equal(6 * 3 * 2 - 12, ShapeGeometry.Sphere(6).TriangleCount);
        Assert.Equal(24 * 12 * 2 - 48, ShapeGeometry.Sphere(24).TriangleCount);
        Assert.Equal(16 * 2, ShapeGeometry.Cylinder(16, caps: false).TriangleCount);
        Assert.Equal(16 * 4, ShapeGeometry.Cylinder(16, caps: true).TriangleCount);
        Assert.Equal(16 * 4 * 2 - 16, ShapeGeometry.Hemisphere(16).TriangleCount);
    }

    private static ShapeGeometry Build(string shape, int segments) => shape switch
    {
        "sphere" => ShapeGeometry.Sphere(segments),
        "hemisphere" => ShapeGeometry.Hemisphere(segments),
        "cylinder" => ShapeGeometry.Cylinder(segments, caps: false),
        "cylinder-capped" => ShapeGeometry.Cylinder(segments, caps: true),
        _ => ShapeGeometry.Cone(segments),
    };
}
