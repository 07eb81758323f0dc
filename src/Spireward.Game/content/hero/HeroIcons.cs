/*
 * Paints the skill button icons and the passive skill's ring in code, each on its own 128 by 128
 * canvas. HeroContent registers these methods behind asset keys, so an icon is painted when its
 * asset is built. A skill icon takes three colours from the lit flag, lays down a rimmed disc and
 * then draws the emblem chosen by the hero's name. Shapes are painted back to front, so the order
 * of calls decides what stays visible.
 */
using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.Game.Content;

/// <summary>The skill button's painted icons: lit when the skill is ready, grey when it is not.</summary>
public static class HeroIcons
{
    public static Sprite PaintSkillIcon(HeroLook look, string key, bool lit)
    {
        ArgumentNullException.ThrowIfNull(look);
        var painter = new SpritePainter(128, 128);
        var disc = lit ? look.Body : Color.FromBytes(70, 78, 96);
        var rim = lit ? look.Accent : Color.FromBytes(130, 136, 150);
        var ink = lit ? Color.White : Color.FromBytes(190, 194, 204);
        painter.Circle(64f, 64f, 62f, rim);
        painter.Circle(64f, 64f, 54f, disc);
        switch (look.Name)
        {
            // The arc runs past 360 to cross the right-hand side in one sweep of 140 degrees. Its
            // ends fall at x = 56 + 38·cos(290°) ≈ 69 and y ≈ 28 and 100, which is where the
            // string is drawn.
            case "archer":
                // A drawn bow with its arrow.
                painter.Arc(56f, 64f, 38f, 290f, 430f, 9f, lit ? Color.FromBytes(255, 200, 80) : ink);
                painter.Line(69f, 28f, 69f, 100f, 3f, ink);
                painter.Line(30f, 64f, 104f, 64f, 6f, ink);
                painter.Polygon(ink, 112f, 64f, 96f, 54f, 96f, 74f);
                painter.Polygon(rim, 30f, 64f, 20f, 54f, 26f, 64f, 20f, 74f);
                break;
            case "ninja":
                // A four-pointed throwing star over a shadow.
                painter.Circle(64f, 64f, 34f, lit ? Color.FromBytes(30, 10, 60) : Color.FromBytes(50, 56, 70));
                painter.Star(64f, 64f, 44f, 12f, 4, ink);
                painter.Circle(64f, 64f, 7f, disc);
                break;
            case "wizard":
                // A lightning bolt.
                painter.Polygon(ink, 74f, 14f, 40f, 70f, 62f, 70f, 50f, 114f, 90f, 52f, 68f, 52f);
                break;
            // The spear has no case of its own, so it lands here, as would a look with an unlisted
            // name.
            default:
                // A spear across a shield.
                painter.Circle(64f, 64f, 30f, rim);
                painter.Line(24f, 104f, 100f, 28f, 7f, ink);
                painter.Polygon(ink, 108f, 20f, 86f, 30f, 98f, 42f);
                break;
        }

        return painter.ToSprite(key);
    }

    /// <summary>The passive skill's bar: a ring of three arrows that turns while the passive works.</summary>
    public static Sprite PaintToggledSkill(string key)
    {
        var painter = new SpritePainter(128, 128);
        var colour = Color.FromBytes(255, 120, 90);
        for (int i = 0; i < 3; i++)
        {
            // Each arc covers 90 of its 120 degrees: 10 to 100, 130 to 220 and 250 to 340. The 30
            // left over make room for the arrowhead.
            float from = (i * 120f) + 10f;
            painter.Arc(64f, 64f, 54f, from, from + 90f, 10f, colour);
            float end = (from + 90f) * MathF.PI / 180f;
            float x = 64f + (54f * MathF.Cos(end));
            float y = 64f + (54f * MathF.Sin(end));
            // The tangent at the arc's end, pointing towards growing angles. The head's tip lies
            // 16 units along it, and its base spans 12 units to either side of the ring's radius.
            float tx = -MathF.Sin(end);
            float ty = MathF.Cos(end);
            painter.Polygon(colour, x + (tx * 16f), y + (ty * 16f), x - (MathF.Cos(end) * 12f), y - (MathF.Sin(end) * 12f), x + (MathF.Cos(end) * 12f), y + (MathF.Sin(end) * 12f));
        }

        return painter.ToSprite(key);
    }
}
