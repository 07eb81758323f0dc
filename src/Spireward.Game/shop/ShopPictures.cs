using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.Game.Shop;

/// <summary>
/// The shop's pictures, painted by code and registered under their address keys: the three chests, the two keys,
/// the gold packs, the advertisement mark and the campaign's arrows.
/// </summary>
public static class ShopPictures
{
    public const string GoldenChest = "ShopSprite[GoldenChest]";
    public const string DiamondChest = "ShopSprite[DiamondChest]";
    public const string ResourceChest = "ShopSprite[ResourceChest]";
    public const string GoldenKey = "ShopSprite[GoldenKey]";
    public const string DiamondKey = "ShopSprite[DiamondKey]";
    public const string WatchAd = "ShopSprite[WatchAd]";
    public const string ArrowLeft = "ShopSprite[ArrowLeft]";
    public const string ArrowRight = "ShopSprite[ArrowRight]";

    /// <summary>Gold packs are drawn as piles of 1 to 3 heaps of coins, by their place in the shop.</summary>
    public static string GoldPack(int size) => $"ShopSprite[GoldPack{Math.Clamp(size, 1, 3)}]";

    public static void Register(AssetRegistry assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        Add(assets, GoldenChest, () => Chest(GoldenChest, Color.FromBytes(150, 84, 40), Color.FromBytes(255, 196, 48)));
        Add(assets, DiamondChest, () => Chest(DiamondChest, Color.FromBytes(44, 76, 150), Color.FromBytes(130, 230, 255)));
        Add(assets, ResourceChest, ResourceCrate);
        Add(assets, GoldenKey, () => Key(GoldenKey, Color.FromBytes(255, 196, 48), Color.FromBytes(196, 120, 20)));
        Add(assets, DiamondKey, () => Key(DiamondKey, Color.FromBytes(130, 230, 255), Color.FromBytes(40, 120, 210)));
        Add(assets, WatchAd, Advertisement);
        Add(assets, ArrowLeft, () => Chevron(ArrowLeft, -1f));
        Add(assets, ArrowRight, () => Chevron(ArrowRight, 1f));
        for (int size = 1; size <= 3; size++)
        {
            int s = size;
            Add(assets, GoldPack(s), () => Coins(GoldPack(s), s));
        }
    }

    private static void Add(AssetRegistry assets, string key, Func<Sprite> paint)
    {
        if (!assets.Contains(key))
        {
            assets.Register(key, paint);
        }
    }

    // A chest: a body with a rounded lid, two metal bands and a lock plate, lit from above.
    private static Sprite Chest(string name, Color wood, Color metal)
    {
        var p = new SpritePainter(192, 160);
        var dark = Color.Lerp(wood, Color.Black, 0.45f);
        p.RoundedRect(22f, 148f, 170f, 156f, 4f, new Color(0f, 0f, 0f, 0.25f));
        p.RoundedRectGradient(16f, 70f, 176f, 150f, 10f, wood, dark);
        p.RoundedRectGradient(12f, 22f, 180f, 76f, 26f, Color.Lerp(wood, Color.White, 0.15f), wood);
        p.RoundedRect(12f, 68f, 180f, 80f, 3f, Color.Lerp(metal, Color.Black, 0.25f));
        p.RoundedRect(40f, 22f, 58f, 150f, 3f, metal);
        p.RoundedRect(134f, 22f, 152f, 150f, 3f, metal);
        p.RoundedRect(80f, 56f, 112f, 100f, 6f, metal);
        p.Circle(96f, 74f, 6f, dark);
        p.Line(96f, 76f, 96f, 90f, 5f, dark);
        p.RoundedRect(20f, 28f, 172f, 36f, 4f, new Color(1f, 1f, 1f, 0.18f));
        return p.ToSprite(name);
    }

    // The resource chest: a crate with the five material colours peeking out of it.
    private static Sprite ResourceCrate()
    {
        var p = new SpritePainter(192, 160);
        Color[] gems =
        [
            Color.FromBytes(240, 110, 80), Color.FromBytes(90, 200, 120), Color.FromBytes(80, 160, 255),
            Color.FromBytes(255, 210, 70), Color.FromBytes(200, 120, 240),
        ];
        for (int i = 0; i < gems.Length; i++)
        {
            p.Polygon(gems[i], 34f + (i * 26f), 56f, 52f + (i * 26f), 20f + ((i % 2) * 10f), 70f + (i * 26f), 56f);
        }

        var wood = Color.FromBytes(120, 150, 70);
        var dark = Color.Lerp(wood, Color.Black, 0.45f);
        p.RoundedRect(22f, 148f, 170f, 156f, 4f, new Color(0f, 0f, 0f, 0.25f));
        p.RoundedRectGradient(16f, 50f, 176f, 150f, 8f, wood, dark);
        p.Line(24f, 60f, 168f, 142f, 10f, dark);
        p.Line(168f, 60f, 24f, 142f, 10f, dark);
        p.RoundedRect(16f, 50f, 176f, 62f, 4f, Color.Lerp(wood, Color.White, 0.25f));
        p.RoundedRect(16f, 138f, 176f, 150f, 4f, dark);
        return p.ToSprite(ResourceChest);
    }

    // A key lying diagonally: a ring at the top left, the shaft down to the right with two teeth.
    private static Sprite Key(string name, Color light, Color dark)
    {
        var p = new SpritePainter(128, 128);
        p.Line(50f, 50f, 110f, 110f, 14f, dark);
        p.Line(86f, 86f, 72f, 100f, 12f, dark);
        p.Line(100f, 100f, 86f, 114f, 12f, dark);
        p.Line(48f, 48f, 106f, 106f, 8f, light);
        p.Ring(38f, 38f, 26f, 14f, dark);
        p.Ring(38f, 38f, 24f, 8f, light);
        return p.ToSprite(name);
    }

    // The advertisement mark: a screen with a play triangle.
    private static Sprite Advertisement()
    {
        var p = new SpritePainter(128, 128);
        p.RoundedRect(8f, 22f, 120f, 100f, 16f, Color.White);
        p.RoundedRect(18f, 32f, 110f, 90f, 10f, Color.FromBytes(60, 70, 110));
        p.Polygon(Color.White, 52f, 42f, 88f, 61f, 52f, 80f);
        p.RoundedRect(44f, 104f, 84f, 112f, 4f, Color.White);
        return p.ToSprite(WatchAd);
    }

    // The campaign's arrows: a thick chevron pointing left (−1) or right (1).
    private static Sprite Chevron(string name, float direction)
    {
        var p = new SpritePainter(128, 128);
        float tip = 64f + (direction * 30f);
        float back = 64f - (direction * 26f);
        p.Line(back, 20f, tip, 64f, 22f, Color.White);
        p.Line(tip, 64f, back, 108f, 22f, Color.White);
        p.Circle(tip, 64f, 11f, Color.White);
        return p.ToSprite(name);
    }

    // Heaps of coins, one heap more for each larger pack.
    private static Sprite Coins(string name, int heaps)
    {
        var p = new SpritePainter(192, 160);
        var rim = Color.FromBytes(176, 112, 16);
        var face = Color.FromBytes(255, 196, 40);
        float[] centres = heaps switch
        {
            1 => [96f],
            2 => [70f, 122f],
            _ => [50f, 96f, 142f],
        };
        int height = 3 + heaps;
        float top = 160f;
        foreach (float x in centres)
        {
            int coins = x == 96f || heaps == 2 ? height : height - 1;
            for (int i = 0; i < coins; i++)
            {
                float y = 140f - (i * 14f);
                p.RoundedRect(x - 34f, y - 6f, x + 34f, y + 10f, 8f, rim);
                p.RoundedRect(x - 34f, y - 10f, x + 34f, y + 4f, 8f, face);
                top = MathF.Min(top, y - 10f);
            }
        }

        // A glint just above the highest coin.
        p.Star(centres[^1] + 20f, top - 12f, 12f, 4f, 4, new Color(1f, 1f, 1f, 0.9f));
        return p.ToSprite(name);
    }
}
