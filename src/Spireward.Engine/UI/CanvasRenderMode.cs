namespace Spireward.Engine.UI;

/// <summary>Where a canvas is drawn.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over the 3-D scene, scaled from the reference size to the window.</summary>
    ScreenSpace,

    /// <summary>In the 3-D scene at its object's position, facing the camera (health bars, damage numbers, bubbles).</summary>
    WorldSpace,
}
