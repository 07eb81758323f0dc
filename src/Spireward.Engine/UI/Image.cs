using System.Numerics;

namespace Spireward.Engine.UI;

/// <summary>A sprite (by address key) or a plain colour in the rectangle, optionally sliced or partly filled.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    /// <summary>Address key of the sprite; null draws a plain rectangle of <see cref="Graphic.Color"/>.</summary>
    public string? SpriteKey { get; set; }

    public ImageType Type { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    public bool FillClockwise { get; set; } = true;

    /// <summary>Shown part, 0..1 (clamped).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Maths.Clamp01(value);
    }

    /// <summary>Keeps the sprite's aspect inside the rectangle (icons).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Scales a sliced sprite's border (canvas units per sprite pixel).</summary>
    public float BorderScale { get; set; } = 1f;

    /// <summary>The rendering material; null uses <see cref="InterfaceMaterial.Default"/>.</summary>
    public InterfaceMaterial? Material { get; set; }

    public InterfaceMaterial EffectiveMaterial => Material ?? InterfaceMaterial.Default;

    /// <summary>Start angle of a radial fill in degrees (counter-clockwise from +X, canvas Y up).</summary>
    public float RadialStartDegrees => FillOrigin switch
    {
        FillOrigin.Bottom => -90f,
        FillOrigin.Right => 0f,
        FillOrigin.Top => 90f,
        _ => 180f,
    };

    /// <summary>
    /// Whether the filled part of the image covers <paramref name="point"/> (canvas units):
    /// the same geometry the renderer draws.
    /// </summary>
    public bool FillCovers(Vector2 point)
    {
        var rect = RectTransform.Rect;
        if (!rect.Contains(point))
        {
            return false;
        }

        if (Type != ImageType.Filled)
        {
            return true;
        }

        float u = rect.Width <= 0f ? 0f : (point.X - rect.X) / rect.Width;
        float v = rect.Height <= 0f ? 0f : (point.Y - rect.Y) / rect.Height;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                return FillOrigin == FillOrigin.Right ? u >= 1f - fillAmount : u <= fillAmount;
            case FillMethod.Vertical:
                return FillOrigin == FillOrigin.Top ? v >= 1f - fillAmount : v <= fillAmount;
            default:
                var d = point - rect.Center;
                if (d == Vector2.Zero)
                {
                    return fillAmount > 0f;
                }

                float angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
                float sweep = FillClockwise ? RadialStartDegrees - angle : angle - RadialStartDegrees;
                sweep = ((sweep % 360f) + 360f) % 360f;
                return sweep <= fillAmount * 360f;
        }
    }
}
