/*
 * Builds the purchase panel once as a tree of named children under the given parent and returns it
 * switched off. The item frame, the currency frame and the hero picture share one centre, so
 * whoever fills the panel has to switch them to show a single one. Every tap goes to the player
 * data's handler, which the panel's full-size button calls.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Profile;
using Spireward.Game.UI;

namespace Spireward.Game.Shop;

/// <summary>
/// The full-screen panel that shows what the player just got, one thing at a time: "BG/CurrencyFrame" (currencies
/// and keys: "CurrencyIcon", "AmountText"), "BG/ItemFrame" (items and materials: a rarity frame with "ItemIcon" and
/// "AmountText"), "BG/HeroIcon" and the caption "BG/ItemText". A tap anywhere lets the sequence go on.
/// </summary>
public static class PurchaseFeedbackPanel
{
    public const string Name = "PurchaseFeedbackPanel";

    /// <summary>
    /// Throws on a null parent or data. The child names are the paths by which the parts are found,
    /// so renaming one here breaks its lookup.
    /// </summary>
    public static SceneObject Build(SceneObject parent, PlayerData data)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(data);
        var panel = UiKit.Fill(parent, Name).SceneObject;
        panel.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.82f);
        // The button sits on the panel itself, whose dark image fills the parent, so a tap need
        // not hit any particular child.
        panel.AddComponent<Button>().OnClick.AddListener(data.OnPurchaseFeedbackTap);
        var b = UiKit.Box(panel, "BG", 0.5f, 0.5f, Vector2.Zero, new Vector2(900f, 900f)).SceneObject;
        UiKit.Text(UiKit.Box(b, "Title", 0.5f, 0.5f, new Vector2(0f, 390f), new Vector2(860f, 80f)).SceneObject, "YOU GOT", MenuStyle.Heading, MenuStyle.SubText);
        UiKit.Picture(UiKit.Box(b, "Glow", 0.5f, 0.5f, new Vector2(0f, 60f), new Vector2(760f, 760f)).SceneObject, DefaultSprites.Sunburst, new Color(1f, 0.85f, 0.4f, 0.5f));

        var frame = UiKit.Box(b, "ItemFrame", 0.5f, 0.5f, new Vector2(0f, 60f), new Vector2(340f, 340f)).SceneObject;
        var frameImage = frame.AddComponent<Image>();
        frameImage.Type = ImageType.Sliced;
        frameImage.BorderScale = 1.1f;
        // Keeps the frame from catching the tap meant for the panel behind it.
        frameImage.RaycastTarget = false;
        UiKit.Picture(UiKit.Box(frame, "ItemIcon", 0.5f, 0.5f, Vector2.Zero, new Vector2(250f, 250f)).SceneObject, DefaultSprites.Question);
        // Placed from the frame's lower right corner: 140 wide and centred 70 to the left, it ends
        // flush with the right edge.
        UiKit.Text(UiKit.Box(frame, "AmountText", 1f, 0f, new Vector2(-70f, 44f), new Vector2(140f, 64f)).SceneObject, "", MenuStyle.Heading);

        var currency = UiKit.Box(b, "CurrencyFrame", 0.5f, 0.5f, new Vector2(0f, 60f), new Vector2(340f, 340f)).SceneObject;
        UiKit.Picture(UiKit.Box(currency, "CurrencyIcon", 0.5f, 0.5f, new Vector2(0f, 20f), new Vector2(250f, 250f)).SceneObject, DefaultSprites.Gold);
        UiKit.Text(UiKit.Box(currency, "AmountText", 0.5f, 0f, new Vector2(0f, 0f), new Vector2(340f, 70f)).SceneObject, "", MenuStyle.Title);
        // Same centre and size as the item frame, so it starts off to avoid covering it; the hero
        // picture below starts off for the same reason.
        currency.SetActive(false);

        UiKit.Picture(UiKit.Box(b, "HeroIcon", 0.5f, 0.5f, new Vector2(0f, 60f), new Vector2(340f, 340f)).SceneObject, DefaultSprites.Question).SceneObject.SetActive(false);
        // The frames end at 60 - 170 = -110 and this caption starts at -190 + 45 = -145, which
        // leaves 35 between them.
        UiKit.Text(UiKit.Box(b, "ItemText", 0.5f, 0.5f, new Vector2(0f, -190f), new Vector2(860f, 90f)).SceneObject, "", MenuStyle.Title, MenuStyle.Accent);
        UiKit.Text(UiKit.Box(b, "TapText", 0.5f, 0.5f, new Vector2(0f, -300f), new Vector2(860f, 60f)).SceneObject, ContinueText.Desktop, MenuStyle.Small, MenuStyle.SubText, bold: false);
        panel.SetActive(false);
        return panel;
    }
}
