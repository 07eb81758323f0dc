/*
 * Draws the campaign and shop screens in a desktop window and checks them by counting pixels of an
 * expected colour inside an interface object's rectangle. Menu builds the scene from a profile
 * made here, Screen runs the world in a window and saves a PNG, and Picture maps layout
 * coordinates to pixels. The test changes PlayerData step by step, takes pictures and asserts
 * mostly on shares of an object's area, which suit both window sizes. The steps share one world,
 * so a panel is closed before it can cover a later picture.
 */
using Spireward.Contracts;
using Spireward.Desktop;
using Spireward.EndToEnd.Tests.Drawing;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Content;
using Spireward.Game.Content.Monetisation;
using Spireward.Game.Monetisation;
using Spireward.Game.Platform;
using Spireward.Game.Profile;

namespace Spireward.EndToEnd.Tests.Shop;

/// <summary>
/// The campaign and shop screens in the real window, at the default portrait size and in a tall window: an open and
/// a locked chapter, the refill and previous-progress panels, the shop's chests in each state, an advertisement over
/// the shop, and the feedback panel part-way through. The pictures stay in the folder named by SPIREWARD_PICTURES when it is set.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ShopDrawingTests
{
    /// <summary>
    /// One fixed moment for the chest times and the menu's clock, so the hours since a claim come
    /// out the same on each run.
    /// </summary>
    private static readonly DateTime Now = new(2030, 5, 17, 10, 0, 0, DateTimeKind.Utc);

    [Theory]
    [InlineData(540, 960)]
    [InlineData(450, 1000)]
    public async Task TheCampaignShopAndTheirPanelsAreDrawnReadably(int width, int height)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: this test opens the game window. Run it through ./test.sh.");
        // The folder is removed only by Done at the end, so a failed assertion leaves the pictures
        // that its message points to.
        string work = Directory.CreateTempSubdirectory("spireward-shop-drawing-").FullName;
        var screen = new Screen(work, width, height);
        var menu = Menu(work, [new ItemInstance("key_diamond", "kd", "key", RemainingUses: 2)]);
        var data = menu.Data;

        // An open chapter: the picture bright, PLAY green.
        data.ChapterIndexChange(1);
        menu.World.Run(2);
        var open = screen.Take(menu.World, "campaign-open");
        Assert.True(open.Count(data.playButton!.SceneObject, IsGreen) > open.Area(data.playButton.SceneObject) / 2, $"PLAY is not green on an open chapter{open.Where}");
        // Bright means a channel sum above 300 of a possible 765; a third of the area is enough,
        // as the picture may have dark parts of its own.
        Assert.True(open.Count(data.chapterImage!.SceneObject, c => c.R + c.G + c.B > 300) > open.Area(data.chapterImage.SceneObject) / 3, $"the open chapter's picture is dim{open.Where}");

        // A locked chapter: the picture dimmed under its lock, PLAY grey.
        data.ChapterIndexChange(2);
        menu.World.Run(2);
        var locked = screen.Take(menu.World, "campaign-locked");
        Assert.True(locked.Count(data.playButton.SceneObject, IsGreen) < locked.Area(data.playButton.SceneObject) / 20, $"PLAY is still green on a locked chapter{locked.Where}");
        Assert.True(locked.Count(data.chapterImage.SceneObject, c => c.R > 230 && c.G > 160 && c.B < 110) > 200, $"the lock is not drawn on the locked chapter{locked.Where}");

        data.userCurrencies["EG"] = 3;
        data.SetTopBar();
        data.RefillEnergyPanel();
        var refill = screen.Take(menu.World, "refill-energy");
        var bg = data.refillEnergyPanel!.Find("BG")!;
        Assert.True(refill.Count(bg.Find("BuyEnergyButton")!, c => c.B > 200 && c.R < 120) > refill.Area(bg.Find("BuyEnergyButton")!) / 3, $"the gem offer is not drawn{refill.Where}");
        Assert.True(refill.Count(bg.Find("WatchAdButton")!, IsGreen) > refill.Area(bg.Find("WatchAdButton")!) / 3, $"the advertisement offer is not drawn{refill.Where}");
        data.refillEnergyPanel.SetActive(false);

        var previous = data.previousProgressPanel!;
        previous.SetActive(true);
        previous.Find("BG/RunText")!.GetComponent<Label>()!.Text = "Chapter 2  ·  Floor 7  ·  <sprite name=\"icon_gold\"> 340";
        var progress = screen.Take(menu.World, "previous-progress");
        Assert.True(progress.Count(previous.Find("BG/ResumeButton")!, IsGreen) > progress.Area(previous.Find("BG/ResumeButton")!) / 3, $"RESUME is not drawn{progress.Where}");
        previous.SetActive(false);

        // The shop: the golden chest free after an advertisement, the diamond chest with two keys, their badges.
        data.mainCanvas!.Find("MenuToggles/Shop")!.GetComponent<Toggle>()!.IsOn = true;
        menu.World.Run(2);
        var shop = screen.Take(menu.World, "shop-free-golden-diamond-keys");
        Assert.True(shop.Count(data.goldenChest!.SceneObject.Find("WatchAd")!, IsGreen) > shop.Area(data.goldenChest.SceneObject.Find("WatchAd")!) / 3, $"the free golden chest's advertisement button is not drawn{shop.Where}");
        Assert.True(shop.Count(data.diamondChestIndicator!, IsRed) > shop.Area(data.diamondChestIndicator!) / 3, $"the diamond chest's badge is not drawn{shop.Where}");
        Assert.True(shop.Count(data.shopToggleIndicator!, IsRed) > shop.Area(data.shopToggleIndicator!) / 3, $"the shop tab's badge is not drawn{shop.Where}");

        // The free golden chest's advertisement, over the shop.
        await using var platform = await TestPlatform.StartAsync(clock: new GameClock(menu.World), adSeconds: 30);
        using (var network = new DesktopAdNetwork(menu.World, new AdNetworkSettings { InitializeDelay = TimeSpan.Zero }, () => "drawing", TestPlatform.Client(platform.BaseUrl, "drawing")))
        {
            var manager = AdManager.Create(menu.World, network, AdContent.BuildNotReadyNotice());
            Assert.True(await WorldSteps.Until(menu.World, () => manager.rewardedAd?.IsLoaded() == true, 10), "no advertisement loaded");

            // The advertisement opens when the ad network's thread answers: waited for in real time, not in frames.
            data.goldenChest.OnClick.Invoke();
            Assert.True(await WorldSteps.Until(menu.World, () => menu.World.FindComponent<AdOverlay>() is not null, 10), "the advertisement did not open");
            menu.World.Run(30);
            var ad = screen.Take(menu.World, "shop-advertisement");
            // The same button was more than a third green in the shop picture; under the
            // advertisement less than a tenth may remain.
            Assert.True(ad.Count(data.goldenChest.SceneObject.Find("WatchAd")!, IsGreen) < ad.Area(data.goldenChest.SceneObject.Find("WatchAd")!) / 10, $"the shop shows through the advertisement{ad.Where}");
            menu.World.FindComponent<AdOverlay>()!.Close();
            // The manager goes before the network it was given, which is disposed at the end of
            // this block.
            menu.World.Destroy(manager.SceneObject);
            menu.World.Run(2);
        }

        // Later that day: the golden chest for gems, the diamond chest's keys used up.
        data.goldenChestLastClaim = Now.AddHours(-3);
        data.userInventory.RemoveAll(i => i.ItemId == "key_diamond");
        // The golden keys put the golden chest in its key state for the picture; the assertions
        // below look at the diamond chest, whose keys have just been removed.
        data.userInventory.Add(new InventoryItem { ItemId = "key_golden", ItemInstanceId = "kg", ItemClass = "key", RemainingUses = 3 });
        data.SetShopMenu();
        menu.World.Run(2);
        var keys = screen.Take(menu.World, "shop-golden-keys-diamond-price");
        Assert.True(keys.Count(data.diamondChest!.SceneObject.Find("GemIcon")!, c => c.R > 200 && c.B > 120 && c.G < 140) > 40, $"the diamond chest's gem price is not drawn{keys.Where}");
        Assert.False(data.diamondChestIndicator!.ActiveSelf);

        // The feedback part-way: a Legendary item in its red frame, a material after it.
        data.StartSequence(data.OpenPurchaseFeedbackPanel(new ContainerResultForJson("""[{"itemId":"phoenix_cape","rarity":"Legendary"}]""", Bracer: 5), null, null, refresh: false));
        menu.World.Run(3);
        var item = screen.Take(menu.World, "feedback-item");
        var frame = data.purchaseFeedbackPanel!.Find("BG/ItemFrame")!;
        Assert.True(item.Count(frame, IsRed) > item.Area(frame) / 8, $"the Legendary item's red frame is not drawn{item.Where}");
        // The sequence shows one step at a time and goes on after a tap, so this moves from the
        // item to the material of the same result.
        data.OnPurchaseFeedbackTap();
        menu.World.Run(3);
        var material = screen.Take(menu.World, "feedback-material");
        Assert.True(material.Count(frame, c => Math.Abs(c.R - c.B) < 30 && c.R is > 110 and < 200) > material.Area(frame) / 8, $"the material is not drawn in the Common frame{material.Where}");
        // The eighth that proved the red frame above is now the upper limit, so a frame left over
        // from the item would fail here.
        Assert.True(material.Count(frame, IsRed) < material.Area(frame) / 8, $"the material is drawn in the Legendary frame{material.Where}");

        screen.Done();
    }

    /// <summary>
    /// Green must lead the other channels by a ratio as well as pass 150, so white and grey do not
    /// count. For example (90, 200, 80) passes, as 200 is above 126 and 104, while (170, 170, 170)
    /// fails, needing more than 238.
    /// </summary>
    private static bool IsGreen((byte R, byte G, byte B) c) => c.G > 150 && c.G > c.R * 1.4f && c.G > c.B * 1.3f;

    /// <summary>
    /// Red must be more than twice each other channel, which keeps orange and gold out: (230, 160,
    /// 60) fails because 230 is not above 320.
    /// </summary>
    private static bool IsRed((byte R, byte G, byte B) c) => c.R > 150 && c.R > c.G * 2f && c.R > c.B * 2f;

    // The real menu scene with a profile handed over as the server would: chapter 2 reached at floor 7.
    internal static (World World, PlayerData Data) Menu(string work, List<ItemInstance> inventory)
    {
        var world = new World(new WorldOptions { Seed = 1, InMemoryPrefs = true, DataFolder = Path.Combine(work, "data") });
        GameContent.Register(world);
        world.Scenes.LoadNow("MainMenu");
        var data = world.Find(PlayerData.ScriptObjectName)!.GetComponent<PlayerData>()!;
        // Set before the frames below are run, so the menu counts its profile as already requested
        // while the test hands one over.
        data.profileRequested = true;
        data.utcClock = new FixedClock(Now);
        var readOnly = new Dictionary<string, ReadOnlyValue>
        {
            ["ChapterData"] = new("""{"Chapter":2,"Level":7}""", default),
            ["golden_chest_timestamp"] = new(ChestRules.FormatClaimTime(Now.AddHours(-30)), default),
            ["diamond_chest_timestamp"] = new(ChestRules.FormatClaimTime(Now.AddHours(-20)), default),
        };
        // The two answers are delivered by direct calls, catalogue first, and the menu then needs
        // some frames to become ready, hence the bounded wait.
        data.OnGetCatalogSuccess(new CatalogResponse(GameContentFiles.ReadCatalog()));
        data.OnCombinedInfoSuccess(new PlayerRecord(new Dictionary<string, int> { ["GD"] = 12_400, ["GM"] = 320, ["EG"] = 17 }, new Dictionary<string, int> { ["EG"] = 200 }, inventory, readOnly, GameContentFiles.ReadTitleData(), [new StatisticValue("EXP", 300)]));
        data.flag_localSave = true;
        Assert.True(world.RunUntil(() => data.IsReady, maxFrames: 30), "the menu did not finish loading");
        return (world, data);
    }

    /// <summary>
    /// Gives the menu a time that stands still. The value must be UTC or of unspecified kind, as a
    /// local DateTime with another offset makes the DateTimeOffset constructor throw.
    /// </summary>
    private sealed class FixedClock(DateTime now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(now, TimeSpan.Zero);
    }

    /// <summary>Takes pictures of the world in a window of one size and finds an object's pixels in them.</summary>
    private sealed class Screen(string work, int width, int height)
    {
        private readonly string? keep = Environment.GetEnvironmentVariable("SPIREWARD_PICTURES") is { Length: > 0 } folder ? folder : null;

        /// <summary>
        /// Opens a window on the world, saves a screenshot and loads it back as a Picture. The
        /// world is the caller's, so its state goes on from one picture to the next. The size is
        /// part of the file name, so the runs at both sizes can keep their pictures in one folder.
        /// </summary>
        public Picture Take(World world, string name)
        {
            string path = Path.Combine(work, $"{name}-{width}x{height}.png");
            int exit = new DesktopHost(world, new DesktopOptions { Width = width, Height = height, ScreenshotPath = path, ScreenshotFrames = 3 }).Run();
            Assert.Equal(0, exit);
            if (keep is not null)
            {
                Directory.CreateDirectory(keep);
                File.Copy(path, Path.Combine(keep, Path.GetFileName(path)), overwrite: true);
            }

            return new Picture(PngImage.Load(path), path, width, height);
        }

        public void Done() => Directory.Delete(work, recursive: true);
    }

    /// <summary>A picture, and the window pixels of an interface object in it (the 1080 × 1920 layout, letterboxed).</summary>
    private sealed class Picture(PngImage image, string path, int width, int height)
    {
        /// <summary>
        /// The smaller ratio lets the whole layout fit: 540 × 960 gives 0.5 both ways, while 450 ×
        /// 1000 gives about 0.417 by width and leaves 100 pixels above and below.
        /// </summary>
        private readonly float scale = MathF.Min(width / 1080f, height / 1920f);

        public string Where => $" (picture: {path})";

        public int Area(SceneObject obj)
        {
            var (_, _, w, h) = Rect(obj);
            return w * h;
        }

        public int Count(SceneObject obj, Func<(byte R, byte G, byte B), bool> test)
        {
            var (x, y, w, h) = Rect(obj);
            return image.Count(x, y, w, h, test);
        }

        /// <summary>
        /// Turns a layout rectangle into window pixels. Layout Y grows upwards and picture Y
        /// downwards, so the top edge comes from 1920 - YMax; the bars are added and fractions cut
        /// off. At 450 × 1000 an object with X 100, YMax 1820 and size 200 × 100 lands at (41, 141)
        /// and measures 83 × 41.
        /// </summary>
        private (int X, int Y, int W, int H) Rect(SceneObject obj)
        {
            var r = obj.GetComponent<RectTransform>()!.Rect;
            float left = (width - (1080f * scale)) / 2f;
            float top = (height - (1920f * scale)) / 2f;
            return ((int)(left + (r.X * scale)), (int)(top + ((1920f - r.YMax) * scale)), (int)(r.Width * scale), (int)(r.Height * scale));
        }
    }
}
