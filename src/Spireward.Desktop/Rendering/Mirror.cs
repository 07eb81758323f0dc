using System.Numerics;

namespace Spireward.Desktop.Rendering;

/// <summary>
/// The engine's frame is left-handed, Raylib's right-handed. Everything handed to Raylib goes
/// through here with X negated, so +X of the engine shows to the right of the screen.
/// </summary>
internal static class Mirror
{
    private static readonly Matrix4x4 FlipX = Matrix4x4.CreateScale(-1f, 1f, 1f);

    public static Vector3 Point(Vector3 engine) => new(-engine.X, engine.Y, engine.Z);

    /// <summary>
    /// An engine model matrix (row vectors, System.Numerics order) as Raylib's model matrix.
    /// Mirroring on both sides keeps the determinant positive, so triangle winding and back-face
    /// culling stay right, and a shape that is symmetric in X (all our primitives) looks the same.
    /// </summary>
    public static Matrix4x4 Model(Matrix4x4 engineModel) => Matrix4x4.Transpose(Instance(engineModel));

    /// <summary>The same matrix laid out as a shader's instance attribute takes it: column by column of Raylib's.</summary>
    public static Matrix4x4 Instance(Matrix4x4 engineModel) => FlipX * engineModel * FlipX;
}
