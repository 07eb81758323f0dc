using System.Numerics;

namespace Spireward.Engine.Rendering;

/// <summary>
/// Draws a primitive shape at its object's transform. <see cref="Size"/> is in the object's local
/// units (box: edge lengths; sphere: diameter in X; cylinder, capsule and cone: diameter in X and
/// height in Y; plane: X by Z), multiplied by the object's scale.
/// </summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape { get; set; } = MeshShape.Box;

    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Offset of the shape's centre from the object's origin, in local units.</summary>
    public Vector3 Offset { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>A hidden renderer keeps its settings but draws nothing.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Colour added on top for a short moment (hit flash); alpha is the strength.</summary>
    public Color Flash { get; set; } = Color.Clear;
}
