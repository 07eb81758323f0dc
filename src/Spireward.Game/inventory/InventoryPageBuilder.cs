/*
 * Creates the inventory page's scene objects in code and stores the ones needed later in fields of
 * PlayerData. Build is the entry point: it makes the scrolling list, then the tile templates, then
 * the four panels, each hidden until something activates it. Little is filled in here: most labels
 * start blank and most item pictures as a question mark, and InventoryView writes the real values
 * when it redraws the page or opens an item. It finds those objects by name and path, such as
 * "BG/StatsText" or "Header/CountText", so the names and the nesting are a contract between the
 * two classes. Small private helpers make the pieces the panels share: dimmed overlay, close
 * button, action button, fuse place.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Profile;
using Spireward.Game.Shop;
using Spireward.Game.UI;

namespace Spireward.Game.Inventory;

/// <summary>
/// Builds the inventory page inside a menu page: the scrolling list with the six slots and the header, the tile
/// templates, and the item, fuse, fuse-animation and recycle panels; it hands every reference to the menu's
/// <see cref="PlayerData"/>, which draws the page from the profile.
/// </summary>
public static class InventoryPageBuilder
{
    /// <summary>
    /// Side of a list tile. The small templates, the list's cells, the fuse panel's candidate grid
    /// and its two outer places share it, so a tile fits wherever it is put.
    /// </summary>
    public const float SmallTile = 180f;
    /// <summary>
    /// Side of an equipped item's tile; the six slots, the big template and the middle fuse place
    /// share it, and the equipment frame's height is computed from it.
    /// </summary>
    public const float BigTile = 220f;

    /// <summary>Slot places in the order of the local save, with where each sits: column (−1 left, 1 right) and row.</summary>
    private static readonly (string Type, string Place, float Column, int Row)[] SlotPlaces =
    [
        ("helmet", "HelmetSlot", -1f, 0),
        ("chest", "ChestSlot", -1f, 1),
        ("legs", "LegsSlot", -1f, 2),
        ("bracer", "BracerSlot", 1f, 0),
        ("cape", "CapeSlot", 1f, 1),
        ("foot", "FootsSlot", 1f, 2),
    ];

    /// <summary>
    /// Throws on a null argument before anything is created. It makes a new set of objects at each
    /// call and overwrites the references in the menu data, except the purchase feedback panel.
    /// </summary>
    public static void Build(SceneObject page, PlayerData data)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(data);
        BuildList(page, data);
        // The templates hang under the page and not under the list's root, because a redraw clears
        // that root's children apart from the two headers and would take the templates with them.
        var templates = new SceneObject("Templates", page);
        templates.AddComponent<RectTransform>();
        data.itemSmallTemplate = ItemTile.Template(templates, "ItemSmallTemplate", new Vector2(SmallTile, SmallTile));
        data.itemBigTemplate = ItemTile.Template(templates, "ItemBigTemplate", new Vector2(BigTile, BigTile));
        data.itemFusePanelTemplate = ItemTile.Template(templates, "ItemFusePanelTemplate", new Vector2(SmallTile, SmallTile));

        BuildInfoPanel(page, data);
        BuildFusePanel(page, data);
        BuildRecyclePanel(page, data);
        BuildFuseAnimation(page, data);
        // Built only when the menu data holds none yet, so an existing panel is kept. It is
        // attached to the top of the UI tree and not to this page, so it does not depend on the
        // page being active.
        data.purchaseFeedbackPanel ??= PurchaseFeedbackPanel.Build(CanvasRoot(page), data);
    }

    /// <summary>
    /// Builds the list's fixed part only: equipment frame and header. The item tiles are added
    /// under the same root by InventoryView.SetInventoryMenu, and InventoryLayout places them
    /// below.
    /// </summary>
    private static void BuildList(SceneObject page, PlayerData data)
    {
        var content = UiKit.ScrollList(page, "InventoryScroll", "InventoryItems");
        var layout = content.SceneObject.AddComponent<InventoryLayout>();
        // These names must equal the names of the two boxes made below and InventoryView's list of
        // fixed children. A header missing here would be laid out as a grid cell; one missing
        // there would be cleared at the next redraw.
        layout.Headers = ["EquipmentFrame", "Header"];
        // The column count follows from these sizes. With 1020 of inner width, (1020 + 16) / (180
        // + 16) rounds down to 5 columns, 964 wide, and the remaining 56 is split into 28 on
        // either side.
        layout.CellSize = new Vector2(SmallTile, SmallTile);
        layout.Spacing = new Vector2(16f, 16f);
        layout.Padding = new Padding(30f, 30f, 24f, 60f);
        // Lets the layout set the root's height to the total of headers and rows; without it the
        // height would not follow the number of items.
        layout.FitContent = true;
        var root = content.SceneObject;
        data.parent_Inventory_Items = root;

        // The paper doll: three armour places on the left, weapon, cape and boots on the right, the hero's totals between.
        var frame = UiKit.Box(root, "EquipmentFrame", 0.5f, 1f, Vector2.Zero, new Vector2(1020f, (3f * BigTile) + 80f)).SceneObject;
        UiKit.Panelled(frame, MenuStyle.Panel, 1.2f);
        // Each slot is two siblings at one position: a back with faint icon and caption, and an
        // empty place for the tile. A redraw clears the place's children, so the decoration has to
        // stay outside it. The place names must match the slot paths in the local save, or the
        // equipped item is drawn as a small tile in the list.
        foreach (var (type, place, column, row) in SlotPlaces)
        {
            // Offsets count down from the frame's top centre. With a slot of 220 and a gap of 20,
            // rows 0, 1 and 2 get y = -150, -390 and -630, and the columns x = -370 and 370.
            var position = new Vector2(column * 370f, -40f - (BigTile * 0.5f) - (row * (BigTile + 20f)));
            var back = UiKit.Box(frame, place + "Back", 0.5f, 1f, position, new Vector2(BigTile, BigTile)).SceneObject;
            UiKit.Panelled(back, MenuStyle.PanelDark, 0.9f).RaycastTarget = false;
            UiKit.Picture(UiKit.Box(back, "Ghost", 0.5f, 0.5f, new Vector2(0f, 14f), new Vector2(BigTile * 0.5f, BigTile * 0.5f)).SceneObject, ItemPictures.TypeIcon(type), new Color(1f, 1f, 1f, 0.14f));
            UiKit.Text(UiKit.Box(back, "Caption", 0.5f, 0f, new Vector2(0f, 34f), new Vector2(BigTile, 40f)).SceneObject, type.ToUpperInvariant(), 26f, new Color(1f, 1f, 1f, 0.3f));
            UiKit.Box(frame, place, 0.5f, 1f, position, new Vector2(BigTile, BigTile));
        }

        var summary = UiKit.Box(frame, "Summary", 0.5f, 0.5f, Vector2.Zero, new Vector2(440f, 560f)).SceneObject;
        UiKit.Picture(UiKit.Box(summary, "Glow", 0.5f, 0.5f, new Vector2(0f, 70f), new Vector2(360f, 360f)).SceneObject, DefaultSprites.Sunburst, new Color(1f, 0.85f, 0.4f, 0.16f));
        UiKit.Picture(UiKit.Box(summary, "Shield", 0.5f, 0.5f, new Vector2(0f, 70f), new Vector2(200f, 200f)).SceneObject, DefaultSprites.Shield, new Color(1f, 1f, 1f, 0.1f));
        UiKit.Text(UiKit.Box(summary, "Caption", 0.5f, 0f, new Vector2(0f, 190f), new Vector2(440f, 50f)).SceneObject, "HERO WITH THIS GEAR", 28f, MenuStyle.SubText);
        // Found by the path "EquipmentFrame/Summary/StatsText". Each redraw writes attack and
        // health here as two lines, or nothing if the stats cannot be calculated.
        var stats = UiKit.Text(UiKit.Box(summary, "StatsText", 0.5f, 0f, new Vector2(0f, 90f), new Vector2(440f, 150f)).SceneObject, "", 52f, MenuStyle.Text);
        stats.LineSpacing = 1.1f;

        // Only the height counts here: InventoryLayout takes it from SizeDelta.Y and sets the
        // width itself. Under the 740 high frame and the default header spacing of 16, this row
        // starts 756 below the frame's top.
        var header = UiKit.Box(root, "Header", 0.5f, 1f, Vector2.Zero, new Vector2(1020f, 110f)).SceneObject;
        UiKit.Text(UiKit.Box(header, "CountText", 0f, 0.5f, new Vector2(200f, 0f), new Vector2(400f, 80f)).SceneObject, "ITEMS: 0", MenuStyle.Heading, MenuStyle.Text, alignment: TextAlignment.Left);
        var sort = UiKit.Action(header, "SortButton", "", MenuStyle.Teal, 1f, 0.5f, new Vector2(-200f, 0f), new Vector2(400f, 96f));
        // The label is a child named "Text" because InventoryView looks it up by that name and
        // rewrites it with the current order; the wording here lasts only until the first redraw.
        UiKit.Text(UiKit.Fill(sort.SceneObject, "Text").SceneObject, "Sort By Rarity", 36f, MenuStyle.Background);
        sort.OnClick.AddListener(data.InventorySortButton);
        data.inventorySortButton = sort;
        // A child of the header and not of the list's root, so it takes no grid cell and survives
        // a redraw. The negative offset places it below the header, where the tiles would begin.
        var empty = UiKit.Box(header, "EmptyText", 0.5f, 0f, new Vector2(0f, -120f), new Vector2(900f, 180f)).SceneObject;
        UiKit.Text(empty, "No equipment yet.\nChests in the shop and bosses bring items.", MenuStyle.Body, MenuStyle.SubText, bold: false);
        // Each redraw switches it on or off, depending on whether any equipment was drawn.
        empty.SetActive(false);
        data.inventoryEmptyHint = empty;
    }

    /// <summary>
    /// Builds the panel InventoryView.OnItemClick fills. That method reaches the parts through
    /// "BG/..." paths, so each part it looks up directly must stay a direct child of BG.
    /// </summary>
    private static void BuildInfoPanel(SceneObject page, PlayerData data)
    {
        // A click on the dimmed area closes through the menu, as the close button does, and not by
        // merely hiding the panel, because closing also redraws the page to show changed levels
        // and badges.
        var panel = Overlay(page, "ItemInfoPanel", data.CloseItemInfoPanel);
        var bg = UiKit.Fill(panel, "BG");
        bg.Stretch(40f, 40f, 40f, 40f);
        UiKit.Panelled(bg.SceneObject, MenuStyle.Panel, 1.2f);
        // A button without a listener takes clicks on the panel's body, so they do not reach the
        // overlay's button behind it and close the panel.
        bg.SceneObject.AddComponent<Button>();
        var b = bg.SceneObject;

        CloseButton(b, data.CloseItemInfoPanel);
        UiKit.Text(UiKit.Box(b, "ItemNameText", 0.5f, 1f, new Vector2(0f, -80f), new Vector2(800f, 90f)).SceneObject, "", MenuStyle.Title, MenuStyle.Accent);

        var item = UiKit.Box(b, "Item", 0f, 1f, new Vector2(220f, -300f), new Vector2(300f, 300f)).SceneObject;
        Frame(item, 1f);
        UiKit.Picture(UiKit.Box(item, "ItemIcon", 0.5f, 0.5f, Vector2.Zero, new Vector2(220f, 220f)).SceneObject, DefaultSprites.Question);

        var facts = new[] { ("LevelText", -200f), ("RarityText", -275f), ("TypeText", -350f) };
        foreach (var (name, y) in facts)
        {
            UiKit.Text(UiKit.Box(b, name, 0f, 1f, new Vector2(650f, y), new Vector2(520f, 70f)).SceneObject, "", MenuStyle.Heading, MenuStyle.Text, alignment: TextAlignment.Left);
        }

        var statsBox = UiKit.Fill(b, "StatsBox");
        statsBox.Stretch(50f, 50f, 480f, 560f);
        UiKit.Panelled(statsBox.SceneObject, MenuStyle.PanelDark, 0.9f).RaycastTarget = false;
        // A sibling of the box and not its child, since it is looked up as "BG/StatsText"; its
        // margins are 30 larger at the sides and 20 at top and bottom, which leaves a border
        // inside the box.
        var stats = UiKit.Fill(b, "StatsText");
        stats.Stretch(80f, 80f, 500f, 580f);
        var statsLabel = UiKit.Text(stats.SceneObject, "", MenuStyle.Body, MenuStyle.Text, bold: false, alignment: TextAlignment.TopLeft);
        statsLabel.LineSpacing = 1.15f;

        // Icon and text are separate because the icon is hidden for types without levels, while
        // the text stays to say that the maximum is reached.
        var material = UiKit.Box(b, "UpgradeMaterial", 0f, 0f, new Vector2(130f, 450f), new Vector2(130f, 130f)).SceneObject;
        UiKit.Picture(UiKit.Fill(material, "MaterialIcon").SceneObject, DefaultSprites.Question);
        var materialText = UiKit.Fill(b, "MaterialText");
        // Anchored to both lower corners, so the width follows the panel: its width less 340, with
        // the centre moved 70 to the right. The left edge is thus 240 from the panel's left side
        // at whatever width, clear of the icon centred at 130.
        materialText.AnchorMin = new Vector2(0f, 0f);
        materialText.AnchorMax = new Vector2(1f, 0f);
        materialText.Pivot = new Vector2(0.5f, 0.5f);
        materialText.AnchoredPosition = new Vector2(70f, 450f);
        materialText.SizeDelta = new Vector2(-340f, 130f);
        UiKit.Text(materialText.SceneObject, "", MenuStyle.Body, MenuStyle.Text, alignment: TextAlignment.Left);

        // No listeners are added to these four here: OnItemClick removes the old ones and adds new
        // ones for the item being shown. Only Upgrade and Fuse get a badge, the two whose
        // "Indicator" is switched there.
        data.EquipButton = PanelButton(b, "EquipButton", "Equip", MenuStyle.Green, -1f, 1, indicator: false);
        data.UpgradeButton = PanelButton(b, "UpgradeButton", "Upgrade", MenuStyle.Accent, 1f, 1, indicator: true);
        data.FuseButton = PanelButton(b, "FuseButton", "Fuse", MenuStyle.Blue, -1f, 0, indicator: true);
        data.RecyleButton = PanelButton(b, "RecyleButton", "Recycle", MenuStyle.Red, 1f, 0, indicator: false);
        data.itemInfoPanel = panel;
    }

    private static void BuildFusePanel(SceneObject page, PlayerData data)
    {
        // The field is read when the click comes, not now, since it is assigned only at the end of
        // this method.
        var panel = Overlay(page, "FusePanel", () => data.FusePanel?.SetActive(false));
        var bg = UiKit.Fill(panel, "BG");
        bg.Stretch(40f, 40f, 40f, 40f);
        UiKit.Panelled(bg.SceneObject, MenuStyle.Panel, 1.2f);
        bg.SceneObject.AddComponent<Button>();
        var b = bg.SceneObject;
        CloseButton(b, () => data.FusePanel?.SetActive(false));
        UiKit.Text(UiKit.Box(b, "Title", 0.5f, 1f, new Vector2(0f, -80f), new Vector2(800f, 90f)).SceneObject, "FUSE", MenuStyle.Title, MenuStyle.Accent);
        UiKit.Text(UiKit.Box(b, "Hint", 0.5f, 1f, new Vector2(0f, -160f), new Vector2(900f, 60f)).SceneObject, "Three equal items make one of the next rarity.", MenuStyle.Small, MenuStyle.SubText, bold: false);

        // The middle place is 220 wide and the outer ones 180, so centres 330 apart leave 130
        // between their edges.
        FusePlace(b, "FooderLeft", -330f, SmallTile, "+");
        FusePlace(b, "FuseableItem", 0f, BigTile, "");
        FusePlace(b, "FooderRight", 330f, SmallTile, "+");

        UiKit.Text(UiKit.Box(b, "ResultCaption", 0.5f, 1f, new Vector2(-300f, -580f), new Vector2(200f, 60f)).SceneObject, "RESULT", MenuStyle.Small, MenuStyle.SubText);
        var preview = UiKit.Box(b, "Preview", 0.5f, 1f, new Vector2(0f, -580f), new Vector2(900f, 200f)).SceneObject;
        var frame = UiKit.Box(preview, "Frame", 0f, 0.5f, new Vector2(340f, 0f), new Vector2(190f, 190f)).SceneObject;
        Frame(frame, 0.65f);
        UiKit.Picture(UiKit.Box(frame, "ItemIcon", 0.5f, 0.5f, Vector2.Zero, new Vector2(130f, 130f)).SceneObject, DefaultSprites.Question);
        UiKit.Text(UiKit.Box(preview, "RarityText", 0f, 0.5f, new Vector2(670f, 30f), new Vector2(420f, 110f)).SceneObject, "", 40f, MenuStyle.Text, alignment: TextAlignment.Left);
        UiKit.Text(UiKit.Box(preview, "SpecialText", 0f, 0.5f, new Vector2(670f, -62f), new Vector2(420f, 70f)).SceneObject, "", 30f, MenuStyle.Teal, bold: false, alignment: TextAlignment.Left);

        UiKit.Text(UiKit.Box(b, "CandidatesCaption", 0.5f, 1f, new Vector2(0f, -730f), new Vector2(900f, 60f)).SceneObject, "Click two copies to place them", MenuStyle.Small, MenuStyle.SubText, bold: false);
        var list = UiKit.Fill(b, "FooderScrollView");
        list.Stretch(50f, 50f, 770f, 230f);
        UiKit.Panelled(list.SceneObject, MenuStyle.PanelDark, 0.9f);
        // This scroll view is put together by hand: the list is the masked viewport, and the
        // content inside it holds the grid of candidates.
        list.SceneObject.AddComponent<RectMask>();
        var scroll = list.SceneObject.AddComponent<ScrollView>();
        var content = UiKit.Box(list.SceneObject, "Content", 0.5f, 1f, Vector2.Zero, new Vector2(0f, 200f));
        // Anchored along the top edge with a size delta of 0 across, the content is as wide as the
        // list. The pivot at the top makes it grow downwards when the grid adjusts its height, so
        // the first row stays in place; the height of 200 is only a starting value.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(SmallTile, SmallTile);
        grid.Spacing = new Vector2(16f, 16f);
        grid.Padding = new Padding(20f, 20f, 20f, 20f);
        grid.CenterColumns = true;
        grid.FitContent = true;
        scroll.Viewport = list;
        scroll.Content = content;

        var fuse = UiKit.Action(b, "PerformFuseButton", "FUSE", MenuStyle.Accent, 0.5f, 0f, new Vector2(0f, 110f), new Vector2(520f, 130f));
        // Only the reference is handed over; no action is attached to the button here.
        data.performFuseButton = fuse;
        panel.SetActive(false);
        data.FusePanel = panel;
    }

    private static void BuildRecyclePanel(SceneObject page, PlayerData data)
    {
        var panel = Overlay(page, "RecylePanel", () => data.recylePanel?.SetActive(false));
        var b = UiKit.Box(panel, "BG", 0.5f, 0.5f, Vector2.Zero, new Vector2(900f, 760f)).SceneObject;
        UiKit.Panelled(b, MenuStyle.Panel, 1.2f);
        // Takes clicks on the dialog, as in the other panels, so that only the dimmed area around
        // it dismisses it.
        b.AddComponent<Button>();
        UiKit.Text(UiKit.Box(b, "Title", 0.5f, 1f, new Vector2(0f, -80f), new Vector2(800f, 90f)).SceneObject, "RECYCLE?", MenuStyle.Title, MenuStyle.Accent);
        UiKit.Text(UiKit.Box(b, "ItemNameText", 0.5f, 1f, new Vector2(0f, -170f), new Vector2(800f, 70f)).SceneObject, "", MenuStyle.Heading, MenuStyle.Text);
        UiKit.Text(UiKit.Box(b, "Hint", 0.5f, 1f, new Vector2(0f, -240f), new Vector2(800f, 60f)).SceneObject, "The item is destroyed. You get back:", MenuStyle.Small, MenuStyle.SubText, bold: false);
        UiKit.Picture(UiKit.Box(b, "GoldIcon", 0.5f, 1f, new Vector2(-300f, -360f), new Vector2(100f, 100f)).SceneObject, DefaultSprites.Gold);
        UiKit.Text(UiKit.Box(b, "GoldText", 0.5f, 1f, new Vector2(-150f, -360f), new Vector2(200f, 90f)).SceneObject, "", MenuStyle.Title, MenuStyle.Accent, alignment: TextAlignment.Left);
        UiKit.Picture(UiKit.Box(b, "MaterialIcon", 0.5f, 1f, new Vector2(90f, -360f), new Vector2(100f, 100f)).SceneObject, DefaultSprites.Question);
        UiKit.Text(UiKit.Box(b, "MaterialText", 0.5f, 1f, new Vector2(240f, -360f), new Vector2(200f, 90f)).SceneObject, "", MenuStyle.Title, MenuStyle.Teal, alignment: TextAlignment.Left);
        data.performRecyleButton = UiKit.Action(b, "PerformRecyleButton", "RECYCLE", MenuStyle.Red, 0.5f, 0f, new Vector2(-200f, 120f), new Vector2(340f, 130f));
        var cancel = UiKit.Action(b, "CancelButton", "CANCEL", MenuStyle.SubText, 0.5f, 0f, new Vector2(200f, 120f), new Vector2(340f, 130f));
        // Cancelling only hides the dialog, exactly as a click outside it does; the item is not
        // touched.
        cancel.OnClick.AddListener(() => data.recylePanel?.SetActive(false));
        panel.SetActive(false);
        data.recylePanel = panel;
    }

    private static void BuildFuseAnimation(SceneObject page, PlayerData data)
    {
        // Not made with Overlay, because that adds a button that closes on a click; this panel has
        // no such button and has to be hidden by code.
        var panel = UiKit.Fill(page, "FuseAnimationPanel").SceneObject;
        panel.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.7f);
        var burst = UiKit.Box(panel, "Burst", 0.5f, 0.5f, new Vector2(0f, 60f), new Vector2(420f, 420f)).SceneObject;
        UiKit.Picture(burst, DefaultSprites.Sunburst, MenuStyle.Accent);
        burst.AddComponent<Spinner>();
        UiKit.Text(UiKit.Box(panel, "Text", 0.5f, 0.5f, new Vector2(0f, -220f), new Vector2(800f, 90f)).SceneObject, "Fusing…", MenuStyle.Title, MenuStyle.Text);
        panel.SetActive(false);
        data.fuseAnimationPanel = panel;
    }

    // The image a rarity frame is put into.
    private static void Frame(SceneObject obj, float border)
    {
        // No sprite is set here; InventoryView assigns the frame for the item's rarity later.
        // Sliced drawing keeps the corners in proportion when the frame is stretched to the
        // object's size.
        var image = obj.AddComponent<Image>();
        image.Type = ImageType.Sliced;
        image.BorderScale = border;
        image.RaycastTarget = false;
    }

    /// <summary>
    /// Makes the dimmed, page-filling backdrop of a panel and returns it already hidden, so the
    /// caller can fill it without showing it. The callback runs on a click on the backdrop; callers
    /// put a BG with its own button on top for the content.
    /// </summary>
    private static SceneObject Overlay(SceneObject page, string name, Action close)
    {
        var panel = UiKit.Fill(page, name).SceneObject;
        panel.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.08f, 0.78f);
        panel.AddComponent<Button>().OnClick.AddListener(close);
        panel.SetActive(false);
        return panel;
    }

    private static void CloseButton(SceneObject bg, Action close)
    {
        // The built-in label is left empty and a separate one added, which allows a font size and
        // colour of its own.
        var button = UiKit.Action(bg, "CloseButton", "", MenuStyle.PanelDark, 1f, 1f, new Vector2(-70f, -70f), new Vector2(96f, 96f));
        UiKit.Text(UiKit.Fill(button.SceneObject, "X").SceneObject, "X", 48f, MenuStyle.SubText);
        button.OnClick.AddListener(close);
    }

    private static Button PanelButton(SceneObject bg, string name, string text, Color color, float column, int row, bool indicator)
    {
        // Column -1 or 1 and row 0 (lower) or 1 (upper) give the place from the bottom centre:
        // column -1, row 1 is x = -225, y = 250. Steps of 450 and 160 leave a gap of 30 between
        // buttons of 420 by 130.
        var button = UiKit.Action(bg, name, "", color, 0.5f, 0f, new Vector2(column * 225f, 90f + (row * 160f)), new Vector2(420f, 130f));
        // Named "Text" because InventoryView finds the equip button's label by that name to switch
        // it between "Equip" and "Unequip".
        UiKit.Text(UiKit.Fill(button.SceneObject, "Text").SceneObject, text, MenuStyle.Heading, MenuStyle.Background);
        if (indicator)
        {
            var badge = UiKit.Box(button.SceneObject, "Indicator", 1f, 1f, new Vector2(-14f, -14f), new Vector2(56f, 56f)).SceneObject;
            ItemTile.Badge(badge);
            // Starts hidden; opening an item decides whether it shows.
            badge.SetActive(false);
        }

        return button;
    }

    // A place for a tile: its back (a dark panel, with "+" where a copy goes) and the empty place the tile is put in.
    private static void FusePlace(SceneObject bg, string name, float x, float size, string mark)
    {
        // Uses the big tile's half height whatever the size given, so places of both sizes share
        // one centre line at y = -350.
        var position = new Vector2(x, -240f - (BigTile * 0.5f));
        var back = UiKit.Box(bg, name + "Back", 0.5f, 1f, position, new Vector2(size, size)).SceneObject;
        UiKit.Panelled(back, MenuStyle.PanelDark, 0.9f).RaycastTarget = false;
        if (mark.Length > 0)
        {
            UiKit.Text(UiKit.Fill(back, "Mark").SceneObject, mark, 90f, new Color(1f, 1f, 1f, 0.18f));
        }

        UiKit.Box(bg, name, 0.5f, 1f, position, new Vector2(size, size));
    }

    /// <summary>
    /// Climbs while the parent exists and has a RectTransform, and returns the topmost object of
    /// that unbroken chain. For a scene object without RectTransform holding canvas, menu and page,
    /// it returns the canvas; a page without such a parent is returned itself.
    /// </summary>
    private static SceneObject CanvasRoot(SceneObject page)
    {
        var root = page;
        while (root.Parent is { } parent && parent.GetComponent<RectTransform>() is not null)
        {
            root = parent;
        }

        return root;
    }

    /// <summary>Turns the fuse animation's burst in real time, so it spins even while the menu waits.</summary>
    private sealed class Spinner : Component
    {
        /// <summary>
        /// The angle is computed from the clock and not added up, so skipped frames cause no drift.
        /// It turns 90 degrees per unit of RealTime: at 5 that is 450, reduced to 90. The remainder
        /// is taken in double before the cast, which keeps the float small and the motion smooth
        /// after a long run.
        /// </summary>
        protected override void Update() => Transform.Rotation = Rotation.Euler(0f, 0f, (float)(World.Time.RealTime * 90.0 % 360.0));
    }
}
