/*
 * Builds a fixed table that maps each address key to a function that paints its sprite, so nothing
 * is drawn until a sprite is asked for. BuildFactories fills the table once, during type
 * initialisation: named shapes first, then one frame per rarity and one picture per chapter.
 * Register hands the functions to an AssetRegistry, while TryCreate runs one directly. ItemFrame
 * and ChapterPicture form the computed keys for both the table and callers, so the two sides agree
 * on spelling. The painters work in sprite pixels with y growing downward, and later shapes cover
 * earlier ones.
 */
namespace Spireward.Engine.UI;

/// <summary>
/// The interface's first set of sprites, painted by code and registered under their address keys:
/// rounded panels, rarity frames, currency icons, lock, checkmark, question mark, the busy needle,
/// tab icons and chapter pictures. Later pages register their own keys the same way.
/// </summary>
public static class DefaultSprites
{
    /// <summary>
    /// Each constant is both the table key and the name given to the painted sprite. The values
    /// must stay distinct, because the table is filled by index and a repeated key would silently
    /// replace the earlier painter.
    /// </summary>
    public const string Panel = "ui_panel";
    public const string PanelOutline = "ui_panel_outline";
    public const string Circle = "ui_circle";
    public const string Needle = "ui_needle";
    public const string Sunburst = "ui_sunburst";
    public const string Gold = "icon_gold";
    public const string Gem = "icon_gem";
    public const string Energy = "icon_energy";
    public const string Lock = "icon_lock";
    public const string Check = "icon_check";
    public const string Question = "icon_question";
    public const string Star = "icon_star";
    public const string Shield = "icon_shield";
    public const string Sword = "icon_sword";
    public const string Flag = "icon_flag";
    public const string Bag = "icon_bag";

    /// <summary>Rarity names in rarity order, for the "ItemFrames[NAME]" keys.</summary>
    public static readonly string[] Rarities = ["Common", "General", "Rare", "Reinforced", "Legendary"];

    // The same hues as the rarity names in item texts (white, green, blue, orange, red), so frame and text agree.
    private static readonly Color[] RarityColors =
    [
        Color.FromBytes(150, 156, 168),
        Color.FromBytes(76, 190, 96),
        Color.FromBytes(64, 140, 240),
        Color.FromBytes(250, 146, 36),
        Color.FromBytes(226, 56, 56),
    ];

    /// <summary>
    /// Must stay below Rarities: static fields initialise in textual order, and BuildFactories
    /// reads that array while it runs.
    /// </summary>
    private static readonly Dictionary<string, Func<Sprite>> Factories = BuildFactories();

    public static IReadOnlyCollection<string> Keys => Factories.Keys;

    /// <summary>
    /// Out-of-range rarities are clamped, not rejected: -1 gives "ItemFrames[Common]" and 9 gives
    /// "ItemFrames[Legendary]".
    /// </summary>
    public static string ItemFrame(int rarity) => $"ItemFrames[{Rarities[Math.Clamp(rarity, 0, Rarities.Length - 1)]}]";

    /// <summary>
    /// Does not clamp. The table holds chapters 1 to 10, so chapter 11 yields a well-formed key for
    /// which TryCreate returns false.
    /// </summary>
    public static string ChapterPicture(int chapter) => $"Icon_Chapter{chapter}";

    /// <summary>
    /// Clamps like ItemFrame. The colour table needs one entry per rarity name, in the same order,
    /// since the frame painters index it directly without clamping.
    /// </summary>
    public static Color RarityColor(int rarity) => RarityColors[Math.Clamp(rarity, 0, RarityColors.Length - 1)];

    /// <summary>Registers every sprite of the set with <paramref name="assets"/> (painted when first loaded).</summary>
    public static void Register(AssetRegistry assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        foreach (var (key, factory) in Factories)
        {
            // A key that is already registered keeps its sprite, so replacements registered
            // earlier win and a second call adds nothing.
            if (!assets.Contains(key))
            {
                assets.Register(key, factory);
            }
        }
    }

    /// <summary>
    /// Runs the painter on every successful call and keeps no result, so repeated requests repeat
    /// the painting. On an unknown key it returns false and sets the sprite to null despite the
    /// non-nullable type; check the result first.
    /// </summary>
    public static bool TryCreate(string key, out Sprite sprite)
    {
        if (Factories.TryGetValue(key, out var factory))
        {
            sprite = factory();
            return true;
        }

        sprite = null!;
        return false;
    }

    private static Dictionary<string, Func<Sprite>> BuildFactories()
    {
        // Ordinal comparison makes keys case-sensitive.
        var map = new Dictionary<string, Func<Sprite>>(StringComparer.Ordinal)
        {
            [Panel] = () => PaintPanel(),
            [PanelOutline] = () => PaintOutline(),
            [Circle] = () => Paint(Circle, 128, p => p.Circle(64f, 64f, 62f, Color.White)),
            [Needle] = () => Paint(Needle, 128, p => p.Ring(64f, 64f, 52f, 16f, Color.White)),
            [Sunburst] = () => Paint(Sunburst, 128, p =>
            {
                p.Star(64f, 64f, 62f, 34f, 12, new Color(1f, 1f, 1f, 0.55f));
                p.Circle(64f, 64f, 30f, new Color(1f, 1f, 1f, 0.8f));
            }),
            [Gold] = () => Paint(Gold, 128, p =>
            {
                p.Circle(64f, 68f, 56f, Color.FromBytes(176, 112, 16));
                // Same radius as the darker disc but 6 pixels higher, which leaves a dark crescent
                // along the lower edge as the coin's thickness.
                p.Circle(64f, 62f, 56f, Color.FromBytes(255, 196, 40));
                p.Circle(64f, 62f, 40f, Color.FromBytes(240, 164, 24));
                p.Star(64f, 62f, 28f, 12f, 5, Color.FromBytes(255, 230, 120));
            }),
            [Gem] = () => Paint(Gem, 128, p =>
            {
                p.Polygon(Color.FromBytes(200, 40, 150), 24f, 40f, 44f, 16f, 84f, 16f, 104f, 40f, 64f, 116f);
                // Covers everything from y 40 down, so the darker base colour remains only in the
                // band between y 16 and 40.
                p.Polygon(Color.FromBytes(255, 96, 200), 24f, 40f, 104f, 40f, 64f, 116f);
                p.Polygon(Color.FromBytes(255, 170, 230), 44f, 40f, 84f, 40f, 64f, 96f);
                p.Polygon(new Color(1f, 1f, 1f, 0.7f), 44f, 16f, 64f, 16f, 52f, 40f, 36f, 40f);
            }),
            [Energy] = () => Paint(Energy, 128, p =>
            {
                p.Polygon(Color.FromBytes(120, 200, 40), 76f, 6f, 26f, 72f, 60f, 72f, 48f, 122f, 102f, 52f, 68f, 52f);
                p.Polygon(Color.FromBytes(200, 255, 96), 72f, 16f, 38f, 64f, 64f, 64f, 58f, 100f, 90f, 58f, 64f, 58f);
            }),
            [Lock] = () => Paint(Lock, 128, p =>
            {
                p.Arc(64f, 52f, 28f, 180f, 360f, 14f, Color.FromBytes(200, 206, 220));
                // The two legs continue the arc from its ends at x 64 - 28 = 36 and 64 + 28 = 92.
                // They run to y 64, past the body's top at 58, so the body painted next hides
                // their ends.
                p.Line(36f, 52f, 36f, 64f, 14f, Color.FromBytes(200, 206, 220));
                p.Line(92f, 52f, 92f, 64f, 14f, Color.FromBytes(200, 206, 220));
                p.RoundedRectGradient(20f, 58f, 108f, 120f, 14f, Color.FromBytes(255, 200, 64), Color.FromBytes(214, 140, 24));
                p.Circle(64f, 82f, 9f, Color.FromBytes(90, 56, 16));
                p.Line(64f, 84f, 64f, 102f, 8f, Color.FromBytes(90, 56, 16));
            }),
            [Check] = () => Paint(Check, 128, p =>
            {
                p.Line(22f, 66f, 50f, 94f, 20f, Color.White);
                p.Line(50f, 94f, 106f, 34f, 20f, Color.White);
            }),
            [Question] = () => Paint(Question, 128, p =>
            {
                // Sweeps 225 degrees, passing 360 to stop at 45. That end lies near (64 + 26 ×
                // 0.707, 44 + 26 × 0.707) = (82, 62), where the next stroke begins.
                p.Arc(64f, 44f, 26f, 180f, 405f, 16f, Color.White);
                p.Line(82f, 62f, 64f, 76f, 16f, Color.White);
                p.Line(64f, 76f, 64f, 86f, 16f, Color.White);
                p.Circle(64f, 110f, 10f, Color.White);
            }),
            [Star] = () => Paint(Star, 128, p => p.Star(64f, 68f, 60f, 26f, 5, Color.White)),
            [Shield] = () => Paint(Shield, 128, p =>
                p.Polygon(Color.White, 64f, 8f, 112f, 24f, 106f, 76f, 64f, 120f, 22f, 76f, 16f, 24f)),
            [Sword] = () => Paint(Sword, 128, p =>
            {
                p.Polygon(Color.White, 100f, 10f, 118f, 10f, 118f, 28f, 52f, 88f, 40f, 76f);
                p.Line(30f, 70f, 58f, 98f, 12f, Color.White);
                p.Line(42f, 86f, 16f, 112f, 12f, Color.White);
            }),
            [Flag] = () => Paint(Flag, 128, p =>
            {
                p.Line(28f, 12f, 28f, 118f, 10f, Color.White);
                p.Polygon(Color.White, 32f, 14f, 110f, 36f, 32f, 70f);
            }),
            [Bag] = () => Paint(Bag, 128, p =>
            {
                p.Arc(64f, 40f, 22f, 180f, 360f, 10f, Color.White);
                p.RoundedRect(18f, 40f, 110f, 118f, 18f, Color.White);
            }),
        };

        for (int rarity = 0; rarity < Rarities.Length; rarity++)
        {
            // The copy gives each lambda its own value. Captured directly, the loop variable would
            // be 5 by the time any frame is painted, past the end of the colour table.
            int r = rarity;
            map[ItemFrame(r)] = () => PaintFrame(ItemFrame(r), RarityColors[r]);
        }

        for (int chapter = 1; chapter <= 10; chapter++)
        {
            // Copied for the same reason: otherwise every picture would be painted as chapter 11.
            int c = chapter;
            map[ChapterPicture(c)] = () => PaintChapter(c);
        }

        return map;
    }

    private static Sprite Paint(string name, int size, Action<SpritePainter> paint)
    {
        var painter = new SpritePainter(size, size);
        paint(painter);
        return painter.ToSprite(name);
    }

    private static Sprite PaintPanel()
    {
        var painter = new SpritePainter(96, 96);
        painter.RoundedRect(0f, 0f, 96f, 96f, 32f, Color.White);
        // The 36-pixel padding exceeds the 32-pixel corner radius, so as a sliced border it
        // contains the whole curve and leaves 96 - 72 = 24 pixels to stretch.
        return painter.ToSprite(Panel, new Padding(36f, 36f, 36f, 36f));
    }

    private static Sprite PaintOutline()
    {
        // Straight edges plus four corner arcs: a ring that follows the panel's rounded outline.
        var outline = new SpritePainter(96, 96);
        outline.Line(32f, 3f, 64f, 3f, 6f, Color.White);
        outline.Line(32f, 93f, 64f, 93f, 6f, Color.White);
        outline.Line(3f, 32f, 3f, 64f, 6f, Color.White);
        outline.Line(93f, 32f, 93f, 64f, 6f, Color.White);
        // Radius 29 is the panel's 32 less half the 6-pixel stroke, so the outer edge matches the
        // panel's corner. Angles grow from +x towards +y, making 180 to 270 the top-left quarter.
        outline.Arc(32f, 32f, 29f, 180f, 270f, 6f, Color.White);
        outline.Arc(64f, 32f, 29f, 270f, 360f, 6f, Color.White);
        outline.Arc(64f, 64f, 29f, 0f, 90f, 6f, Color.White);
        outline.Arc(32f, 64f, 29f, 90f, 180f, 6f, Color.White);
        return outline.ToSprite(PanelOutline, new Padding(36f, 36f, 36f, 36f));
    }

    private static Sprite PaintFrame(string name, Color color)
    {
        var painter = new SpritePainter(128, 128);
        var dark = Color.Lerp(color, Color.Black, 0.45f);
        var light = Color.Lerp(color, Color.White, 0.35f);
        // Layers go from back to front, inset by 0, 6 and 14 pixels with shrinking radii, so each
        // leaves a rim of the one beneath.
        painter.RoundedRect(0f, 0f, 128f, 128f, 26f, dark);
        painter.RoundedRectGradient(6f, 6f, 122f, 122f, 21f, light, color);
        painter.RoundedRectGradient(14f, 14f, 114f, 114f, 15f, Color.Lerp(color, Color.Black, 0.15f), Color.Lerp(color, Color.Black, 0.4f));
        // The highlight ends at y 40, level with the padding below, so slicing does not stretch it
        // vertically.
        painter.RoundedRect(14f, 14f, 114f, 40f, 13f, new Color(1f, 1f, 1f, 0.12f));
        return painter.ToSprite(name, new Padding(40f, 40f, 40f, 40f));
    }

    private static Sprite PaintChapter(int chapter)
    {
        // Each chapter gets its own sky and ground; the tower in the middle is the climb.
        float hue = (chapter - 1) * 0.1f;
        // The value blends between two palettes and is not a hue angle: chapter 1 gives 0 (first
        // colour only), chapter 6 gives 0.5 and chapter 10 gives 0.9.
        var sky = Color.Lerp(Color.FromBytes(70, 130, 220), Color.FromBytes(200, 90, 60), hue);
        var horizon = Color.Lerp(Color.FromBytes(250, 210, 150), Color.FromBytes(255, 170, 120), hue);
        var hills = Color.Lerp(Color.FromBytes(60, 150, 90), Color.FromBytes(110, 60, 90), hue);
        // Mixing the hill colour 45% towards the sky makes the rear ridge look distant; it must be
        // painted before the nearer hills.
        var far = Color.Lerp(hills, sky, 0.45f);
        var painter = new SpritePainter(256, 192);
        painter.RoundedRectGradient(0f, 0f, 256f, 192f, 0f, sky, horizon);
        painter.Circle(200f, 48f, 22f, new Color(1f, 0.95f, 0.8f, 0.9f));
        painter.Polygon(far, 0f, 130f, 50f, 80f, 100f, 120f, 160f, 70f, 220f, 115f, 256f, 95f, 256f, 192f, 0f, 192f);
        painter.Polygon(hills, 0f, 160f, 80f, 128f, 150f, 150f, 256f, 125f, 256f, 192f, 0f, 192f);
        var stone = Color.FromBytes(70, 64, 84);
        painter.RoundedRect(108f, 56f, 148f, 160f, 4f, stone);
        // The roof's base at y 60 overlaps the wall's top at 56, so no gap shows between them.
        painter.Polygon(Color.Lerp(stone, Color.Black, 0.3f), 100f, 60f, 128f, 24f, 156f, 60f);
        painter.RoundedRect(122f, 80f, 134f, 96f, 5f, Color.FromBytes(255, 220, 120));
        painter.RoundedRect(122f, 112f, 134f, 128f, 5f, Color.FromBytes(255, 220, 120));
        return painter.ToSprite(ChapterPicture(chapter));
    }
}
