/*
 * Builds one complete menu page in code: Build makes a root canvas object, hands it to one method
 * for each band of the page, and adds the finished tree to the scene as its last step. The bands
 * sit at fixed distances from the top of a page 1080 units wide, so making one taller means moving
 * those below it. Child order matters too, since later children cover earlier ones. The busy
 * overlay is therefore built before the buttons, because one of them opens it, but moved to the
 * front once the tab bar exists.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.Game.UI.Gallery;

/// <summary>
/// The widget gallery scene: a portrait menu that shows every interface widget in the menu's own
/// look: currency bar, a snapping carousel of chapter cards, a scrolling grid of item tiles, rich
/// text, buttons in their states, the busy needle and the bottom tab bar.
/// </summary>
public static class WidgetGallery
{
    public const string Name = "Gallery";

    private static readonly MenuTabBar.Tab[] Tabs =
    [
        new("Shop", "Shop", DefaultSprites.Bag),
        new("Items", "Items", DefaultSprites.Sword),
        new("Campaign", "Campaign", DefaultSprites.Flag),
        new("Heroes", "Heroes", DefaultSprites.Shield),
        new("Perks", "Perks", DefaultSprites.Star),
    ];
    /// <summary>
    /// The grid picks from this by item number modulo the array's length, so entries can be added
    /// or removed without touching the loop, as long as one remains.
    /// </summary>
    private static readonly string[] ItemIcons = [DefaultSprites.Sword, DefaultSprites.Shield, DefaultSprites.Star, DefaultSprites.Gem, DefaultSprites.Energy];

    /// <summary>Rich text that uses every tag the labels understand.</summary>
    public const string RichSample =
        "<b>Bold</b>  <u>underline</u>  <s>struck</s>  <color=green>green</color>  <color=#FF8000>orange</color>  <color=blue>blue</color>\n" +
        "<size=70%>small</size> <size=52>large</size> <sprite name=\"icon_gold\"> <b><color=yellow>1,200</color></b>  <sprite name=\"icon_gem\"> 35\n" +
        "Unclosed <color=red>red runs to the end";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // Widgets refer to pictures by key alone, so the sprites are registered in the world's
        // assets before the first widget names one.
        DefaultSprites.Register(scene.World.Assets);
        var root = new SceneObject("GalleryCanvas");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 0;

        var background = UiKit.Fill(root, "Background");
        background.SceneObject.AddComponent<Image>().Color = MenuStyle.Background;
        var glow = UiKit.Place(root, "Glow", 0f, 0f, 1080f, 700f);
        var glowImage = glow.SceneObject.AddComponent<Image>();
        glowImage.Color = MenuStyle.BackgroundTop.WithAlpha(0.55f);
        glowImage.RaycastTarget = false;

        BuildTopBar(root);
        BuildTitle(root);
        BuildCarousel(root);
        BuildGrid(root);
        BuildRichText(root);
        var lockPanel = BusyOverlay.Build(root);
        BuildButtons(root, lockPanel);
        MenuTabBar.Build(root, Tabs);

        // The busy overlay is the last child so that it covers, and blocks, everything.
        BusyOverlay.BringToFront(lockPanel);
        scene.Add(root);
    }

    /// <summary>
    /// The sizes fit together: three pills of 316, two gaps of 24 and 30 of padding at each side
    /// take 1056 of the 1080 units, and 130 less 28 above and below leaves the pill's height of 74.
    /// </summary>
    private static void BuildTopBar(SceneObject root)
    {
        var bar = UiKit.Place(root, "TopBar", 0f, 0f, 1080f, 130f).SceneObject;
        var image = bar.AddComponent<Image>();
        image.Color = MenuStyle.PanelDark;
        var row = bar.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new Padding(30f, 30f, 28f, 28f);
        row.Spacing = 24f;
        CurrencyPill(bar, "Gold", DefaultSprites.Gold, "12,480");
        CurrencyPill(bar, "Gem", DefaultSprites.Gem, "350");
        CurrencyPill(bar, "Energy", DefaultSprites.Energy, "20/20");
    }

    /// <summary>
    /// Only the pill's size is set, since the parent's row layout places it. Inside, offsets run
    /// from the left edge to each part's centre: the icon covers 2 to 82 and the amount 85 to 295
    /// of the 316 units, so they do not touch.
    /// </summary>
    private static void CurrencyPill(SceneObject parent, string name, string icon, string amount)
    {
        var pill = new SceneObject(name, parent);
        var rect = pill.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(316f, 74f);
        var back = pill.AddComponent<Image>();
        back.SpriteKey = DefaultSprites.Panel;
        back.Type = ImageType.Sliced;
        back.BorderScale = 1.1f;
        back.Color = MenuStyle.Panel;
        pill.AddComponent<Button>();
        var iconRect = UiKit.Box(pill, "Icon", 0f, 0.5f, new Vector2(42f, 0f), new Vector2(80f, 80f));
        var iconImage = iconRect.SceneObject.AddComponent<Image>();
        iconImage.SpriteKey = icon;
        iconImage.PreserveAspect = true;
        var text = UiKit.Box(pill, "AmountText", 0f, 0.5f, new Vector2(190f, 0f), new Vector2(210f, 70f));
        var label = text.SceneObject.AddComponent<Label>();
        label.Text = amount;
        label.Bold = true;
        label.FontSize = MenuStyle.Body;
        label.Alignment = TextAlignment.Center;
    }

    private static void BuildTitle(SceneObject root)
    {
        var spinner = UiKit.Place(root, "Spinner", 40f, 150f, 110f, 110f).SceneObject;
        var burst = spinner.AddComponent<Image>();
        burst.SpriteKey = DefaultSprites.Sunburst;
        burst.Color = MenuStyle.Accent.WithAlpha(0.8f);
        burst.RaycastTarget = false;
        spinner.AddComponent<Rotate360>();
        // The gem is a sibling of the spinner, not its child, so Rotate360 turns the burst alone.
        // Both squares have their centre 95 across and 205 down (40 + 110 / 2 and 60 + 70 / 2
        // across), so moving one means moving the other.
        var gem = UiKit.Place(root, "SpinnerGem", 60f, 170f, 70f, 70f).SceneObject.AddComponent<Image>();
        gem.SpriteKey = DefaultSprites.Gem;
        gem.RaycastTarget = false;

        var title = UiKit.Place(root, "Title", 170f, 150f, 880f, 70f).SceneObject.AddComponent<Label>();
        title.Text = "Widget Gallery";
        title.FontSize = MenuStyle.Title;
        title.Bold = true;
        title.Alignment = TextAlignment.Left;
        var subtitle = UiKit.Place(root, "Subtitle", 172f, 222f, 880f, 40f).SceneObject.AddComponent<Label>();
        subtitle.Text = "Every widget of the menus, in their look";
        subtitle.FontSize = MenuStyle.Small;
        subtitle.Color = MenuStyle.SubText;
        subtitle.Alignment = TextAlignment.Left;
    }

    private static void BuildCarousel(SceneObject root)
    {
        Heading(root, "CarouselHeading", "Chapters", 280f);
        var view = UiKit.Place(root, "Carousel", 0f, 330f, 1080f, 470f).SceneObject;
        // Fully transparent, but left as a raycast target, so that a press in a gap between cards
        // still lands on the view and can start a drag.
        var catcher = view.AddComponent<Image>();
        catcher.Color = Color.Clear;
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollView>();
        scroll.Horizontal = true;
        scroll.Vertical = false;
        scroll.Clamped = false;
        // The cards are placed by their own offsets, so this width of 10 does not bound them: the
        // last is centred 1600 to the right of the first. Clamping to so narrow a content would
        // not suit that, and it is off above.
        var panel = UiKit.Box(view, "ScrollPanel", 0.5f, 0.5f, Vector2.Zero, new Vector2(10f, 470f));
        panel.Pivot = new Vector2(0.5f, 0.5f);
        scroll.Content = panel;
        scroll.Viewport = view.GetComponent<RectTransform>();
        var centre = UiKit.Box(view, "CenterOfCard", 0.5f, 0.5f, Vector2.Zero, new Vector2(4f, 4f));
        centre.Pivot = new Vector2(0.5f, 0.5f);
        var snap = view.AddComponent<ScrollViewSnap>();
        snap.ScrollPanel = panel;
        snap.CenterOfCard = centre;
        // These two listeners tell the snap component when the user takes hold of the panel and
        // when they let go; both are needed, or it hears of a drag that never ends.
        scroll.OnBeginDrag.AddListener(snap.StartDrag);
        scroll.OnEndDrag.AddListener(snap.EndDrag);

        // Five cards 400 apart: shorter than the 2000-unit band the carousel keeps its cards in, so none wraps back and forth.
        for (int i = 0; i < 5; i++)
        {
            // A copy for each turn of the loop: the click handler runs after the loop has ended,
            // when a captured i would be 5 for every card. Cards join snap.AllButtons in the same
            // order, so index is also the card's position in that list.
            int index = i;
            var card = new SceneObject("Chapter" + (i + 1), panel.SceneObject);
            var rect = card.AddComponent<RectTransform>();
            rect.SizeDelta = new Vector2(370f, 450f);
            rect.AnchoredPosition = new Vector2(i * 400f, 0f);
            var frame = card.AddComponent<Image>();
            frame.SpriteKey = DefaultSprites.Panel;
            frame.Type = ImageType.Sliced;
            frame.Color = MenuStyle.Panel;
            card.AddComponent<Button>().OnClick.AddListener(() => snap.GoToButton(index));
            var picture = UiKit.Box(card, "Picture", 0.5f, 1f, new Vector2(0f, -143f), new Vector2(334f, 250f));
            var pictureImage = picture.SceneObject.AddComponent<Image>();
            pictureImage.SpriteKey = DefaultSprites.ChapterPicture(i + 1);
            var name = UiKit.Box(card, "ChapterName", 0.5f, 0f, new Vector2(0f, 112f), new Vector2(340f, 60f));
            var nameLabel = name.SceneObject.AddComponent<Label>();
            nameLabel.Text = $"Chapter {i + 1}";
            nameLabel.Bold = true;
            nameLabel.FontSize = MenuStyle.Heading;
            var floors = UiKit.Box(card, "Floors", 0.5f, 0f, new Vector2(0f, 58f), new Vector2(340f, 44f));
            var floorsLabel = floors.SceneObject.AddComponent<Label>();
            floorsLabel.Text = i < 2 ? $"<color=green>FLOOR: {(i == 0 ? 50 : 23)}/50</color>" : "<sprite name=\"icon_lock\"> Locked";
            floorsLabel.FontSize = MenuStyle.Small;
            floorsLabel.Color = MenuStyle.SubText;
            snap.AllButtons.Add(card);
        }
    }

    private static void BuildGrid(SceneObject root)
    {
        Heading(root, "GridHeading", "Items", 820f);
        var view = UiKit.Place(root, "ItemScroll", 40f, 870f, 1000f, 450f).SceneObject;
        var back = view.AddComponent<Image>();
        back.SpriteKey = DefaultSprites.Panel;
        back.Type = ImageType.Sliced;
        back.Color = MenuStyle.PanelDark;
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollView>();
        var content = UiKit.Box(view, "Content", 0.5f, 1f, Vector2.Zero, new Vector2(1000f, 450f));
        // Box centres the pivot, which would put half of the content above the view; a pivot on
        // the top edge makes it hang from the view's top and grow downwards.
        content.Pivot = new Vector2(0.5f, 1f);
        scroll.Content = content;
        scroll.Viewport = view.GetComponent<RectTransform>();
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        // Five columns take 986 of the content's 1000 units (5 x 170 + 4 x 22 + 2 x 24), and a
        // sixth would not fit. Twenty tiles then make four rows, 880 high with gaps and padding,
        // which is more than the view's 450 and gives the list something to scroll.
        grid.CellSize = new Vector2(170f, 190f);
        grid.Spacing = new Vector2(22f, 24f);
        grid.Padding = new Padding(24f, 24f, 24f, 24f);
        grid.FitContent = true;
        grid.CenterColumns = true;
        var resizer = content.SceneObject.AddComponent<GridResizer>();
        resizer.cellSize = new Vector2(190f, 210f);
        resizer.spacing = new Vector2(26f, 26f);
        resizer.padding = new Padding(30f, 30f, 30f, 30f);

        for (int i = 0; i < 20; i++)
        {
            // This and the icon index both repeat every five items, so a given frame comes with
            // the same icon throughout: items 0, 5, 10 and 15 pair frame 0 with the sword.
            int rarity = i % 5;
            var tile = new SceneObject("Item" + i, content.SceneObject);
            tile.AddComponent<RectTransform>();
            var frame = tile.AddComponent<Image>();
            frame.SpriteKey = DefaultSprites.ItemFrame(rarity);
            frame.Type = ImageType.Sliced;
            frame.BorderScale = 0.7f;
            tile.AddComponent<Button>();
            var icon = UiKit.Box(tile, "ItemIcon", 0.5f, 0.5f, new Vector2(0f, 14f), new Vector2(104f, 104f));
            var iconImage = icon.SceneObject.AddComponent<Image>();
            iconImage.SpriteKey = ItemIcons[i % ItemIcons.Length];
            iconImage.PreserveAspect = true;
            var level = UiKit.Box(tile, "LevelText", 0.5f, 0f, new Vector2(0f, 30f), new Vector2(160f, 40f));
            var levelLabel = level.SceneObject.AddComponent<Label>();
            // Spreads the levels over 1 to 17 without a random source, so the page looks the same
            // at each build: item 5 shows 16 (1 + 15) and item 6 shows 2 (1 + 18 % 17).
            levelLabel.Text = $"Lv.{1 + (i * 3 % 17)}";
            levelLabel.Bold = true;
            levelLabel.FontSize = MenuStyle.Small;
        }
    }

    private static void BuildRichText(SceneObject root)
    {
        var panel = UiKit.Place(root, "RichTextPanel", 40f, 1340f, 1000f, 230f).SceneObject;
        var back = panel.AddComponent<Image>();
        back.SpriteKey = DefaultSprites.Panel;
        back.Type = ImageType.Sliced;
        back.Color = MenuStyle.Panel;
        var text = new SceneObject("RichText", panel).AddComponent<RectTransform>();
        text.Stretch(left: 30f, right: 30f, top: 20f, bottom: 20f);
        var label = text.SceneObject.AddComponent<Label>();
        label.Text = RichSample;
        label.FontSize = MenuStyle.Body;
        label.Alignment = TextAlignment.Left;
    }

    private static void BuildButtons(SceneObject root, SceneObject lockPanel)
    {
        var row = UiKit.Place(root, "Buttons", 40f, 1590f, 1000f, 120f).SceneObject;
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 20f;
        // Padding of 10 above and below leaves 100 of the row's 120 units, the height that
        // ActionButton and the toggle give themselves.
        layout.Padding = new Padding(0f, 0f, 10f, 10f);
        var play = ActionButton(row, "PlayButton", "Play", MenuStyle.Green, 300f);
        var disabled = ActionButton(row, "DisabledButton", "Locked", MenuStyle.Blue, 300f);
        disabled.Interactable = false;
        var busy = ActionButton(row, "BusyButton", "Busy", MenuStyle.Blue, 210f);
        // The timer belongs to the button, not to the panel it hides. While the panel is up it
        // blocks clicks, so a second press cannot start an overlapping wait.
        busy.OnClick.AddListener(() =>
        {
            lockPanel.SetActive(true);
            busy.Invoke(() => lockPanel.SetActive(false), 2.5f);
        });

        var toggleObject = new SceneObject("SoundToggle", row);
        toggleObject.AddComponent<RectTransform>().SizeDelta = new Vector2(150f, 100f);
        var box = toggleObject.AddComponent<Image>();
        box.SpriteKey = DefaultSprites.Panel;
        box.Type = ImageType.Sliced;
        box.BorderScale = 0.8f;
        box.Color = MenuStyle.Panel;
        var check = UiKit.Box(toggleObject, "Checkmark", 0.5f, 0.5f, Vector2.Zero, new Vector2(70f, 70f));
        var checkImage = check.SceneObject.AddComponent<Image>();
        checkImage.SpriteKey = DefaultSprites.Check;
        checkImage.Color = MenuStyle.Teal;
        var toggle = toggleObject.AddComponent<Toggle>();
        toggle.OnGraphic = check.SceneObject;
        toggle.SetIsOnWithoutNotify(true);
        // Captured by the handler below, so the count lives as long as the listener and starts
        // from zero with each Build. It is raised before it is printed: the first press shows
        // "Play ×1".
        int clicks = 0;
        // Relies on ActionButton naming its text child "Label"; if that name changes, this lookup
        // must change with it.
        var playLabel = play.SceneObject.Find("Label")!.GetComponent<Label>()!;
        play.OnClick.AddListener(() => playLabel.Text = $"Play ×{++clicks}");
    }

    private static Button ActionButton(SceneObject parent, string name, string text, Color color, float width)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(width, 100f);
        var image = obj.AddComponent<Image>();
        image.SpriteKey = DefaultSprites.Panel;
        image.Type = ImageType.Sliced;
        image.BorderScale = 0.9f;
        image.Color = color;
        var button = obj.AddComponent<Button>();
        var label = new SceneObject("Label", obj).AddComponent<RectTransform>();
        label.Stretch();
        var labelText = label.SceneObject.AddComponent<Label>();
        labelText.Text = text;
        labelText.Bold = true;
        labelText.FontSize = MenuStyle.Heading;
        button.TargetGraphic = image;
        return button;
    }

    /// <summary>
    /// A heading is 50 high, so top is the section's own top less 50: 280 for the carousel at 330,
    /// 820 for the grid at 870.
    /// </summary>
    private static void Heading(SceneObject root, string name, string text, float top)
    {
        var label = UiKit.Place(root, name, 44f, top, 900f, 50f).SceneObject.AddComponent<Label>();
        label.Text = text;
        label.Bold = true;
        label.FontSize = MenuStyle.Heading;
        label.Color = MenuStyle.SubText;
        label.Alignment = TextAlignment.Left;
    }
}
