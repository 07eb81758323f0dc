/*
 * Builds the reward part of the menu and wires it to the views in PlayerData, to which the
 * changing content is left. Build makes the templates first, under a switched-off parent, then the
 * three panels, and stores the references the views need in their fields. BuildButtons makes the
 * buttons that open the panels and hands over two badges. The list panels share ListPanel, OnCard
 * and CloseCross, which measure from ListCard and ListLift; the idle panel has a card of its own
 * size. UiKit.Place takes a left and top edge, while UiKit.Box takes an anchor and the centre's
 * offset from it, y upwards.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Inventory;
using Spireward.Game.Profile;
using Spireward.Game.Rewards;
using Spireward.Game.Shop;
using Spireward.Game.UI;

namespace Spireward.Game.Content.Menu;

/// <summary>
/// The reward panels over the menu: the daily packs with their countdown, the idle rewards with their live clock
/// and claims, and the chapter achievements; with the row and tile templates they are drawn from, and the row of
/// buttons on the campaign page that opens them.
/// </summary>
public static class RewardPanels
{
    /// <summary>
    /// Side of a square tile, which also sets the height of the tile rows and the width of an
    /// achievement's rewards. It has little room to grow: four tiles and three gaps of 10 take 4 *
    /// 116 + 30 = 494, so from 240 they end at 734, 14 short of CLAIM at 748. At 120 they would end
    /// at 750 and reach under it.
    /// </summary>
    public const float TileSize = 116f;

    /// <summary>Builds the three panels (hidden) and the templates on <paramref name="canvas"/>, and returns the panels.</summary>
    public static IReadOnlyList<SceneObject> Build(SceneObject canvas, PlayerData data)
    {
        // Both arguments are checked before the first object is made, so a null leaves nothing
        // half built on the canvas.
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(data);
        // The templates need a parent with a rectangle to be anchored in. Switching off that
        // parent hides them all at once and leaves each template's own active flag alone.
        var templates = new SceneObject("RewardTemplates", canvas);
        templates.AddComponent<RectTransform>();
        templates.SetActive(false);
        data.DailyPackView.contentTileTemplate = TileTemplate(templates);
        data.DailyPackView.dailyPackRowTemplate = DailyPackRow(templates);
        data.AchievementView.achievementRowTemplate = AchievementRow(templates);
        // The order is daily packs, idle rewards, achievements; a caller that picks a panel by
        // index depends on it.
        return [DailyPackPanel(canvas, data), TimeRewardPanel(canvas, data), AchievementPanel(canvas, data)];
    }

    /// <summary>The row of buttons at the top of the campaign page: idle rewards, achievements and daily packs, the last two with badges.</summary>
    public static void BuildButtons(SceneObject page, PlayerData data)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(data);
        // Three pills of 320 with gaps of 30 fill the 1020 exactly: they start at 0, 350 and 700.
        // A fourth needs new widths here and in Pill.
        var row = UiKit.Place(page, "RewardButtons", 30f, 18f, 1020f, 124f).SceneObject;
        // This pill's badge is discarded, and as Pill leaves every badge switched off, it stays
        // hidden.
        var time = Pill(row, "TimeRewardButton", 0f, RewardPictures.Hourglass, "IDLE\nREWARDS", out _);
        // The lambda reads TimeRewardView at each click and passes the button along. The other two
        // pills bind a method of the view that exists now, so replacing AchievementView or
        // DailyPackView later would leave their buttons calling the old one.
        time.OnClick.AddListener(() => data.TimeRewardView.OpenTimeRewardPanel(time));
        var achievements = Pill(row, "AchievementsButton", 350f, RewardPictures.Trophy, "ACHIEVE-\nMENTS", out var achievementBadge);
        achievements.OnClick.AddListener(data.AchievementView.OnChapterAchievementButtonClick);
        data.AchievementView.chapterAchievementIndicator = achievementBadge;
        // The component sits on the row and not on the badge, which starts switched off. It gets
        // the same data whose AchievementView has just received the badge.
        row.AddComponent<AchievementBadge>().data = data;
        var daily = Pill(row, "DailyPackButton", 700f, RewardPictures.Gift, "DAILY\nPACKS", out var dailyBadge);
        daily.OnClick.AddListener(data.DailyPackView.OpenDailyPackPanel);
        data.DailyPackView.dailyPackIndicator = dailyBadge;
    }

    /// <summary>
    /// Makes one opening button at the given left edge and returns it without a listener, so the
    /// caller must add one. The badge comes back through the out parameter because only some
    /// callers keep it.
    /// </summary>
    private static Button Pill(SceneObject row, string name, float left, string icon, string caption, out SceneObject badge)
    {
        var obj = UiKit.Place(row, name, left, 0f, 320f, 124f).SceneObject;
        var back = UiKit.Panelled(obj, MenuStyle.PanelDark, 1.1f);
        var button = obj.AddComponent<Button>();
        // The button's state shows on the dark panel behind the icon and caption.
        button.TargetGraphic = back;
        UiKit.Picture(UiKit.Box(obj, "Icon", 0f, 0.5f, new Vector2(68f, 0f), new Vector2(96f, 96f)).SceneObject, icon);
        UiKit.Text(UiKit.Box(obj, "Caption", 0f, 0.5f, new Vector2(218f, 0f), new Vector2(190f, 110f)).SceneObject, caption, 30f, MenuStyle.Text, alignment: TextAlignment.Left).LineSpacing = 0.95f;
        // The centre is 14 inside the top right corner and the radius is 24, so the badge sticks
        // out 10 past both edges.
        badge = UiKit.Box(obj, "Badge", 1f, 1f, new Vector2(-14f, -14f), new Vector2(48f, 48f)).SceneObject;
        UiKit.Picture(badge, DefaultSprites.Circle, MenuStyle.Red);
        UiKit.Text(UiKit.Fill(badge, "Text").SceneObject, "!", 32f);
        badge.SetActive(false);
        return button;
    }

    // A content tile: a dark square with the icon and the count at its lower right.
    private static SceneObject TileTemplate(SceneObject templates)
    {
        // Placed at zero because the tile is only a pattern; its position comes from the row it
        // ends up in. The "Icon" and "Qty" children hold a question mark and no text until they
        // are filled.
        var tile = UiKit.Box(templates, "ContentTileTemplate", 0f, 1f, Vector2.Zero, new Vector2(TileSize, TileSize)).SceneObject;
        UiKit.Panelled(tile, MenuStyle.BackgroundTop, 0.8f).RaycastTarget = false;
        UiKit.Picture(UiKit.Box(tile, "Icon", 0.5f, 0.5f, new Vector2(0f, 8f), new Vector2(80f, 80f)).SceneObject, DefaultSprites.Question);
        UiKit.Text(UiKit.Box(tile, "Qty", 1f, 0f, new Vector2(-52f, 20f), new Vector2(100f, 38f)).SceneObject, "", 28f, MenuStyle.Text, alignment: TextAlignment.Right);
        return tile;
    }

    /// <summary>
    /// Makes an empty strip, one tile high, that lines up whatever is put in it from left to right,
    /// 10 apart.
    /// </summary>
    private static SceneObject TileRow(SceneObject parent, string name, float left, float top, float width)
    {
        var tiles = UiKit.Place(parent, name, left, top, width, TileSize).SceneObject;
        var layout = tiles.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 10f;
        // Tiles keep their own height instead of being sized by the layout.
        layout.ControlChildHeight = false;
        return tiles;
    }

    /// <summary>
    /// One pack: its name over a strip of contents on the left, and on the right a price or a
    /// "watch ad" label. The 600 wide strip holds four tiles (494 with gaps); five would need 620.
    /// </summary>
    private static SceneObject DailyPackRow(SceneObject templates)
    {
        var row = UiKit.Box(templates, "DailyPackRowTemplate", 0f, 1f, Vector2.Zero, new Vector2(920f, 270f)).SceneObject;
        UiKit.Panelled(row, MenuStyle.PanelDark, 1.1f);
        var button = row.AddComponent<Button>();
        UiKit.TextAt(row, "PackName", 36f, 22f, 600f, 60f, "", MenuStyle.Heading, MenuStyle.Accent, alignment: TextAlignment.Left);
        TileRow(row, "Contents", 36f, 112f, 600f);
        var price = UiKit.Place(row, "PriceBack", 660f, 90f, 230f, 150f).SceneObject;

        // The price tag is what greys out once the pack is taken.
        var tag = UiKit.Panelled(price, MenuStyle.Green, 1f);
        // The tag takes no clicks itself, so they land on the row's panel and the whole row works
        // as the button.
        tag.RaycastTarget = false;
        button.TargetGraphic = tag;
        UiKit.Text(UiKit.Place(row, "PriceText", 660f, 90f, 230f, 150f).SceneObject, "", 44f, MenuStyle.Background);
        // Shares the rectangle of the price tag and its text, so a filled row should show either
        // the price or this. The template leaves both on and does not choose.
        var ad = UiKit.Place(row, "WatchAd", 660f, 90f, 230f, 150f).SceneObject;
        UiKit.Panelled(ad, MenuStyle.Blue, 1f).RaycastTarget = false;
        UiKit.Picture(UiKit.Box(ad, "Icon", 0.5f, 1f, new Vector2(0f, -48f), new Vector2(70f, 70f)).SceneObject, ShopPictures.WatchAd);
        UiKit.Text(UiKit.Box(ad, "Text", 0.5f, 0f, new Vector2(0f, 34f), new Vector2(220f, 50f)).SceneObject, "FREE", 38f);
        return row;
    }

    /// <summary>
    /// One chapter threshold: chapter and floor on the left, reward tiles in the middle, state on
    /// the right. The tiles start at 67 because (250 - 116) / 2 centres them in the row's height.
    /// </summary>
    private static SceneObject AchievementRow(SceneObject templates)
    {
        var row = UiKit.Box(templates, "AchievementRowTemplate", 0f, 1f, Vector2.Zero, new Vector2(920f, 250f)).SceneObject;
        var back = UiKit.Panelled(row, MenuStyle.PanelDark, 1.1f);
        var button = row.AddComponent<Button>();
        button.TargetGraphic = back;
        UiKit.TextAt(row, "ChapterText", 30f, 24f, 200f, 50f, "", MenuStyle.Small, MenuStyle.SubText);
        UiKit.TextAt(row, "FloorCaption", 30f, 80f, 200f, 40f, "FLOOR", 28f, MenuStyle.SubText, bold: false);
        UiKit.TextAt(row, "FloorText", 30f, 116f, 200f, 100f, "", 80f, MenuStyle.Accent);
        // Four tiles (a chapter's last threshold pays four things) end left of CLAIM, which never covers one.
        TileRow(row, "RewardsParent", 240f, 67f, 4 * TileSize + 30f);
        // The mark spans 765 to 895 and CLAIM 748 to 904, so they overlap and a filled row should
        // show one at most.
        var mark = UiKit.Place(row, "LockOrClaimed", 765f, 60f, 130f, 130f).SceneObject;
        UiKit.Picture(mark, DefaultSprites.Lock, MenuStyle.SubText);
        var claim = UiKit.Place(row, "ClaimText", 748f, 70f, 156f, 110f).SceneObject;
        UiKit.Panelled(claim, MenuStyle.Green, 1f).RaycastTarget = false;
        UiKit.Text(UiKit.Fill(claim, "Text").SceneObject, "CLAIM", 40f, MenuStyle.Background);
        return row;
    }

    /// <summary>
    /// Card size of both list panels. OnCard and CloseCross compute from it, so resizing the card
    /// here moves their parts along with it.
    /// </summary>
    private static readonly Vector2 ListCard = new(980f, 1560f);
    /// <summary>
    /// Offset of the card's centre from the panel's centre; negative is down. The same value must
    /// reach UiKit.Modal and the position sums, or the list and cross drift off the card.
    /// </summary>
    private const float ListLift = -40f;

    // A modal card with a title, a close cross, and a scrolling list whose content is "Scroll View/Viewport/Content"
    // of the panel itself (placed over the card), as the menu looks the list up from the panel.
    private static (SceneObject Panel, SceneObject Card, SceneObject Content) ListPanel(SceneObject canvas, string name, string title, float listTop, float listHeight)
    {
        var panel = UiKit.Modal(canvas, name, ListCard, out var card, lift: ListLift);
        UiKit.TextAt(card, "Title", 0f, 40f, ListCard.X, 90f, title, MenuStyle.Title, MenuStyle.Accent);
        // For the daily packs (top 300, height 1230) OnCard gives x = 30 + 460 - 490 = 0 and y =
        // 780 - 40 - 300 - 615 = -175. Both lists end at 1530, 30 above the card's lower edge.
        var view = OnCard(panel, "Scroll View", 30f, listTop, 920f, listHeight).SceneObject;
        var scroll = view.AddComponent<ScrollView>();
        var viewport = UiKit.Fill(view, "Viewport");
        viewport.SceneObject.AddComponent<RectMask>();
        var content = UiKit.Box(viewport.SceneObject, "Content", 0.5f, 1f, Vector2.Zero, new Vector2(920f, 0f));
        // Anchors the content to the viewport's whole top edge, with the pivot on that edge, so it
        // grows downwards as rows are added.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        // With the anchors apart, the size is added to the span between them. Keeping the 920
        // given above would make the content 1840 wide, so it must be zeroed after the anchors
        // change.
        content.SizeDelta = new Vector2(0f, 0f);
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 22f;
        // The content starts with no height and takes it from its rows, which gives the scroll
        // view its range.
        layout.FitContent = true;
        // Rows keep the 920 width of their templates.
        layout.ControlChildWidth = false;
        scroll.Viewport = viewport;
        scroll.Content = content;
        return (panel, card, content.SceneObject);
    }

    // A child of the panel placed as if on its card, measured from the card's top left.
    private static RectTransform OnCard(SceneObject panel, string name, float left, float top, float width, float height) =>
        UiKit.Box(panel, name, 0.5f, 0.5f, new Vector2(left + (width / 2f) - (ListCard.X / 2f), (ListCard.Y / 2f) + ListLift - top - (height / 2f)), new Vector2(width, height));

    /// <summary>
    /// Puts the cross on the panel, centred 76 in from the card's right and top edges: x = 490 - 76
    /// = 414, y = 780 - 40 - 76 = 664. Call it after anything else laid over that corner, so the
    /// cross comes later among the panel's children.
    /// </summary>
    private static void CloseCross(SceneObject panel)
    {
        var close = UiKit.Action(panel, "CloseButton", "", MenuStyle.PanelDark, 0.5f, 0.5f, new Vector2((ListCard.X / 2f) - 76f, (ListCard.Y / 2f) + ListLift - 76f), new Vector2(100f, 100f));
        UiKit.Picture(UiKit.Box(close.SceneObject, "Icon", 0.5f, 0.5f, Vector2.Zero, new Vector2(54f, 54f)).SceneObject, MenuSprites.Cross, MenuStyle.SubText);
        close.OnClick.AddListener(() => panel.SetActive(false));
    }

    private static SceneObject DailyPackPanel(SceneObject canvas, PlayerData data)
    {
        // The title is empty because the banner covers the card's head. The content is not kept
        // here, since it can be found from the panel by its path.
        var (panel, _, _) = ListPanel(canvas, "DailyPackPanel", "", 300f, 1230f);
        // The banner is 270 high and the list starts at 300, which leaves a gap of 30.
        var banner = OnCard(panel, "Banner", 0f, 0f, ListCard.X, 270f).SceneObject;
        UiKit.Panelled(banner, MenuStyle.BackgroundTop, 1.2f).RaycastTarget = false;
        UiKit.Picture(UiKit.Box(banner, "Gift", 0f, 0.5f, new Vector2(130f, 0f), new Vector2(170f, 170f)).SceneObject, RewardPictures.Gift);
        UiKit.Text(UiKit.Box(banner, "Text", 0f, 0.5f, new Vector2(560f, 0f), new Vector2(640f, 200f)).SceneObject, "Daily Pack", 64f, MenuStyle.Accent).LineSpacing = 1.1f;
        CloseCross(panel);
        data.DailyPackView.dailyPackPanel = panel;
        return panel;
    }

    private static SceneObject AchievementPanel(SceneObject canvas, PlayerData data)
    {
        var (panel, card, content) = ListPanel(canvas, "ChapterAchievementPanel", "ACHIEVEMENTS", 250f, 1280f);
        UiKit.TextAt(card, "Hint", 40f, 150f, 900f, 60f, "Reach floors of a chapter to earn its chests.", MenuStyle.Small, MenuStyle.SubText, bold: false);
        CloseCross(panel);
        data.AchievementView.chapterAchievementPanel = panel;
        // Unlike the daily packs, this view is handed the list's content directly.
        data.AchievementView.achievementsParent = content;
        return panel;
    }

    /// <summary>
    /// Has no scrolling list, so it skips ListPanel and puts its parts straight on its own card.
    /// There the cross needs only a corner anchor and (-76, -76).
    /// </summary>
    private static SceneObject TimeRewardPanel(SceneObject canvas, PlayerData data)
    {
        var panel = UiKit.Modal(canvas, "TimeRewardPanel", new Vector2(960f, 1380f), out var card, lift: -20f);
        UiKit.TextAt(card, "Title", 0f, 40f, 960f, 90f, "IDLE REWARDS", MenuStyle.Title, MenuStyle.Accent);
        var close = UiKit.Action(card, "CloseButton", "", MenuStyle.PanelDark, 1f, 1f, new Vector2(-76f, -76f), new Vector2(100f, 100f));
        UiKit.Picture(UiKit.Box(close.SceneObject, "Icon", 0.5f, 0.5f, Vector2.Zero, new Vector2(54f, 54f)).SceneObject, MenuSprites.Cross, MenuStyle.SubText);
        close.OnClick.AddListener(() => panel.SetActive(false));

        UiKit.Picture(UiKit.Place(card, "Hourglass", 80f, 160f, 150f, 150f).SceneObject, RewardPictures.Hourglass);
        UiKit.TextAt(card, "TimeCaption", 260f, 160f, 620f, 50f, "Time away", MenuStyle.Small, MenuStyle.SubText, bold: false, alignment: TextAlignment.Left);
        data.TimeRewardView.timeRewardTimeText = UiKit.TextAt(card, "TimeText", 260f, 204f, 620f, 100f, "00:00:00", 88f, MenuStyle.Text, alignment: TextAlignment.Left);
        UiKit.TextAt(card, "Explain", 60f, 330f, 840f, 90f, "Gold and materials gather while you are away, for up to 48 hours.", MenuStyle.Small, MenuStyle.SubText, bold: false);

        var gold = UiKit.Place(card, "GoldTile", 60f, 440f, 840f, 200f).SceneObject;
        UiKit.Panelled(gold, MenuStyle.PanelDark, 1f).RaycastTarget = false;
        UiKit.Picture(UiKit.Box(gold, "Icon", 0f, 0.5f, new Vector2(110f, 0f), new Vector2(140f, 140f)).SceneObject, DefaultSprites.Gold);
        UiKit.Text(UiKit.Box(gold, "Amount", 0f, 0.5f, new Vector2(420f, 12f), new Vector2(420f, 110f)).SceneObject, "0", 84f, MenuStyle.Accent, alignment: TextAlignment.Left);
        data.TimeRewardView.goldPerMinText = UiKit.Text(UiKit.Box(gold, "Rate", 1f, 0f, new Vector2(-130f, 40f), new Vector2(220f, 50f)).SceneObject, "", 36f, MenuStyle.Teal, alignment: TextAlignment.Right);
        // The view gets the whole gold tile, with the amount as its "Amount" child, but the rate
        // as a text of its own.
        data.TimeRewardView.timeRewardGold = gold;

        // Five tiles and four gaps take 5 * 116 + 4 * 22 = 668 of the 840.
        var materials = UiKit.Place(card, "Materials", 60f, 670f, 840f, TileSize).SceneObject;
        var layout = materials.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 22f;
        layout.ControlChildHeight = false;
        data.TimeRewardView.timeRewardBracer = MaterialTile(materials, "bracer");
        data.TimeRewardView.timeRewardChest = MaterialTile(materials, "chest");
        data.TimeRewardView.timeRewardFoot = MaterialTile(materials, "foot");
        data.TimeRewardView.timeRewardHelmet = MaterialTile(materials, "helmet");
        data.TimeRewardView.timeRewardLegs = MaterialTile(materials, "legs");

        // The two claim buttons span -415 to -15 and 15 to 415 about the card's middle, a gap of
        // 30.
        var claim = UiKit.Action(card, "Claim", "", MenuStyle.Green, 0.5f, 0f, new Vector2(-215f, 230f), new Vector2(400f, 160f));
        UiKit.Text(UiKit.Fill(claim.SceneObject, "Text").SceneObject, "CLAIM", 52f, MenuStyle.Background);
        // The flag is false here and true on the ad button; both claims go through the same
        // method.
        claim.OnClick.AddListener(() => data.TimeRewardView.ClaimTimeReward(false));
        var withAd = UiKit.Action(card, "ClaimWithAd", "", MenuStyle.Blue, 0.5f, 0f, new Vector2(215f, 230f), new Vector2(400f, 160f));
        UiKit.Picture(UiKit.Box(withAd.SceneObject, "Icon", 0f, 0.5f, new Vector2(70f, 0f), new Vector2(80f, 80f)).SceneObject, ShopPictures.WatchAd);
        UiKit.Text(UiKit.Box(withAd.SceneObject, "Text", 0f, 0.5f, new Vector2(250f, 0f), new Vector2(270f, 140f)).SceneObject, "CLAIM\n<size=38>x1.5</size>", 46f, Color.White).LineSpacing = 0.95f;
        withAd.OnClick.AddListener(() => data.TimeRewardView.ClaimTimeReward(true));
        // Lies across both claim buttons at the same height, so it is meant to stand in their
        // place while no claim is open. All three go to the view, and none is hidden here.
        var countdown = UiKit.Action(card, "Countdown", "", MenuStyle.PanelDark, 0.5f, 0f, new Vector2(0f, 230f), new Vector2(700f, 160f));
        // Used as a label with a button's look, so it must not react to clicks.
        countdown.Interactable = false;
        UiKit.Text(UiKit.Box(countdown.SceneObject, "Caption", 0.5f, 1f, new Vector2(0f, -40f), new Vector2(680f, 50f)).SceneObject, "Claim in", 34f, MenuStyle.SubText, bold: false);
        UiKit.Text(UiKit.Box(countdown.SceneObject, "Text", 0.5f, 0f, new Vector2(0f, 50f), new Vector2(680f, 80f)).SceneObject, "02:00:00", 60f, MenuStyle.Text);
        UiKit.TextAt(card, "MinimumHint", 60f, 1300f, 840f, 50f, "A claim is open after two hours away.", MenuStyle.Small, MenuStyle.SubText, bold: false);
        data.TimeRewardView.timeRewardClaim = claim;
        data.TimeRewardView.timeRewardClaimWithAd = withAd;
        data.TimeRewardView.timeRewardCountdown = countdown;
        data.TimeRewardView.timeRewardPanel = panel;
        return panel;
    }

    /// <summary>
    /// The type is both the object's name and the key of its icon, so it must be one that
    /// ItemPictures.MaterialIcon knows.
    /// </summary>
    private static SceneObject MaterialTile(SceneObject parent, string type)
    {
        var tile = UiKit.Box(parent, type, 0f, 1f, Vector2.Zero, new Vector2(TileSize, TileSize)).SceneObject;
        UiKit.Panelled(tile, MenuStyle.PanelDark, 0.8f).RaycastTarget = false;
        UiKit.Picture(UiKit.Box(tile, "Icon", 0.5f, 0.5f, new Vector2(0f, 8f), new Vector2(80f, 80f)).SceneObject, ItemPictures.MaterialIcon(type));
        UiKit.Text(UiKit.Box(tile, "Amount", 1f, 0f, new Vector2(-52f, 20f), new Vector2(100f, 38f)).SceneObject, "0", 28f, MenuStyle.Text, alignment: TextAlignment.Right);
        // Starts hidden, so a material appears only once its tile is switched on.
        tile.SetActive(false);
        return tile;
    }
}
