using System.Numerics;
using Raylib_cs;
using Spireward.Engine.Rendering;

namespace Spireward.Desktop.Rendering;

/// <summary>
/// The primitives uploaded once, each round one at several levels of detail (1 × 1 × 1, centred on
/// the origin). A shape's size and its object's transform are applied through the model matrix;
/// its detail is picked from how large it shows on the screen.
/// </summary>
internal sealed class ShapeMeshes : IDisposable
{
    /// <summary>Most meshes one shape is made of.</summary>
    public const int MaxPieces = 3;

    // Segments round the axis at each level. A circle of r pixels drawn with n segments strays
    // from the true outline by about r·π²/(2n²) pixels at the middle of each segment.
    private const int LevelCount = 6;
    private static readonly int[] Levels = [6, 8, 12, 16, 24, 32];

    // Every mesh has a number, its place here: the cube, the plane, then each round kind at every level.
    private const int Cube = 0;
    private const int Plane = 1;
    private const int Spheres = 2;
    private const int Hemispheres = Spheres + LevelCount;
    private const int Cylinders = Hemispheres + LevelCount;
    private const int Tubes = Cylinders + LevelCount;
    private const int Cones = Tubes + LevelCount;
    private const int Discs = Cones + LevelCount;

    // Triangles of every mesh, by its number: known without a window, so a frame can be planned before it is drawn.
    private static readonly int[] Triangles = CountTriangles();

    private readonly Mesh[] meshes;

    public ShapeMeshes()
    {
        meshes =
        [
            Raylib.GenMeshCube(1f, 1f, 1f),
            Raylib.GenMeshPlane(1f, 1f, 1, 1),
            .. Levels.Select(n => Upload(ShapeGeometry.Sphere(n))),
            .. Levels.Select(n => Upload(ShapeGeometry.Hemisphere(n))),
            .. Levels.Select(n => Upload(ShapeGeometry.Cylinder(n, caps: true))),
            .. Levels.Select(n => Upload(ShapeGeometry.Cylinder(n, caps: false))),
            .. Levels.Select(n => Upload(ShapeGeometry.Cone(n))),
            .. Levels.Select(n => Upload(ShapeGeometry.TopDisc(n))),
        ];
    }

    /// <summary>How many meshes there are; their numbers run from 0 below it.</summary>
    public int Count => meshes.Length;

    public Mesh this[int id] => meshes[id];

    /// <summary>
    /// The detail level for a round shape <paramref name="pixelsAcross"/> wide on the screen, so
    /// its outline strays by no more than <paramref name="tolerancePixels"/>.
    /// </summary>
    public static int LevelFor(float pixelsAcross, float tolerancePixels)
    {
        float radius = MathF.Max(0f, pixelsAcross * 0.5f);
        float needed = MathF.PI * MathF.Sqrt(radius / (2f * tolerancePixels));
        for (int i = 0; i < Levels.Length; i++)
        {
            if (Levels[i] >= needed)
            {
                return i;
            }
        }

        return Levels.Length - 1;
    }

    /// <summary>Triangles a shape is drawn with at <paramref name="level"/> (see <see cref="GetPieces"/>).</summary>
    public static int TrianglesOf(MeshShape shape, int level, bool flat) => shape switch
    {
        MeshShape.Box => Triangles[Cube],
        MeshShape.Plane => Triangles[Plane],
        MeshShape.Sphere => Triangles[Spheres + level],
        MeshShape.Cylinder => Triangles[(flat ? Discs : Cylinders) + level],
        MeshShape.Cone => Triangles[Cones + level],
        MeshShape.Capsule => Triangles[Tubes + level] + (2 * Triangles[Hemispheres + level]),
        _ => 0,
    };

    /// <summary>
    /// Writes the number of each mesh of the shape with its matrix in the renderer's local frame (size and offset
    /// applied; engine coordinates, row vectors) and answers how many. A <paramref name="flat"/> cylinder is its top disc alone. A capsule is an open tube
    /// with a half sphere at each end, the lower one turned over (a turn, not a mirror, so its
    /// triangles still face out).
    /// </summary>
    public static int GetPieces(MeshRenderer renderer, int level, bool flat, Span<(int Mesh, Matrix4x4 Local)> pieces)
    {
        int count = 0;
        var size = renderer.Size;
        var offset = Matrix4x4.CreateTranslation(renderer.Offset);
        float diameter = size.X;
        switch (renderer.Shape)
        {
            case MeshShape.Box:
                pieces[count++] = (Cube, Matrix4x4.CreateScale(size) * offset);
                break;
            case MeshShape.Sphere:
                pieces[count++] = (Spheres + level, Matrix4x4.CreateScale(diameter) * offset);
                break;
            case MeshShape.Cylinder:
                pieces[count++] = (flat ? Discs + level : Cylinders + level, Matrix4x4.CreateScale(diameter, size.Y, diameter) * offset);
                break;
            case MeshShape.Cone:
                pieces[count++] = (Cones + level, Matrix4x4.CreateScale(diameter, size.Y, diameter) * offset);
                break;
            case MeshShape.Plane:
                pieces[count++] = (Plane, Matrix4x4.CreateScale(size.X, 1f, size.Z) * offset);
                break;
            case MeshShape.Capsule:
                float height = MathF.Max(size.Y, diameter);
                float middle = height - diameter;
                float cap = middle / 2f;
                if (middle > 0.0001f)
                {
                    pieces[count++] = (Tubes + level, Matrix4x4.CreateScale(diameter, middle, diameter) * offset);
                }

                pieces[count++] = (Hemispheres + level, Matrix4x4.CreateScale(diameter) * Matrix4x4.CreateTranslation(0f, cap, 0f) * offset);
                pieces[count++] = (Hemispheres + level, Matrix4x4.CreateScale(diameter) * Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0f, -cap, 0f) * offset);
                break;
        }

        return count;
    }

    public void Dispose()
    {
        foreach (var mesh in meshes)
        {
            Raylib.UnloadMesh(mesh);
        }
    }

    private static int[] CountTriangles() =>
    [
        12,
        2,
        .. Levels.Select(n => ShapeGeometry.Sphere(n).TriangleCount),
        .. Levels.Select(n => ShapeGeometry.Hemisphere(n).TriangleCount),
        .. Levels.Select(n => ShapeGeometry.Cylinder(n, caps: true).TriangleCount),
        .. Levels.Select(n => ShapeGeometry.Cylinder(n, caps: false).TriangleCount),
        .. Levels.Select(n => ShapeGeometry.Cone(n).TriangleCount),
        .. Levels.Select(n => ShapeGeometry.TopDisc(n).TriangleCount),
    ];

    private static Mesh Upload(ShapeGeometry geometry)
    {
        var mesh = new Mesh(geometry.Positions.Count, geometry.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var indices = mesh.IndicesAs<ushort>();
        for (int i = 0; i < geometry.Positions.Count; i++)
        {
            vertices[i] = geometry.Positions[i];
            normals[i] = geometry.Normals[i];
        }

        for (int i = 0; i < geometry.Indices.Count; i++)
        {
            indices[i] = geometry.Indices[i];
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
