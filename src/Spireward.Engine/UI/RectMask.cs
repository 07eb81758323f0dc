namespace Spireward.Engine.UI;

/// <summary>Clips drawing and pointer hits of everything below this object to its rectangle (scroll view viewports).</summary>
public sealed class RectMask : Component
{
}
