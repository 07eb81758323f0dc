namespace Spireward.Engine.UI;

public enum FillMethod
{
    Horizontal,
    Vertical,

    /// <summary>A wedge around the centre, from <see cref="Image.FillOrigin"/> in the direction of <see cref="Image.FillClockwise"/>.</summary>
    Radial360,
}
