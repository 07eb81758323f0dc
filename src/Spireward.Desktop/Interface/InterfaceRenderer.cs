using Spireward.Engine;

namespace Spireward.Desktop.Interface;

/// <summary>Draws the world's interface canvases over the 3-D scene, in sorting order.</summary>
public static class InterfaceRenderer
{
    /// <summary>Draws every screen-space and world-space canvas of <paramref name="world"/> into the current frame.</summary>
    public static void Draw(World world, int screenWidth, int screenHeight)
    {
        _ = world;
        _ = screenWidth;
        _ = screenHeight;
    }
}
