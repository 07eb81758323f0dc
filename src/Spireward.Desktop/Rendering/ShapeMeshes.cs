using System.Numerics;
using Raylib_cs;
using Spireward.Engine.Rendering;

namespace Spireward.Desktop.Rendering;

/// <summary>
/// One unit mesh per primitive (1 × 1 × 1, centred on the origin), uploaded once. A shape's size
/// and its object's transform are applied through the model matrix.
/// </summary>
internal sealed class ShapeMeshes : IDisposable
{
    private readonly Mesh cube;
    private readonly Mesh sphere;
    private readonly Mesh cylinder;
    private readonly Mesh cone;
    private readonly Mesh plane;

    public ShapeMeshes()
    {
        cube = Raylib.GenMeshCube(1f, 1f, 1f);
        sphere = Raylib.GenMeshSphere(0.5f, 24, 32);
        cylinder = Raylib.GenMeshCylinder(0.5f, 1f, 32);
        cone = Raylib.GenMeshCone(0.5f, 1f, 32);
        plane = Raylib.GenMeshPlane(1f, 1f, 1, 1);
    }

    /// <summary>Most meshes one shape is made of.</summary>
    public const int MaxPieces = 3;

    /// <summary>
    /// Writes each mesh of the shape with its matrix in the renderer's local frame (size and offset
    /// applied; engine coordinates, row vectors) and answers how many. A capsule is a cylinder with
    /// a sphere at each end.
    /// </summary>
    public int GetPieces(MeshRenderer renderer, Span<(Mesh Mesh, Matrix4x4 Local)> pieces)
    {
        int count = 0;
        var size = renderer.Size;
        var offset = Matrix4x4.CreateTranslation(renderer.Offset);
        float diameter = size.X;
        switch (renderer.Shape)
        {
            case MeshShape.Box:
                pieces[count++] = (cube, Matrix4x4.CreateScale(size) * offset);
                break;
            case MeshShape.Sphere:
                pieces[count++] = (sphere, Matrix4x4.CreateScale(diameter) * offset);
                break;
            case MeshShape.Cylinder:
                pieces[count++] = (cylinder, Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * Matrix4x4.CreateScale(diameter, size.Y, diameter) * offset);
                break;
            case MeshShape.Cone:
                pieces[count++] = (cone, Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * Matrix4x4.CreateScale(diameter, size.Y, diameter) * offset);
                break;
            case MeshShape.Plane:
                pieces[count++] = (plane, Matrix4x4.CreateScale(size.X, 1f, size.Z) * offset);
                break;
            case MeshShape.Capsule:
                float height = MathF.Max(size.Y, diameter);
                float middle = height - diameter;
                float cap = middle / 2f;
                if (middle > 0.0001f)
                {
                    pieces[count++] = (cylinder, Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * Matrix4x4.CreateScale(diameter, middle, diameter) * offset);
                }

                pieces[count++] = (sphere, Matrix4x4.CreateScale(diameter) * Matrix4x4.CreateTranslation(0f, cap, 0f) * offset);
                pieces[count++] = (sphere, Matrix4x4.CreateScale(diameter) * Matrix4x4.CreateTranslation(0f, -cap, 0f) * offset);
                break;
        }

        return count;
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(cube);
        Raylib.UnloadMesh(sphere);
        Raylib.UnloadMesh(cylinder);
        Raylib.UnloadMesh(cone);
        Raylib.UnloadMesh(plane);
    }
}
