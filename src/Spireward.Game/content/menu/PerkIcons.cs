using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.Game.Content.Menu;

/// <summary>The nine perks' icons, "Icon_" + the perk id, painted white so each place can tint its own.</summary>
public static class PerkIcons
{
    public static readonly IReadOnlyList<string> Perks =
    [
        "perk_power", "perk_agility", "perk_strongmind",
        "perk_vitality", "perk_equipmentbonus", "perk_dodge",
        "perk_lifesteal", "perk_quicksteps", "perk_idlebonus",
    ];

    private static readonly Color Shade = new(0.22f, 0.24f, 0.3f);

    /// <summary>A triangle pointing up: the needle of the perk dialog.</summary>
    public const string Pointer = "ui_pointer_up";

    public static string Key(string perkId) => "Icon_" + perkId;

    public static void Register(AssetRegistry assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        foreach (string perk in Perks)
        {
            string key = Key(perk);
            if (!assets.Contains(key))
            {
                assets.Register(key, () => Paint(perk, key));
            }
        }

        if (!assets.Contains(Pointer))
        {
            assets.Register(Pointer, () =>
            {
                var p = new SpritePainter(64, 36);
                p.Polygon(Color.White, 32f, 0f, 64f, 36f, 0f, 36f);
                return p.ToSprite(Pointer);
            });
        }
    }

    private static Sprite Paint(string perk, string key)
    {
        var p = new SpritePainter(128, 128);
        var ink = Color.White;
        switch (perk)
        {
            case "perk_power":
                // A sword, point up.
                p.Polygon(ink, 64f, 8f, 74f, 24f, 74f, 84f, 54f, 84f, 54f, 24f);
                p.Line(34f, 88f, 94f, 88f, 10f, ink);
                p.Line(64f, 88f, 64f, 114f, 12f, ink);
                p.Circle(64f, 118f, 8f, ink);
                break;
            case "perk_vitality":
                // A heart.
                p.Circle(44f, 48f, 26f, ink);
                p.Circle(84f, 48f, 26f, ink);
                p.Polygon(ink, 20f, 58f, 108f, 58f, 64f, 112f);
                break;
            case "perk_lifesteal":
                // A drop.
                p.Circle(64f, 80f, 32f, ink);
                p.Polygon(ink, 64f, 10f, 94f, 72f, 34f, 72f);
                break;
            case "perk_agility":
                // Two chevrons pointing right.
                p.Line(24f, 28f, 58f, 64f, 14f, ink);
                p.Line(58f, 64f, 24f, 100f, 14f, ink);
                p.Line(62f, 28f, 96f, 64f, 14f, ink);
                p.Line(96f, 64f, 62f, 100f, 14f, ink);
                break;
            case "perk_equipmentbonus":
                // A shield with a plus, the plus darker so it reads in any tint.
                p.Polygon(ink, 24f, 18f, 104f, 18f, 104f, 64f, 64f, 114f, 24f, 64f);
                p.Line(64f, 36f, 64f, 84f, 12f, Shade);
                p.Line(40f, 58f, 88f, 58f, 12f, Shade);
                break;
            case "perk_quicksteps":
                // A winged arrow: speed lines behind a point.
                p.Polygon(ink, 112f, 64f, 76f, 34f, 76f, 94f);
                p.Line(20f, 46f, 80f, 46f, 9f, ink);
                p.Line(10f, 64f, 80f, 64f, 9f, ink);
                p.Line(20f, 82f, 80f, 82f, 9f, ink);
                break;
            case "perk_strongmind":
                // Cross hairs: a sure critical hit.
                p.Ring(64f, 64f, 40f, 10f, ink);
                p.Circle(64f, 64f, 10f, ink);
                p.Line(64f, 6f, 64f, 34f, 9f, ink);
                p.Line(64f, 94f, 64f, 122f, 9f, ink);
                p.Line(6f, 64f, 34f, 64f, 9f, ink);
                p.Line(94f, 64f, 122f, 64f, 9f, ink);
                break;
            case "perk_dodge":
                // A figure slipping aside: two arcs round a dot.
                p.Arc(64f, 64f, 46f, 200f, 330f, 10f, ink);
                p.Arc(64f, 64f, 46f, 20f, 150f, 10f, ink);
                p.Circle(64f, 64f, 16f, ink);
                break;
            default:
                // An hourglass: rewards that gather while the player is away.
                p.Line(30f, 14f, 98f, 14f, 10f, ink);
                p.Line(30f, 114f, 98f, 114f, 10f, ink);
                p.Polygon(ink, 36f, 20f, 92f, 20f, 64f, 64f);
                p.Polygon(ink, 64f, 64f, 92f, 108f, 36f, 108f);
                break;
        }

        return p.ToSprite(key);
    }
}
