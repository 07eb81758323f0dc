using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.UI;

namespace Spireward.Game.Inventory;

/// <summary>
/// The tile templates of the inventory: a button whose own image is the rarity frame, with the item's icon
/// ("ItemIcon"), its type badge ("ItemType"), its level ("TextBG/LevelText") and the "can fuse or upgrade"
/// badge ("Indicator"). The templates are kept switched off; pages copy them and dress the copies.
/// </summary>
public static class ItemTile
{
    /// <summary>Makes a switched-off tile template of <paramref name="size"/> under <paramref name="parent"/>.</summary>
    public static SceneObject Template(SceneObject parent, string name, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var tile = UiKit.Box(parent, name, 0.5f, 0.5f, Vector2.Zero, size).SceneObject;
        var frame = tile.AddComponent<Image>();
        frame.Type = ImageType.Sliced;
        frame.SpriteKey = ItemPictures.Frame(Contracts.Rarity.Common);
        frame.BorderScale = size.X / 300f;
        var button = tile.AddComponent<Button>();
        button.TargetGraphic = frame;

        float s = size.X;
        var icon = UiKit.Box(tile, "ItemIcon", 0.5f, 0.5f, new Vector2(0f, s * 0.06f), new Vector2(s * 0.7f, s * 0.7f));
        UiKit.Picture(icon.SceneObject, DefaultSprites.Question);

        var type = UiKit.Box(tile, "ItemType", 0f, 1f, new Vector2(s * 0.16f, -s * 0.16f), new Vector2(s * 0.24f, s * 0.24f));
        UiKit.Picture(type.SceneObject, DefaultSprites.Question, new Color(1f, 1f, 1f, 0.9f));

        var textBack = UiKit.Box(tile, "TextBG", 0.5f, 0f, new Vector2(0f, s * 0.12f), new Vector2(s * 0.84f, s * 0.2f));
        UiKit.Panelled(textBack.SceneObject, MenuStyle.PanelDark, s / 600f).RaycastTarget = false;
        UiKit.Text(UiKit.Fill(textBack.SceneObject, "LevelText").SceneObject, "Level: 1", s * 0.13f);

        var badge = UiKit.Box(tile, "Indicator", 1f, 1f, new Vector2(-s * 0.1f, -s * 0.1f), new Vector2(s * 0.22f, s * 0.22f)).SceneObject;
        Badge(badge);
        badge.SetActive(false);

        tile.SetActive(false);
        return tile;
    }

    /// <summary>Turns an object into the red "!" badge that marks something the player can act on.</summary>
    public static void Badge(SceneObject badge)
    {
        ArgumentNullException.ThrowIfNull(badge);
        UiKit.Picture(badge, DefaultSprites.Circle, MenuStyle.Red);
        float size = badge.GetComponent<RectTransform>()!.SizeDelta.X;
        UiKit.Text(UiKit.Fill(badge, "Mark").SceneObject, "!", size * 0.75f);
    }
}
