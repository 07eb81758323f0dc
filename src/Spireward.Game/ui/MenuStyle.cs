/*
 * Holds the colours and font sizes that the interface builders read, so a change here restyles the
 * gallery, the tab bar and the busy overlay together.
 */
using Spireward.Engine;

namespace Spireward.Game.UI;

/// <summary>The palette and type sizes every page shares, menus and the in-run interface alike.</summary>
public static class MenuStyle
{
    public static readonly Color Background = Color.FromBytes(20, 26, 50);
    public static readonly Color BackgroundTop = Color.FromBytes(38, 52, 96);
    public static readonly Color Panel = Color.FromBytes(34, 44, 80);
    /// <summary>
    /// The fourth byte is alpha: 230 of 255, about 90% opaque, so what lies behind shows through
    /// faintly.
    /// </summary>
    public static readonly Color PanelDark = Color.FromBytes(14, 18, 36, 230);
    public static readonly Color Accent = Color.FromBytes(255, 200, 61);
    public static readonly Color Teal = Color.FromBytes(61, 214, 196);
    public static readonly Color Green = Color.FromBytes(76, 196, 106);
    public static readonly Color Blue = Color.FromBytes(61, 139, 255);
    public static readonly Color Red = Color.FromBytes(226, 76, 76);
    public static readonly Color Text = Color.FromBytes(255, 255, 255);
    public static readonly Color SubText = Color.FromBytes(168, 179, 214);
    public static readonly Color TabBar = Color.FromBytes(26, 32, 60);
    /// <summary>
    /// Same value as Accent but a separate field; change both to keep them alike.
    /// </summary>
    public static readonly Color TabSelected = Color.FromBytes(255, 200, 61);

    public const float Title = 64f;
    public const float Heading = 44f;
    public const float Body = 38f;
    public const float Small = 30f;
}
