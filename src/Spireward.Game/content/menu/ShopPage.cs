/*
 * Builds the shop's scrolling list and its badges, and stores the parts that change later in the
 * ShopView of the given PlayerData. Build sets up a vertical layout, adds headers, chest cards and
 * gold packs in the order they appear, and ends by passing the same list to StoreOffers for the
 * real-money sections. Prices, key counts and badge numbers are left blank, and the key,
 * advertisement and badge objects start inactive. Only the gold packs get their click listener
 * here; the chest buttons are stored without one. BuildTabBadge is a separate step that works on
 * the tab bar.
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
/// The shop page of the main menu: a scrolling list of sections (the golden and diamond chests side by side, the
/// resource chest, the gold packs), each a child of <see cref="PlayerData.shopContent"/> stacked in order, so
/// further offers are further sections. The menu controller draws the chests' states and the badges.
/// </summary>
public static class ShopPage
{
    /// <summary>
    /// Shared with StoreOffers so that both line up. With the list's side padding of 30 on the left
    /// and right it comes to 1080, the width TopBar gives its bar.
    /// </summary>
    public const float Width = 1020f;

    public static void Build(SceneObject page, PlayerData data)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(data);
        var content = UiKit.ScrollList(page, "ShopScroll", "ShopItems");
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        // Children keep the width they were built with; the layout only stacks them, and
        // FitContent lets the list grow with its sections.
        layout.ControlChildWidth = false;
        layout.FitContent = true;
        layout.Spacing = 22f;
        layout.Padding = new Padding(30f, 30f, 24f, 60f);
        var list = content.SceneObject;
        data.ShopView.shopContent = list;

        Header(list, "ChestsHeader", "CHESTS");
        var row = Section(list, "ChestRow", 560f);
        // The two cards are 500 wide and sit 260 to either side of the row's middle: -510 to -10
        // and 10 to 510, which fills the 1020 of the row and leaves a gap of 20.
        var golden = ChestCard(row, "GoldenChest", -260f, "GOLDEN CHEST", MenuStyle.Accent, ShopPictures.GoldenChest, ShopPictures.GoldenKey, "Common to Rare gear");
        var diamond = ChestCard(row, "DiamondChest", 260f, "DIAMOND CHEST", MenuStyle.Teal, ShopPictures.DiamondChest, ShopPictures.DiamondKey, "General to Reinforced gear");
        // Only the golden chest gets the free advertisement, and only the diamond chest gets the
        // "NextChestText" line under its odds.
        BuildWatchAd(golden.SceneObject);
        UiKit.TextAt(diamond.SceneObject, "NextChestText", 20f, 372f, 460f, 44f, "", MenuStyle.Small, MenuStyle.Teal);
        data.ShopView.goldenChest = golden;
        data.ShopView.diamondChest = diamond;
        data.ShopView.goldenChestIndicator = Badge(golden.SceneObject, "Indicator", new Vector2(-26f, -26f), 84f);
        data.ShopView.diamondChestIndicator = Badge(diamond.SceneObject, "Indicator", new Vector2(-26f, -26f), 84f);
        data.ShopView.resourceChest = ResourceChest(list);

        Header(list, "GoldHeader", "GOLD");
        data.ShopView.goldPacks = GoldPacks(list, data);
        // Has to stay last: sections stack in the order they are added, so the real-money offers
        // land below the gold.
        StoreOffers.Build(list, data);
    }

    /// <summary>Puts the shop's badge on the tab bar's shop tab: how many chests can be opened without gems.</summary>
    public static void BuildTabBadge(SceneObject canvas, PlayerData data)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(data);
        // The tab is found by its path under the canvas, so the tab bar must be built first.
        // Without a match no badge is made and shopToggleIndicator keeps the value it had.
        if (canvas.Find(MenuTabBar.Name + "/Shop") is { } tab)
        {
            data.ShopView.shopToggleIndicator = Badge(tab, "ShopIndicator", new Vector2(-34f, -26f), 60f);
        }
    }

    /// <summary>
    /// The offset is zero because the list's layout group places the section; only its size counts
    /// here.
    /// </summary>
    private static SceneObject Section(SceneObject list, string name, float height) =>
        UiKit.Box(list, name, 0.5f, 1f, Vector2.Zero, new Vector2(Width, height)).SceneObject;

    private static void Header(SceneObject list, string name, string text) =>
        UiKit.Text(Section(list, name, 64f), text, MenuStyle.Heading, MenuStyle.SubText, alignment: TextAlignment.Left);

    // A chest: the whole card is its button. At the bottom, one of: the gem price, the keys held, or the free advertisement.
    private static Button ChestCard(SceneObject row, string name, float x, string title, Color accent, string picture, string key, string odds)
    {
        var card = UiKit.Box(row, name, 0.5f, 0.5f, new Vector2(x, 0f), new Vector2(500f, 560f)).SceneObject;
        var back = UiKit.Panelled(card, MenuStyle.Panel, 1.2f);
        var button = card.AddComponent<Button>();
        // The panel behind the card is the button's graphic, so the whole card answers to a press.
        button.TargetGraphic = back;
        UiKit.TextAt(card, "Title", 20f, 22f, 460f, 64f, title, MenuStyle.Heading, accent);
        UiKit.Picture(UiKit.Place(card, "Glow", 80f, 70f, 340f, 260f).SceneObject, DefaultSprites.Sunburst, accent.WithAlpha(0.3f));
        UiKit.Picture(UiKit.Place(card, "Picture", 100f, 90f, 300f, 240f).SceneObject, picture);
        UiKit.TextAt(card, "Odds", 20f, 330f, 460f, 44f, odds, MenuStyle.Small, MenuStyle.SubText, bold: false);

        var strip = UiKit.Box(card, "Strip", 0.5f, 0f, new Vector2(0f, 72f), new Vector2(420f, 104f)).SceneObject;
        // Kept out of raycasts, so that a press on the strip reaches the card's button beneath it.
        UiKit.Panelled(strip, MenuStyle.PanelDark, 0.8f).RaycastTarget = false;
        UiKit.Picture(UiKit.Box(card, "GemIcon", 0.5f, 0f, new Vector2(-70f, 72f), new Vector2(70f, 70f)).SceneObject, DefaultSprites.Gem);
        UiKit.Text(UiKit.Box(card, "PriceText", 0.5f, 0f, new Vector2(50f, 72f), new Vector2(180f, 80f)).SceneObject, "", MenuStyle.Title);
        // Covers exactly the place of "Strip" (same anchor, offset and size). Icon and amount are
        // children of this one object, so a single SetActive swaps the keys in or out. It starts
        // inactive, which leaves the gem price showing.
        var keys = UiKit.Box(card, "Key", 0.5f, 0f, new Vector2(0f, 72f), new Vector2(420f, 104f)).SceneObject;
        UiKit.Picture(UiKit.Box(keys, "KeyIcon", 0.5f, 0.5f, new Vector2(-90f, 0f), new Vector2(84f, 84f)).SceneObject, key);
        UiKit.Text(UiKit.Box(keys, "KeyAmount", 0.5f, 0.5f, new Vector2(50f, 0f), new Vector2(220f, 80f)).SceneObject, "", MenuStyle.Title);
        keys.SetActive(false);
        return button;
    }

    private static void BuildWatchAd(SceneObject card)
    {
        // Same anchor, offset and size as "Strip" and "Key" in ChestCard, so whatever turns this
        // on must see that "Key" is off. It is added after them and therefore lies over the gem
        // price.
        var ad = UiKit.Box(card, "WatchAd", 0.5f, 0f, new Vector2(0f, 72f), new Vector2(420f, 104f)).SceneObject;
        UiKit.Panelled(ad, MenuStyle.Green, 0.8f).RaycastTarget = false;
        UiKit.Picture(UiKit.Box(ad, "AdIcon", 0.5f, 0.5f, new Vector2(-110f, 0f), new Vector2(80f, 80f)).SceneObject, ShopPictures.WatchAd, MenuStyle.Background);
        UiKit.Text(UiKit.Box(ad, "Text", 0.5f, 0.5f, new Vector2(40f, 0f), new Vector2(260f, 80f)).SceneObject, "FREE", MenuStyle.Title, MenuStyle.Background);
        ad.SetActive(false);
    }

    private static Button ResourceChest(SceneObject list)
    {
        // The section itself is the card here, with no row around it. Its parts are placed from
        // the top left corner: the price strip runs from 740 to 990, which leaves 30 free at the
        // right, and (250 - 104) / 2 = 73 centres it in the height.
        var card = Section(list, "ResourceChest", 250f);
        var back = UiKit.Panelled(card, MenuStyle.Panel, 1.2f);
        var button = card.AddComponent<Button>();
        button.TargetGraphic = back;
        UiKit.Picture(UiKit.Place(card, "Picture", 30f, 25f, 240f, 200f).SceneObject, ShopPictures.ResourceChest);
        UiKit.TextAt(card, "Title", 300f, 50f, 420f, 64f, "RESOURCE CHEST", MenuStyle.Heading, MenuStyle.Green, alignment: TextAlignment.Left);
        UiKit.TextAt(card, "Text", 300f, 120f, 420f, 90f, "Upgrade materials for every kind of gear", MenuStyle.Small, MenuStyle.SubText, bold: false, alignment: TextAlignment.TopLeft);
        var strip = UiKit.Place(card, "Strip", 740f, 73f, 250f, 104f).SceneObject;
        UiKit.Panelled(strip, MenuStyle.PanelDark, 0.8f).RaycastTarget = false;
        UiKit.Picture(UiKit.Place(card, "GemIcon", 760f, 90f, 70f, 70f).SceneObject, DefaultSprites.Gem);
        UiKit.TextAt(card, "PriceText", 830f, 85f, 150f, 80f, "", MenuStyle.Title);
        return button;
    }

    // One button per gold pack of the catalog, cheapest first, each named by its catalog id.
    private static SceneObject GoldPacks(SceneObject list, PlayerData data)
    {
        var row = Section(list, "GoldPacks", 420f);
        // A pack without a gem price counts as 0 and comes first. The list is made once because
        // the width needs the count and the pictures need the index.
        var packs = GameContentFiles.ReadCatalog().Where(i => i.ItemClass == "goldpack").OrderBy(i => i.VirtualCurrencyPrices.GetValueOrDefault(CurrencyCodes.Gems)).ToList();
        // Shares the row out with gaps of 24. Four packs give (1020 - 72) / 4 = 237 each, at 0,
        // 261, 522 and 783, so the last one ends at 1020. Math.Max guards the division when the
        // catalog has no gold pack; the loop then adds nothing and the row stays empty.
        float width = (Width - (24f * (packs.Count - 1))) / Math.Max(1, packs.Count);
        for (int i = 0; i < packs.Count; i++)
        {
            var card = UiKit.Place(row, packs[i].ItemId, i * (width + 24f), 0f, width, 420f).SceneObject;
            var back = UiKit.Panelled(card, MenuStyle.Panel, 1.2f);
            var button = card.AddComponent<Button>();
            button.TargetGraphic = back;
            // A copy made for each pass, for the listener to capture. The loop variable is shared
            // by all passes, so a lambda reading packs[i] at click time would find i equal to
            // packs.Count and throw.
            string id = packs[i].ItemId;
            button.OnClick.AddListener(() => data.ShopView.BuyGold(id));
            UiKit.TextAt(card, "Title", 10f, 18f, width - 20f, 50f, packs[i].DisplayName, MenuStyle.Small, MenuStyle.Text);
            // The picture goes by the pack's place in the price order, counted from 1, and not by
            // its id; a new cheaper pack shifts the pictures of those after it.
            UiKit.Picture(UiKit.Place(card, "Picture", (width - 200f) / 2f, 70f, 200f, 160f).SceneObject, ShopPictures.GoldPack(i + 1));
            UiKit.Picture(UiKit.Place(card, "GoldIcon", (width / 2f) - 120f, 244f, 56f, 56f).SceneObject, DefaultSprites.Gold);
            UiKit.TextAt(card, "AmountText", (width / 2f) - 60f, 240f, 180f, 64f, "", MenuStyle.Heading, MenuStyle.Accent, alignment: TextAlignment.Left);
            var strip = UiKit.Place(card, "Strip", 20f, 316f, width - 40f, 84f).SceneObject;
            UiKit.Panelled(strip, MenuStyle.PanelDark, 0.8f).RaycastTarget = false;
            UiKit.Picture(UiKit.Place(card, "GemIcon", (width / 2f) - 90f, 330f, 56f, 56f).SceneObject, DefaultSprites.Gem);
            UiKit.TextAt(card, "PriceText", (width / 2f) - 30f, 326f, 130f, 64f, "", MenuStyle.Heading);
        }

        return row;
    }

    // A red badge with a number in its child "Text", hidden until the page draws it.
    private static SceneObject Badge(SceneObject parent, string name, Vector2 fromTopRight, float size)
    {
        var badge = UiKit.Box(parent, name, 1f, 1f, fromTopRight, new Vector2(size, size)).SceneObject;
        UiKit.Picture(badge, DefaultSprites.Circle, MenuStyle.Red);
        // The font follows the badge: 84 gives about 47 on a chest, 60 gives about 34 on the tab.
        UiKit.Text(UiKit.Fill(badge, "Text").SceneObject, "", size * 0.56f);
        badge.SetActive(false);
        return badge;
    }
}
