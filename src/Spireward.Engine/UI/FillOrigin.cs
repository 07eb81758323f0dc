namespace Spireward.Engine.UI;

/// <summary>Where a fill starts: left or right for horizontal fills, bottom or top for vertical ones, any side for radial ones.</summary>
public enum FillOrigin
{
    Bottom,
    Right,
    Top,
    Left,
}
