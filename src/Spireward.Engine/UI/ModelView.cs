using System.Numerics;

namespace Spireward.Engine.UI;

/// <summary>
/// A window in the interface onto a small 3-D scene of its own: the shapes of the objects below it are drawn
/// into its rectangle, seen from <see cref="CameraPosition"/> towards <see cref="LookAt"/>, in the interface's
/// drawing order. The objects are placed in the view's own frame (its object is the origin), and the scene's main
/// camera never draws them.
/// </summary>
public sealed class ModelView : Graphic
{
    public ModelView() => RaycastTarget = false;

    /// <summary>Where the camera stands, in the view's frame (Y up, +Z forward).</summary>
    public Vector3 CameraPosition { get; set; } = new(0f, 2f, -5f);

    /// <summary>The point the camera looks at.</summary>
    public Vector3 LookAt { get; set; } = new(0f, 1f, 0f);

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 35f;

    /// <summary>Direction the light shines in, in the view's frame.</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
}
