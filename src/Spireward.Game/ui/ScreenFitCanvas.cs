using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.Game.UI;

/// <summary>
/// Lets a screen-space canvas reach the window's edges on screens taller than 9:16: its reference height
/// grows with the window, so bars anchored to the top or bottom sit at the real edges instead of moving
/// in over the play, and full-screen panels cover the whole window.
/// </summary>
public sealed class ScreenFitCanvas : Component
{
    private Canvas? canvas;
    private int width;
    private int height;

    protected override void OnEnable()
    {
        canvas = GetComponent<Canvas>();
        width = height = 0;
        Fit();
    }

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        var screen = World.Screen;
        if (canvas is null || (screen.Width == width && screen.Height == height) || screen.Width <= 0 || screen.Height <= 0)
        {
            return;
        }

        width = screen.Width;
        height = screen.Height;
        float referenceHeight = MathF.Max(Canvas.ReferenceHeight, Canvas.ReferenceWidth * height / width);
        canvas.ReferenceResolution = new Vector2(Canvas.ReferenceWidth, referenceHeight);
    }
}
