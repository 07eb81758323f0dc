/*
 * Adds the sections sold through the store to the list it is given, reading the gem and chapter
 * packs from the game's catalog. Build goes from top to bottom, since the order of the calls is
 * the order on screen. Card makes each product's button and PriceTag its blank price label, while
 * the daily banner is a plain button that opens a panel. The finished containers are handed to the
 * StoreView of the PlayerData, and to its Store when there is one.
 */
using System.Numerics;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Profile;
using Spireward.Game.Shop;
using Spireward.Game.UI;

namespace Spireward.Game.Content.Menu;

/// <summary>
/// The shop's real-money sections, after its chests and gold: the gem packs, the daily packs' banner that opens
/// their panel, and one pack per chapter. Every button is named by its store product id and holds a "PriceText"
/// that the store manager fills with the store's price.
/// </summary>
public static class StoreOffers
{
    public static void Build(SceneObject list, PlayerData data)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(data);
        var catalog = GameContentFiles.ReadCatalog();
        // May be null. The sections are built all the same, and only the handing over of the two
        // containers is skipped.
        var store = data.StoreView.Store;

        Header(list, "GemsHeader", "GEMS");
        var gems = Section(list, "GemPacks", 400f);
        // The id test is case-sensitive and matches anywhere in the id, so an Iap item with "gem"
        // in its id becomes a card here. Items without an "RM" price count as 0 and come first.
        var packs = catalog.Where(i => i.ItemClass == ItemClasses.Iap && i.ItemId.Contains("gem", StringComparison.Ordinal)).OrderBy(i => i.VirtualCurrencyPrices.GetValueOrDefault("RM")).ToList();
        // The same sharing out as for the gold packs: three packs give (1020 - 48) / 3 = 324 each,
        // at 0, 348 and 696.
        float width = (ShopPage.Width - (24f * (packs.Count - 1))) / Math.Max(1, packs.Count);
        for (int i = 0; i < packs.Count; i++)
        {
            var pack = packs[i];
            var card = Card(gems, pack.ItemId, i * (width + 24f), 0f, width, 400f, data);
            UiKit.TextAt(card, "Title", 10f, 18f, width - 20f, 50f, pack.DisplayName, MenuStyle.Small, MenuStyle.Text);
            // The gem grows by 30 with each dearer pack while its middle stays 150 below the
            // card's top. For i = 1 the size is 140 and the top 150 - 15 - 55 = 80, so the middle
            // is 80 + 70 = 150.
            UiKit.Picture(UiKit.Place(card, "Picture", (width - (110f + (i * 30f))) / 2f, 150f - (i * 15f) - 55f, 110f + (i * 30f), 110f + (i * 30f)).SceneObject, DefaultSprites.Gem);
            // The amount comes from the catalog. A pack with no bundle shows a bare "x", and a
            // bundle without gems shows "x0".
            UiKit.TextAt(card, "AmountText", 10f, 226f, width - 20f, 64f, "x" + pack.Bundle?.VirtualCurrencies.GetValueOrDefault(CurrencyCodes.Gems), MenuStyle.Heading, MenuStyle.Accent);
            PriceTag(card, 20f, 300f, width - 40f, 84f);
        }

        if (store is not null)
        {
            store.gemsContainer = gems;
        }

        Header(list, "DailyHeader", "DAILY PACKS");
        var daily = Section(list, "DailyPacks", 200f);
        var back = UiKit.Panelled(daily, MenuStyle.BackgroundTop, 1.2f);
        var open = daily.AddComponent<Button>();
        open.TargetGraphic = back;
        // The method is bound to the DailyPackView that exists now, so that view must be set
        // before Build runs.
        open.OnClick.AddListener(data.DailyPackView.OpenDailyPackPanel);
        UiKit.Picture(UiKit.Place(daily, "Gift", 30f, 25f, 150f, 150f).SceneObject, RewardPictures.Gift);
        UiKit.TextAt(daily, "Title", 210f, 38f, 600f, 64f, "TODAY'S PACKS", MenuStyle.Heading, MenuStyle.Accent, alignment: TextAlignment.Left);
        UiKit.TextAt(daily, "Text", 210f, 106f, 600f, 60f, "One free pack and two deals, new every day", MenuStyle.Small, MenuStyle.SubText, bold: false, alignment: TextAlignment.Left);
        UiKit.Picture(UiKit.Place(daily, "Arrow", 900f, 60f, 80f, 80f).SceneObject, ShopPictures.ArrowRight, MenuStyle.Accent);

        Header(list, "ChapterPacksHeader", "CHAPTER PACKS");
        // Built by hand and not through Section, because its height depends on the number of
        // packs. It starts at 0 and the layout fits it to the cards: three packs take 3 * 220 + 2
        // * 18 = 696. The pivot at the top makes it grow downwards.
        var chapters = new SceneObject("ChapterPacks", list);
        var rect = chapters.AddComponent<RectTransform>();
        rect.AnchorAt(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(ShopPage.Width, 0f);
        var layout = chapters.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 18f;
        layout.FitContent = true;
        layout.ControlChildWidth = false;
        // A pack needs both an id that yields a chapter and a Container in the catalog entry;
        // other items are passed over.
        foreach (var pack in catalog.Where(i => ChapterPackRules.TryChapterOf(i.ItemId, out _) && i.Container is not null).OrderBy(i => Chapter(i.ItemId)))
        {
            // With placed false the left and top of 0 are not used, as the layout group sets the
            // position.
            var card = Card(chapters, pack.ItemId, 0f, 0f, ShopPage.Width, 220f, data, placed: false);
            UiKit.TextAt(card, "Title", 30f, 20f, 640f, 60f, pack.DisplayName, MenuStyle.Heading, MenuStyle.Accent, alignment: TextAlignment.Left);
            // Only the empty row is made here; its layout will set tiles side by side, 10 apart.
            var tiles = UiKit.Place(card, "Contents", 30f, 88f, 640f, RewardPanels.TileSize).SceneObject;
            var row = tiles.AddComponent<HorizontalLayoutGroup>();
            row.Spacing = 10f;
            row.ControlChildHeight = false;
            PriceTag(card, 720f, 40f, 270f, 140f);
        }

        if (store is not null)
        {
            store.packsContainer = chapters;
        }

        // Set with or without a store, to the same object that packsContainer gets.
        data.StoreView.packsParent = chapters;
    }

    private static int Chapter(string packId) => ChapterPackRules.TryChapterOf(packId, out int chapter) ? chapter : int.MaxValue;

    private static SceneObject Section(SceneObject list, string name, float height) =>
        UiKit.Box(list, name, 0.5f, 1f, Vector2.Zero, new Vector2(ShopPage.Width, height)).SceneObject;

    private static void Header(SceneObject list, string name, string text) =>
        UiKit.Text(Section(list, name, 64f), text, MenuStyle.Heading, MenuStyle.SubText, alignment: TextAlignment.Left);

    // A store product's button, named by its product id; it starts the purchase.
    private static SceneObject Card(SceneObject parent, string productId, float left, float top, float width, float height, PlayerData data, bool placed = true)
    {
        // Placed cards sit at left and top within their parent; the others are anchored at the top
        // centre and leave their position to a layout group.
        var card = placed
            ? UiKit.Place(parent, productId, left, top, width, height).SceneObject
            : UiKit.Box(parent, productId, 0.5f, 1f, Vector2.Zero, new Vector2(width, height)).SceneObject;
        var back = UiKit.Panelled(card, MenuStyle.Panel, 1.2f);
        var button = card.AddComponent<Button>();
        button.TargetGraphic = back;
        // The product id is a parameter, so each card's listener holds its own. StoreView is
        // looked up at the click, not when the card is built.
        button.OnClick.AddListener(() => data.StoreView.BuyInStore(productId));
        return card;
    }

    private static void PriceTag(SceneObject card, float left, float top, float width, float height)
    {
        var strip = UiKit.Place(card, "Strip", left, top, width, height).SceneObject;
        UiKit.Panelled(strip, MenuStyle.Green, 0.8f).RaycastTarget = false;
        // Takes the same rectangle as the strip and is added after it, so the price is drawn on
        // top.
        UiKit.Text(UiKit.Place(card, "PriceText", left, top, width, height).SceneObject, "", 40f, MenuStyle.Background).LineSpacing = 0.95f;
    }
}
