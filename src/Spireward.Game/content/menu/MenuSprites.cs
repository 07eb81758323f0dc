using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.Game.Content.Menu;

/// <summary>The menu's own icons, painted by code like the interface's default set.</summary>
public static class MenuSprites
{
    public const string Settings = "icon_settings";
    public const string Cross = "icon_cross";

    /// <summary>White fading to clear from top to bottom: a soft glow when tinted and stretched.</summary>
    public const string Glow = "ui_glow";

    public static void Register(AssetRegistry assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        DefaultSprites.Register(assets);
        if (!assets.Contains(Settings))
        {
            assets.Register(Settings, Gear);
        }

        if (!assets.Contains(Cross))
        {
            assets.Register(Cross, CrossMark);
        }

        if (!assets.Contains(Glow))
        {
            assets.Register(Glow, () =>
            {
                // Clear rows at both ends, so a stretched, filtered copy shows no seam where it ends.
                var p = new SpritePainter(8, 256);
                p.RoundedRectGradient(-4f, 4f, 12f, 252f, 0f, Color.White, Color.White.WithAlpha(0f));
                return p.ToSprite(Glow);
            });
        }
    }

    // A cog: a thick rim with eight square teeth round it.
    private static Sprite Gear()
    {
        var p = new SpritePainter(128, 128);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            p.Line(64f + (MathF.Cos(a) * 34f), 64f + (MathF.Sin(a) * 34f), 64f + (MathF.Cos(a) * 56f), 64f + (MathF.Sin(a) * 56f), 18f, Color.White);
        }

        p.Ring(64f, 64f, 31f, 20f, Color.White);
        return p.ToSprite(Settings);
    }

    private static Sprite CrossMark()
    {
        var p = new SpritePainter(128, 128);
        p.Line(30f, 30f, 98f, 98f, 22f, Color.White);
        p.Line(98f, 30f, 30f, 98f, 22f, Color.White);
        return p.ToSprite(Cross);
    }
}
