using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Rendering;
using Spireward.Engine.UI;
using Spireward.Game.Profile;

namespace Spireward.Game.Content.Menu;

/// <summary>
/// What the menus show of each hero: its model without any run component ("Hero_No_Component_" + type), for the
/// hero page's stage, and its portrait ("Icon_" + type), for the hero toggles and the purchase feedback.
/// </summary>
public static class HeroModels
{
    public static string ModelKey(string type) => PlayerData.HeroModelPrefix + type;

    public static string PortraitKey(string type) => PlayerData.HeroIconPrefix + type;

    public static void Register(AssetRegistry assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        foreach (var look in HeroLooks.All)
        {
            assets.RegisterPrefab(ModelKey(look.Name), () => BuildModel(look));
            string portrait = PortraitKey(look.Name);
            assets.Register(portrait, () => PaintPortrait(look, portrait));
        }
    }

    /// <summary>The hero's shapes as a run shows them, weapons included, standing on a display disc.</summary>
    public static SceneObject BuildModel(HeroLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        var model = new SceneObject(ModelKey(look.Name));
        HeroContent.DrawBody(model, look);
        Shapes.Child(model, "Stand", MeshShape.Cylinder, new Vector3(2f, 0.12f, 2f), Color.FromBytes(58, 70, 112), new Vector3(0f, -0.07f, 0f));
        Shapes.Child(model, "Ring", MeshShape.Cylinder, new Vector3(1.5f, 0.04f, 1.5f), look.Accent, new Vector3(0f, 0.03f, 0f));
        HeroContent.AddParts(model, look);
        return model;
    }

    // A round portrait: the hero's colours, a head and a shoulder line, with its accent as the rim.
    private static Sprite PaintPortrait(HeroLook look, string key)
    {
        var p = new SpritePainter(160, 160);
        p.Circle(80f, 80f, 78f, look.Accent);
        p.Circle(80f, 80f, 70f, Color.FromBytes(30, 38, 70));
        p.RoundedRect(30f, 104f, 130f, 170f, 40f, look.Body);
        var head = look.Parts.FirstOrDefault(x => x.Name is "Head" or "Helmet")?.Color ?? Color.White;
        p.Circle(80f, 70f, 32f, head);
        switch (look.Name)
        {
            case "archer":
                p.Polygon(Color.FromBytes(20, 120, 200), 44f, 62f, 80f, 22f, 116f, 62f, 104f, 52f, 80f, 40f, 56f, 52f);
                break;
            case "ninja":
                p.RoundedRect(50f, 62f, 110f, 78f, 6f, Color.FromBytes(255, 218, 180));
                break;
            case "wizard":
                p.Polygon(Color.FromBytes(40, 46, 150), 40f, 52f, 120f, 52f, 86f, 4f);
                break;
            default:
                p.RoundedRect(56f, 64f, 104f, 76f, 4f, Color.FromBytes(30, 30, 40));
                p.RoundedRect(74f, 18f, 86f, 44f, 4f, look.Accent);
                break;
        }

        return p.ToSprite(key);
    }
}
