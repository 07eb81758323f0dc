/*
 * Gives the asset registry a paint function, not a finished sprite, for each reward picture key.
 * Each painter fills its own 128 by 128 canvas, with y growing downwards and later shapes covering
 * earlier ones, so the order of the drawing calls matters. The key also serves as the name of the
 * finished sprite.
 */
using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.Game.Shop;

/// <summary>
/// The pictures of the reward panels, painted by code: a random upgrade material, and the marks of the idle
/// rewards, the chapter achievements and the daily packs.
/// </summary>
public static class RewardPictures
{
    public const string RandomMaterial = "RewardSprite[RandomMaterial]";
    public const string Hourglass = "RewardSprite[Hourglass]";
    public const string Trophy = "RewardSprite[Trophy]";
    public const string Gift = "RewardSprite[Gift]";

    public static void Register(AssetRegistry assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        Add(assets, RandomMaterial, PaintRandomMaterial);
        Add(assets, Hourglass, PaintHourglass);
        Add(assets, Trophy, PaintTrophy);
        Add(assets, Gift, PaintGift);
    }

    /// <summary>
    /// A key that is already registered keeps its entry, so calling Register again with the same
    /// registry changes nothing.
    /// </summary>
    private static void Add(AssetRegistry assets, string key, Func<Sprite> paint)
    {
        if (!assets.Contains(key))
        {
            assets.Register(key, paint);
        }
    }

    // Three crystals of the material colours with a question mark: one of them, drawn at random.
    private static Sprite PaintRandomMaterial()
    {
        var p = new SpritePainter(128, 128);
        p.Polygon(Color.FromBytes(80, 200, 255), 30f, 40f, 52f, 62f, 40f, 108f, 18f, 80f);
        p.Polygon(Color.FromBytes(255, 120, 80), 98f, 40f, 110f, 80f, 88f, 108f, 76f, 62f);
        // Painted after the side crystals because it overlaps each by 10 units: it spans x 42 to
        // 86, they end at 52 and begin at 76.
        p.Polygon(Color.FromBytes(150, 255, 120), 64f, 10f, 86f, 48f, 64f, 118f, 42f, 48f);
        p.Polygon(Color.FromBytes(230, 255, 220), 64f, 18f, 76f, 48f, 64f, 60f, 52f, 48f);
        // The ring's centre at 56 plus its radius of 14 gives 70, where the stem of the question
        // mark starts.
        p.Ring(64f, 56f, 14f, 6f, Color.FromBytes(30, 40, 70));
        p.Line(64f, 70f, 64f, 82f, 6f, Color.FromBytes(30, 40, 70));
        p.Circle(64f, 92f, 4f, Color.FromBytes(30, 40, 70));
        return p.ToSprite(RandomMaterial);
    }

    private static Sprite PaintHourglass()
    {
        var p = new SpritePainter(128, 128);
        var wood = Color.FromBytes(190, 120, 60);
        var glass = Color.FromBytes(200, 230, 255, 200);
        var sand = Color.FromBytes(255, 206, 80);
        p.RoundedRect(22f, 8f, 106f, 22f, 5f, wood);
        p.RoundedRect(22f, 106f, 106f, 120f, 5f, wood);
        // The six points pinch in to a neck 8 units wide, x 60 to 68, at mid-height.
        p.Polygon(glass, 32f, 22f, 96f, 22f, 68f, 64f, 96f, 106f, 32f, 106f, 60f, 64f);
        p.Polygon(sand, 44f, 36f, 84f, 36f, 64f, 60f);
        p.Polygon(sand, 64f, 78f, 90f, 104f, 38f, 104f);
        // The falling stream joins the tip of the upper sand at y 60 to the lower heap, ending
        // inside it at 92.
        p.Line(64f, 60f, 64f, 92f, 3f, sand);
        return p.ToSprite(Hourglass);
    }

    private static Sprite PaintTrophy()
    {
        var p = new SpritePainter(128, 128);
        var gold = Color.FromBytes(255, 200, 61);
        var shade = Color.FromBytes(210, 140, 30);
        // The handles come first so that the cup hides their inner sides and only the outer loops
        // show.
        p.Ring(26f, 42f, 16f, 8f, gold);
        p.Ring(102f, 42f, 16f, 8f, gold);
        p.Polygon(gold, 28f, 14f, 100f, 14f, 94f, 58f, 64f, 82f, 34f, 58f);
        // The stem overlaps the cup's tip (78 against 82) and the base (100 against 98), which
        // leaves no gap.
        p.RoundedRect(56f, 78f, 72f, 100f, 2f, shade);
        p.RoundedRect(36f, 98f, 92f, 116f, 5f, gold);
        p.Star(64f, 42f, 18f, 8f, 5, Color.White);
        return p.ToSprite(Trophy);
    }

    private static Sprite PaintGift()
    {
        var p = new SpritePainter(128, 128);
        var box = Color.FromBytes(226, 76, 110);
        var ribbon = Color.FromBytes(255, 220, 90);
        p.RoundedRect(16f, 54f, 112f, 118f, 8f, box);
        p.RoundedRect(10f, 38f, 118f, 60f, 6f, Color.FromBytes(246, 96, 130));
        // Painted after box and lid so that the ribbon runs unbroken over both, from y 38 to 118.
        p.RoundedRect(56f, 38f, 72f, 118f, 2f, ribbon);
        p.Ring(46f, 26f, 14f, 8f, ribbon);
        p.Ring(82f, 26f, 14f, 8f, ribbon);
        return p.ToSprite(Gift);
    }
}
