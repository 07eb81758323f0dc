/*
 * Lays out a modal that states what a run costs in energy and offers two ways to get more. Build
 * makes the card and calls Offer once for the gem purchase and once for the advertisement, so the
 * two buttons share one layout. Only the close button gets its listener here; the offers do
 * nothing when pressed until they are bound.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Profile;
using Spireward.Game.Shop;
using Spireward.Game.UI;

namespace Spireward.Game.Content.Menu;

/// <summary>
/// The refill-energy panel: the energy pack for gems ("BG/BuyEnergyButton", its gem price in "PriceText") and an
/// advertisement for a little energy ("BG/WatchAdButton"). The menu controller binds both buttons when it opens.
/// </summary>
public static class RefillEnergyPanel
{
    public static SceneObject Build(SceneObject canvas)
    {
        var panel = UiKit.Modal(canvas, "RefillEnergyPanel", new Vector2(920f, 980f), out var bg, lift: 40f);
        UiKit.TextAt(bg, "Title", 0f, 60f, 920f, 80f, "REFILL ENERGY", MenuStyle.Title, MenuStyle.Accent);
        var glow = UiKit.Place(bg, "Glow", 310f, 150f, 300f, 300f).SceneObject;
        UiKit.Picture(glow, DefaultSprites.Sunburst, new Color(0.6f, 1f, 0.4f, 0.35f));
        UiKit.Picture(UiKit.Place(bg, "EnergyIcon", 370f, 210f, 180f, 180f).SceneObject, DefaultSprites.Energy);
        UiKit.TextAt(bg, "Text", 60f, 470f, 800f, 120f,
            $"A run costs {PlayerData.RunEnergyCost} energy. It comes back by itself, one every {PlayerData.EnergyRechargeSeconds / 60} minutes.",
            MenuStyle.Small, MenuStyle.SubText, bold: false);

        var buy = Offer(bg, "BuyEnergyButton", -210f, MenuStyle.Blue, "+20", DefaultSprites.Gem, "");
        // Offer names its price label "Cost" for both buttons; this one is renamed so that it can
        // be found as "PriceText" and given its gem price, which starts empty. Should Offer stop
        // creating a child called "Cost", this line would throw.
        buy.SceneObject.Find("Cost")!.Name = "PriceText";
        Offer(bg, "WatchAdButton", 210f, MenuStyle.Green, "+5", ShopPictures.WatchAd, "FREE");

        var close = UiKit.Action(bg, "CloseButton", "", MenuStyle.PanelDark, 1f, 1f, new Vector2(-70f, -70f), new Vector2(96f, 96f));
        UiKit.Picture(UiKit.Box(close.SceneObject, "X", 0.5f, 0.5f, Vector2.Zero, new Vector2(52f, 52f)).SceneObject, MenuSprites.Cross, MenuStyle.SubText);
        close.OnClick.AddListener(() => panel.SetActive(false));
        return panel;
    }

    // An offer: the energy it brings on top, what it costs below.
    private static Button Offer(SceneObject bg, string name, float x, Color color, string energy, string costIcon, string cost)
    {
        // The x is the button's centre measured from the middle of the card: at -210 and 210 with
        // a width of 380, the inner edges fall at -20 and 20, a gap of 40.
        var button = UiKit.Action(bg, name, "", color, 0.5f, 0f, new Vector2(x, 200f), new Vector2(380f, 260f));
        var o = button.SceneObject;
        UiKit.Text(UiKit.Box(o, "Energy", 0.5f, 1f, new Vector2(0f, -80f), new Vector2(360f, 100f)).SceneObject, energy + " <sprite name=\"icon_energy\">", 72f, MenuStyle.Background);
        var strip = UiKit.Box(o, "Strip", 0.5f, 0f, new Vector2(0f, 62f), new Vector2(330f, 86f)).SceneObject;
        // Not a raycast target, so a tap on the strip still reaches the button beneath it.
        UiKit.Panelled(strip, MenuStyle.PanelDark, 0.8f).RaycastTarget = false;
        UiKit.Picture(UiKit.Box(o, "CostIcon", 0.5f, 0f, new Vector2(-90f, 62f), new Vector2(64f, 64f)).SceneObject, costIcon);
        UiKit.Text(UiKit.Box(o, "Cost", 0.5f, 0f, new Vector2(40f, 62f), new Vector2(200f, 70f)).SceneObject, cost, MenuStyle.Heading);
        return button;
    }
}
