/*
 * Draws the ability icons with vector shapes instead of loading picture files. Register walks the
 * catalogue and stores a painting delegate per ability; Paint then lays a coloured frame, a dark
 * plate and a drawing chosen by the ability's effect on a 128 by 128 canvas. Shapes cover those
 * painted before them, so the order of calls matters. Keys gives the draft panel the same keys
 * that Register uses.
 */
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Abilities;
using Spireward.Game.Hero;

namespace Spireward.Game.Content.Abilities;

/// <summary>One painted icon per ability of the catalogue, in catalogue order ("Ability_Icon_" + idx).</summary>
public static class AbilityIcons
{
    public const string KeyPrefix = "Ability_Icon_";

    public static string Key(int idx) => KeyPrefix + idx;

    /// <summary>
    /// Follows the catalogue's order but builds each key from the ability's idx, not from its
    /// position in the list.
    /// </summary>
    public static List<string> Keys() => [.. AbilityWrapper.allAbilities.Select(a => Key(a.idx))];

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var ability in AbilityWrapper.allAbilities)
        {
            string key = Key(ability.idx);
            var effect = ability.effect;
            // The asset store gets a delegate, not a sprite, so this loop paints nothing itself.
            world.Assets.Register(key, () => Paint(key, effect));
        }
    }

    /// <summary>
    /// These tones colour the frames and also parts of the drawings, so changing one alters both:
    /// Guard frames Reflect and Dodge, and fills the shield of DamageToHP too.
    /// </summary>
    private static readonly Color Rage = Color.FromBytes(235, 70, 60);
    private static readonly Color Life = Color.FromBytes(80, 210, 110);
    private static readonly Color Mana = Color.FromBytes(70, 150, 255);
    private static readonly Color Attack = Color.FromBytes(255, 190, 60);
    private static readonly Color Guard = Color.FromBytes(150, 120, 255);
    private static readonly Color Shot = Color.FromBytes(60, 220, 210);
    private static readonly Color Ink = Color.White;

    private static Sprite Paint(string key, AbilityEffect effect)
    {
        var p = new SpritePainter(128, 128);
        // Picks the frame's colour by kind of effect. FatalHit, CritChance, AS and AD fall through
        // to Attack, as would a new effect, which would also get Ricochet's drawing from the
        // default case below.
        var tone = effect switch
        {
            AbilityEffect.RageAS or AbilityEffect.RageAD => Rage,
            AbilityEffect.DamageToHP or AbilityEffect.Lifesteal or AbilityEffect.Health or AbilityEffect.Heal => Life,
            AbilityEffect.ManaRegen => Mana,
            AbilityEffect.Reflect or AbilityEffect.Dodge => Guard,
            AbilityEffect.DoubleShot or AbilityEffect.Ricochet or AbilityEffect.IgnoreWall or AbilityEffect.Sonic => Shot,
            _ => Attack,
        };
        p.RoundedRect(4f, 4f, 124f, 124f, 22f, tone);
        // Inset by 8 on each side, the plate leaves an 8 pixel rim of the tone showing.
        p.RoundedRect(12f, 12f, 116f, 116f, 16f, Color.FromBytes(24, 28, 52));
        switch (effect)
        {
            case AbilityEffect.RageAS:
                Flame(p);
                Chevrons(p, 64f, 40f);
                break;
            case AbilityEffect.RageAD:
                Flame(p);
                Sword(p, 0.6f);
                break;
            case AbilityEffect.ManaRegen:
                p.Polygon(Mana, 64f, 108f, 34f, 60f, 64f, 20f, 94f, 60f);
                p.Circle(64f, 58f, 14f, Ink);
                break;
            case AbilityEffect.DamageToHP:
                Shield(p, Guard);
                Plus(p, 64f, 64f, 14f, Life);
                break;
            case AbilityEffect.Lifesteal:
                p.Polygon(Rage, 64f, 104f, 40f, 62f, 64f, 22f, 88f, 62f);
                Plus(p, 64f, 62f, 10f, Ink);
                break;
            case AbilityEffect.Sonic:
                p.Ring(64f, 64f, 46f, 7f, Shot);
                p.Ring(64f, 64f, 30f, 7f, Shot);
                p.Circle(64f, 64f, 12f, Ink);
                break;
            case AbilityEffect.Reflect:
                Shield(p, Guard);
                p.Line(40f, 88f, 88f, 40f, 7f, Ink);
                p.Polygon(Ink, 96f, 32f, 76f, 38f, 90f, 52f);
                break;
            case AbilityEffect.IgnoreWall:
                p.RoundedRect(54f, 20f, 74f, 108f, 4f, Color.FromBytes(120, 110, 100));
                Arrow(p, 24f, 64f, 108f, 64f);
                break;
            case AbilityEffect.Dodge:
                p.Circle(52f, 64f, 26f, Guard.WithAlpha(0.45f));
                // Painted second, so the solid disc covers part of its faded double.
                p.Circle(76f, 64f, 26f, Ink);
                break;
            case AbilityEffect.Health:
                Heart(p, Life);
                Plus(p, 96f, 30f, 12f, Ink);
                break;
            case AbilityEffect.Heal:
                Plus(p, 64f, 64f, 34f, Life);
                break;
            case AbilityEffect.FatalHit:
                p.Circle(64f, 56f, 34f, Ink);
                // The eyes use the plate's own colour to look like holes; change them together
                // with the plate.
                p.Circle(52f, 54f, 9f, Color.FromBytes(24, 28, 52));
                p.Circle(76f, 54f, 9f, Color.FromBytes(24, 28, 52));
                p.RoundedRect(50f, 82f, 78f, 104f, 4f, Ink);
                break;
            case AbilityEffect.CritChance:
                p.Star(64f, 64f, 46f, 18f, 5, Attack);
                break;
            case AbilityEffect.AS:
                Chevrons(p, 64f, 88f);
                Chevrons(p, 64f, 58f);
                Chevrons(p, 64f, 28f);
                break;
            case AbilityEffect.AD:
                Sword(p, 1f);
                break;
            case AbilityEffect.DoubleShot:
                Arrow(p, 24f, 80f, 104f, 80f);
                Arrow(p, 24f, 48f, 104f, 48f);
                break;
            default:
                // Ricochet: a shot that bends from target to target.
                p.Line(22f, 30f, 56f, 98f, 6f, Ink);
                p.Line(56f, 98f, 88f, 34f, 6f, Ink);
                p.Line(88f, 34f, 108f, 80f, 6f, Ink);
                // The discs sit on the two bends and cover the joints between the lines.
                p.Circle(56f, 98f, 9f, Shot);
                p.Circle(88f, 34f, 9f, Shot);
                break;
        }

        return p.ToSprite(key);
    }

    private static void Flame(SpritePainter p) =>
        p.Polygon(Rage, 64f, 14f, 90f, 56f, 94f, 88f, 64f, 112f, 34f, 88f, 38f, 56f);

    private static void Chevrons(SpritePainter p, float x, float y)
    {
        // Pointing up (the painter's y runs down).
        p.Line(x - 24f, y + 10f, x, y - 10f, 7f, Ink);
        p.Line(x, y - 10f, x + 24f, y + 10f, 7f, Ink);
    }

    private static void Sword(SpritePainter p, float scale)
    {
        // Half the blade's extent from the centre: scale 1 runs it from (24, 24) to (104, 104),
        // scale 0.6 from (40, 40) to (88, 88). The crossguard scales along with it, but the line
        // widths do not.
        float s = 40f * scale;
        p.Line(64f - s, 64f - s, 64f + s, 64f + s, 9f, Ink);
        p.Line(64f - (s * 0.7f), 64f - (s * 0.2f), 64f - (s * 0.2f), 64f - (s * 0.7f), 7f, Attack);
    }

    private static void Shield(SpritePainter p, Color colour) =>
        p.Polygon(colour, 64f, 110f, 30f, 92f, 30f, 44f, 64f, 18f, 98f, 44f, 98f, 92f);

    private static void Plus(SpritePainter p, float x, float y, float r, Color colour)
    {
        p.Line(x - r, y, x + r, y, r * 0.6f, colour);
        p.Line(x, y - r, x, y + r, r * 0.6f, colour);
    }

    private static void Heart(SpritePainter p, Color colour)
    {
        p.Circle(48f, 54f, 20f, colour);
        p.Circle(80f, 54f, 20f, colour);
        // At y = 60 the outer rims of the two circles lie at about x = 29 and x = 99, so the
        // triangle's top corners meet them without a step.
        p.Polygon(colour, 29f, 60f, 99f, 60f, 64f, 104f);
    }

    private static void Arrow(SpritePainter p, float x0, float y, float x1, float y1)
    {
        // The shaft stops 12 short of the tip, inside the head, so its blunt end stays hidden. The
        // head points right whatever the slope, which suits the callers: they pass level shots
        // running left to right.
        p.Line(x0, y, x1 - 12f, y1, 7f, Ink);
        p.Polygon(Ink, x1, y1, x1 - 18f, y1 + 12f, x1 - 18f, y1 - 12f);
    }
}
