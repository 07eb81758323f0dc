using System.Numerics;

namespace Spireward.Engine.UI;

/// <summary>
/// How a canvas maps onto the window: screen = (OriginX + x·Scale, OriginY − y·Scale) for a canvas
/// point (x, y), Y up; screen pixels have their origin at the top left, Y down.
/// </summary>
public readonly record struct CanvasFrame(float OriginX, float OriginY, float Scale)
{
    public Vector2 ToScreen(Vector2 canvasPoint) => new(OriginX + (canvasPoint.X * Scale), OriginY - (canvasPoint.Y * Scale));

    public Vector2 ToCanvas(Vector2 screenPoint) => new((screenPoint.X - OriginX) / Scale, (OriginY - screenPoint.Y) / Scale);

    /// <summary>A canvas rectangle as a screen rectangle (left, top, width, height in pixels).</summary>
    public (float Left, float Top, float Width, float Height) ToScreen(UiRect rect)
    {
        var topLeft = ToScreen(new Vector2(rect.X, rect.YMax));
        return (topLeft.X, topLeft.Y, rect.Width * Scale, rect.Height * Scale);
    }
}
