/*
 * Renders menu pages to PNG files and judges them by counting pixels of an expected colour inside
 * the rectangle of a part. A test opens MetaMenu, brings a page, dialog or panel into a known
 * state, asks Layout.Of for the window rectangles of its parts, then calls Shoot, which renders
 * the same world and returns a Picture to count in. Rectangles have to be measured after the last
 * change that moves the parts and with the same size as is given to Shoot, or the counts look at
 * the wrong pixels. The thresholds follow the colours of the art, so recolouring a part means
 * changing its test here.
 */
using Spireward.Desktop;
using Spireward.EndToEnd.Tests.Drawing;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Content;

namespace Spireward.EndToEnd.Tests.Shop;

/// <summary>
/// The hero and perk pages, the store's confirmation and the reward panels drawn in the real window, at 540 × 960
/// and in a tall 450 × 1000 window, each checked where its parts should be. SPIREWARD_SCREENSHOTS names a folder
/// that keeps the pictures.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StoreDrawingTests
{
    /// <summary>
    /// The first size has the layout's own 9:16 shape and fills the window; the second is narrower
    /// in shape, so the layout is fitted by width and leaves bands above and below.
    /// </summary>
    public static readonly TheoryData<int, int> Sizes = new() { { 540, 960 }, { 450, 1000 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public async Task The_hero_page_shows_the_toggled_hero_turning_on_its_stand_and_a_perk_dialog_points_at_its_perk(int width, int height)
    {
        // The tab, gold and experience are given at opening, so the hero page is reached without
        // taps.
        await using var menu = await MetaMenu.OpenAsync(gold: 5000, experience: 400, tab: "Heroes");
        menu.World.Run(30);
        var stage = Layout.Of(menu.World, menu.Data.parent_3DHero!, width, height);
        var hero = Shoot(menu, "hero-page", width, height);
        var cloak = HeroLooks.Archer.Body;
        // A fortieth of the stage, 2.5 %, must be near the body colour, as the model covers part
        // of the stage and shading moves some of its pixels out of range.
        Assert.True(hero.Count(stage, c => Near(c, cloak)) > stage.Area / 40, "the archer's model is not drawn on the stage" + hero.Where);

        // Another hero, another model: the stand shows the ninja and the buy button its gem price.
        menu.Data.heroToggles.Single(t => t.SceneObject.Name == "hero_ninja").IsOn = true;
        // Frames have to run after the toggle so that the stand can swap its model before the
        // picture is taken. The stage rectangle from above still holds, as page and window size
        // are unchanged.
        menu.World.Run(30);
        var ninja = Shoot(menu, "hero-page-ninja", width, height);
        Assert.True(ninja.Count(stage, c => Near(c, HeroLooks.Ninja.Body)) > stage.Area / 40, "the ninja's model is not drawn on the stage" + ninja.Where);
        // The limit for the old model is 0.5 %, not zero, because a few pixels of the new picture
        // may come near the archer's colour by chance.
        Assert.True(ninja.Count(stage, c => Near(c, cloak)) < stage.Area / 200, "the archer's model is still drawn" + ninja.Where);

        // Perks is a tab of its own, so it is switched on before the perk whose toggle opens the
        // dialog.
        menu.Data.mainCanvas!.Find("MenuToggles/Perks")!.GetComponent<Toggle>()!.IsOn = true;
        menu.Data.perkList.Single(p => p.Name == "perk_agility").GetComponent<Toggle>()!.IsOn = true;
        // No frame is run after the toggles; Layout.Of updates the layout itself, so the box is
        // measured where the dialog now stands.
        var box = Layout.Of(menu.World, menu.Data.perkDialogBox!, width, height);
        var button = Layout.Of(menu.World, menu.Data.perkUpgradeButton!.SceneObject, width, height);
        var perks = Shoot(menu, "perk-dialog", width, height);
        Assert.True(perks.Count(box, c => c.R > 200 && c.G > 200 && c.B > 200) > 80, "the dialog's text is not drawn" + perks.Where);
        Assert.True(perks.Count(box, c => c.G > 150 && c.R < 120 && c.B < 120) > 20, "the next level's gain is not drawn in green" + perks.Where);
        Assert.True(perks.Count(button, c => c.R > 220 && c.G > 170 && c.B < 110) > button.Area / 2, "the upgrade button is not drawn" + perks.Where);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public async Task The_shop_lists_the_gem_packs_and_the_open_chapters_packs_with_the_stores_prices(int width, int height)
    {
        await using var menu = await MetaMenu.OpenAsync(tab: "Shop");
        var data = menu.Data;
        var list = data.shopContent!;
        var scroll = list.GetComponentInParent<ScrollView>()!;
        // The rectangles read on the next line are those of the last layout pass, so one is forced
        // first.
        menu.World.Interface.UpdateLayout();
        // Y grows upwards, so the scroll distance is the viewport's top minus the header's top:
        // with tops at 1500 and 300 the list moves up by 1200 and the header ends at the
        // viewport's top edge.
        scroll.ScrollBy(new System.Numerics.Vector2(0f, scroll.Viewport!.Rect.YMax - list.Find("GemsHeader")!.GetComponent<RectTransform>()!.Rect.YMax));
        menu.World.Run(2);

        var gems = list.Find("GemPacks/gems_small")!;
        var chapterOne = data.packsParent!.Find("chapter1pack")!;
        Assert.Equal("USD 0.99", gems.Find("PriceText")!.GetComponent<Label>()!.Text);
        // The label carries two prices: the struck-out one at its own text size on the first line
        // and the one to pay on the second.
        Assert.Equal("<size=40><s>USD 11.99</s></size>\n$2.99", chapterOne.Find("PriceText")!.GetComponent<Label>()!.Text);
        // The pack has to be in the list but switched off; a missing one would fail here on the
        // null instead of passing as hidden.
        Assert.False(data.packsParent.Find("chapter2pack")!.ActiveSelf, "the pack of a chapter not open yet is offered");
        // Both cards are measured after the scroll, because their rectangles move with the list.
        var gemCard = Layout.Of(menu.World, gems, width, height);
        var packCard = Layout.Of(menu.World, chapterOne, width, height);
        var shop = Shoot(menu, "shop-store", width, height);
        Assert.True(shop.Count(gemCard, c => c.R > 200 && c.G < 140 && c.B > 160) > 100, "the gem pack's picture is not drawn" + shop.Where);
        Assert.True(shop.Count(gemCard, c => c.G > 150 && c.R < 120 && c.B < 140) > 300, "the gem pack's price tag is not drawn" + shop.Where);
        Assert.True(shop.Count(packCard, c => c.G > 150 && c.R < 120 && c.B < 140) > 300, "the chapter pack's price tag is not drawn" + shop.Where);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public async Task The_stores_confirmation_is_drawn_over_the_menu_with_the_product_and_its_price(int width, int height)
    {
        await using var menu = await MetaMenu.OpenAsync(tab: "Heroes");
        // The purchase is started at the store directly, without the page's buy button, and is
        // left unanswered: the dialog just has to stay open for the picture.
        menu.Data.Store!.BuyProductID("hero_wizard");
        var dialog = await menu.DialogAsync();
        var card = Layout.Of(menu.World, dialog.SceneObject.Find("Panel/Card")!, width, height);
        var buy = Layout.Of(menu.World, dialog.buyButton!.SceneObject, width, height);
        var picture = Shoot(menu, "store-confirmation", width, height);
        // A third is enough for the white, since the card's rectangle also takes in its text and
        // buttons.
        Assert.True(picture.Count(card, c => c.R > 235 && c.G > 235 && c.B > 240) > card.Area / 3, "the store's card is not drawn" + picture.Where);
        Assert.True(picture.Count(card, c => c.R < 60 && c.G < 60 && c.B < 80) > 300, "the product and its price are not written on the card" + picture.Where);
        Assert.True(picture.Count(buy, c => c.G > 130 && c.R < 80 && c.B < 120) > buy.Area / 2, "the BUY button is not drawn" + picture.Where);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public async Task The_reward_panels_show_a_taken_daily_pack_the_idle_clock_and_the_achievements(int width, int height)
    {
        // The start time is fixed so that the day of the daily pack and the idle time below come
        // out the same on each run.
        await using var menu = await MetaMenu.OpenAsync(start: new DateTimeOffset(2026, 5, 4, 9, 0, 0, TimeSpan.Zero));
        // The pack was taken at 8:00, an hour before the start. The clock later moves to 11:41:07
        // on the same day, so the pack still counts as taken.
        await menu.SetDataAsync("daily_pack", """{"timestamp":"2026-05-04T08:00:00Z","packs":["pack_daily_ad"]}""");
        await menu.SetDataAsync("ChapterData", """{"Chapter":1,"Level":12}""");
        await menu.Admin.GrantItemAsync(menu.PlayerId, "achievement_c1_f5", 1, "test", CancellationToken.None);
        menu.Clock.Advance(new TimeSpan(2, 41, 7));
        // The data, the item and the clock are set first and the menu is restarted after them, so
        // that the panels open on this state.
        await menu.RestartAsync();
        var data = menu.Data;

        data.OpenDailyPackPanel();
        var taken = Layout.Of(menu.World, Row(data.dailyPackPanel!.Find("Scroll View/Viewport/Content")!, "pack_daily_ad"), width, height);
        var open = Layout.Of(menu.World, Row(data.dailyPackPanel.Find("Scroll View/Viewport/Content")!, "pack_daily_small"), width, height);
        var daily = Shoot(menu, "daily-packs", width, height);
        Assert.True(daily.Count(open, c => c.G > 150 && c.R < 120 && c.B < 140) > 200, "the open pack's price tag is not drawn" + daily.Where);
        // The two rows are compared with each other: fading pulls the taken row's yellow tiles
        // below the colour limits, so fewer of its pixels pass than in the open row.
        Assert.True(daily.Count(taken, c => c.R > 200 && c.G > 170 && c.B < 110) < daily.Count(open, c => c.R > 200 && c.G > 170 && c.B < 110), "the taken pack's tiles are not faded" + daily.Where);
        // Each panel is closed before the next is opened, or it could cover the one to be
        // photographed.
        data.dailyPackPanel.SetActive(false);

        menu.Tap(data.mainCanvas!.Find("Pages/CampaignPage/RewardButtons/TimeRewardButton")!);
        // The rewards arrive some frames after the tap, so the clock and button are measured after
        // the flag is set.
        Assert.True(await menu.Until(() => data.haveTimeRewards));
        var clock = Layout.Of(menu.World, data.timeRewardTimeText!.SceneObject, width, height);
        var claim = Layout.Of(menu.World, data.timeRewardClaim!.SceneObject, width, height);
        var idle = Shoot(menu, "time-reward", width, height);
        // The seconds are left out because the clock may move on while frames run. From 02:41:07
        // there are 52 seconds to spare before the minute changes.
        Assert.StartsWith("02:41:", data.timeRewardTimeText.Text, StringComparison.Ordinal);
        Assert.True(idle.Count(clock, c => c.R > 220 && c.G > 220 && c.B > 220) > 150, "the clock is not drawn" + idle.Where);
        Assert.True(idle.Count(claim, c => c.G > 150 && c.R < 120) > claim.Area / 2, "the claim button is not drawn" + idle.Where);
        data.timeRewardPanel!.SetActive(false);

        data.OnChapterAchievementButtonClick();
        menu.World.Run(2);
        var held = Layout.Of(menu.World, Row(data.achievementsParent!, "achievement_c1_f5"), width, height);
        var achievements = Shoot(menu, "achievements", width, height);
        Assert.True(achievements.Count(held, c => c.G > 150 && c.R < 120 && c.B < 140) > 300, "the claim of the held reward is not drawn" + achievements.Where);
    }

    /// <summary>
    /// Looks at direct children. A list that has been refilled can still hold old rows under the
    /// same names until they are destroyed, so those are skipped; First throws when no live row is
    /// left.
    /// </summary>
    private static SceneObject Row(SceneObject list, string name) =>
        list.Transform.Children.Select(c => c.SceneObject).First(o => o.Name == name && !o.IsDestroyPending);

    /// <summary>
    /// Colour channels run from 0 to 1 and pixels from 0 to 255, hence the scaling. A wanted 0.5
    /// becomes 127.5 and accepts 68 to 187, which leaves room for light and shade on a model.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) c, Color want) =>
        Math.Abs(c.R - (want.R * 255f)) < 60 && Math.Abs(c.G - (want.G * 255f)) < 60 && Math.Abs(c.B - (want.B * 255f)) < 60;

    private static Picture Shoot(MetaMenu menu, string name, int width, int height)
    {
        // The size is part of the name, so the two runs of a theory don't overwrite each other in
        // the kept folder.
        string file = $"{name}-{width}x{height}.png";
        string path = Path.Combine(menu.Work, file);
        int exit = new DesktopHost(menu.World, new DesktopOptions { Width = width, Height = height, ScreenshotPath = path, ScreenshotFrames = 4 }).Run();
        Assert.Equal(0, exit);
        // Copying comes before the size check, so a picture of the wrong size is kept for
        // inspection too. An unset or empty variable keeps nothing.
        if (Environment.GetEnvironmentVariable("SPIREWARD_SCREENSHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, file), overwrite: true);
        }

        var image = PngImage.Load(path);
        Assert.Equal((width, height), (image.Width, image.Height));
        return new Picture(image, $" (picture: {path})");
    }

    private sealed record Picture(PngImage Image, string Where)
    {
        public int Count(Layout area, Func<(byte R, byte G, byte B), bool> test) => Image.Count(area.X, area.Y, area.W, area.H, test);
    }

    /// <summary>An object's rectangle in window pixels: the 1080 × 1920 layout scaled to fit the window and centred in it.</summary>
    private sealed record Layout(int X, int Y, int W, int H)
    {
        public int Area => W * H;

        /// <summary>
        /// Resizes the world's screen as a side effect, so the rectangle belongs to this window
        /// size.
        /// </summary>
        public static Layout Of(World world, SceneObject obj, int width, int height)
        {
            world.Screen.Resize(width, height);
            world.Interface.UpdateLayout();
            var canvas = obj.GetComponentInParent<Canvas>()!.GetComponent<RectTransform>()!.Rect;
            var r = obj.GetComponent<RectTransform>()!.Rect;
            // The smaller ratio makes the whole canvas fit. For 1080 × 1920 in 450 × 1000 the
            // ratios are 0.417 and 0.521; 0.417 gives 450 × 800 pixels, so left is 0 and top is
            // 100.
            float scale = MathF.Min(width / canvas.Width, height / canvas.Height);
            float left = (width - (canvas.Width * scale)) / 2f;
            float top = (height - (canvas.Height * scale)) / 2f;
            // Layout Y grows upwards and picture Y downwards, so the top edge is the distance from
            // the canvas's YMax to the object's. The casts cut fractions off, which can move an
            // edge by a pixel.
            return new Layout((int)(left + ((r.X - canvas.X) * scale)), (int)(top + ((canvas.YMax - r.YMax) * scale)), (int)(r.Width * scale), (int)(r.Height * scale));
        }
    }
}
