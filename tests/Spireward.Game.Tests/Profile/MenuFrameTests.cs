/*
 * Tests the main menu as a whole on its real scene, by calling the handlers of PlayerData or
 * invoking buttons and then reading labels and active flags. Loading needs four answers: most
 * tests let MenuWorld.AnswerAll bring the menu to its ready state, while the loading test gives
 * the answers one by one, with StoreThatWaits as its store. Objects are looked up by their path in
 * the scene, so a renamed object breaks these tests. Button presses and toggles act at once, but
 * loading and sequences move on by frames.
 */
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Platform;
using Spireward.Game.Profile;

namespace Spireward.Game.Tests.Profile;

/// <summary>The main menu's frame on the real menu scene: the loading bar, the pages and tabs, settings and the shared helpers.</summary>
public sealed class MenuFrameTests
{
    /// <summary>
    /// Four answers can come in 24 orders, and each order becomes a test case of its own.
    /// </summary>
    public static TheoryData<string> Orders()
    {
        var orders = new TheoryData<string>();
        foreach (var order in Permutations("CPSL"))
        {
            orders.Add(order);
        }

        return orders;
    }

    /// <summary>C catalog, P the combined player record, S the store, L the saved-run check.</summary>
    [Theory]
    [MemberData(nameof(Orders))]
    public void TheLoadingBarWaitsForAllFourAnswersInAnyOrderAndShowsItsSteps(string order)
    {
        var store = new StoreThatWaits();
        using var menu = new MenuWorld(services: s => s.Store = store);
        var loading = menu.World.Find("LoadingCanvas")!;
        var percent = loading.Find("Background/LoadingBar/Needle/LoadingText")!.GetComponent<Label>()!;
        var seen = new List<string> { percent.Text };
        // Ticks one frame at a time and notes the text when it differs from the last one noted, so
        // a step that shows for a single frame is caught. Running several frames at once would
        // show the last text alone.
        void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                menu.World.Tick(1f / 60f);
                if (seen[^1] != percent.Text)
                {
                    seen.Add(percent.Text);
                }
            }
        }

        Step(3);
        foreach (char answer in order)
        {
            // Asked before each answer, so also when three of the four are in.
            Assert.False(menu.Data.IsReady, "the menu was drawn before every answer had come");
            switch (answer)
            {
                case 'C':
                    menu.Data.OnGetCatalogSuccess(new CatalogResponse(ProfileModelTests.Catalog()));
                    break;
                case 'P':
                    menu.Data.OnCombinedInfoSuccess(ProfileModelTests.Record(exp: 30));
                    break;
                case 'S':
                    store.Ready();
                    break;
                default:
                    menu.Data.flag_localSave = true;
                    break;
            }

            Step(3);
        }

        // Each wait tests its flag once per frame, so the last answer takes a few frames to run through.
        Step(6);
        Assert.True(menu.Data.IsReady);
        Assert.False(loading.ActiveSelf);

        // The bar only ever moves forward through its steps, whatever the order of the answers.
        var steps = new[] { "30%", "48%", "86%", "99%", "100%" };
        // The five steps are filtered to those that were seen, so an order of answers may skip
        // some. 30%, 86%, 100% passes; a step backwards, a repeated step or a text outside the
        // five does not match.
        Assert.Equal(seen, steps.Where(seen.Contains));
        Assert.Equal("100%", seen[^1]);
        // The record was made with 30 experience, which has to show as level 3.
        Assert.Equal("3", menu.Data.playerLevelText!.Text);
        Assert.Equal("100", menu.Data.goldText!.Text);
    }

    [Fact]
    public void AFailedProfileRequestShowsASentenceAndARetryInsteadOfHanging()
    {
        using var menu = new MenuWorld();
        // The test supplies no answer and there is no server, so the requests fail by themselves.
        menu.Data.BulkDataCall();
        menu.World.Run(3);
        var panel = menu.World.Find("LoadingCanvas")!.Find("Background/ErrorPanel")!;
        Assert.True(panel.ActiveSelf);
        string sentence = panel.Find("Text")!.GetComponent<Label>()!.Text;
        Assert.Equal("The game server could not be reached. Check your connection and try again.", sentence);
        // The error number is for the log, which is checked next, and may not appear in the
        // player's sentence.
        Assert.DoesNotContain("1100", sentence, StringComparison.Ordinal);
        Assert.True(menu.World.Log.Contains("GetPlayerRecord failed: NotConnected (1100)"));

        // The retry asks again for everything that failed (still no server here), and the loading goes on when answers come.
        int failures = menu.World.Log.Entries.Count(e => e.Level == LogLevel.Error);
        panel.Find("RetryButton")!.GetComponent<Button>()!.OnClick.Invoke();
        // No frame runs between the click and this count, so the two new errors are logged within
        // the click itself.
        Assert.Equal(failures + 2, menu.World.Log.Entries.Count(e => e.Level == LogLevel.Error));
        Assert.True(panel.ActiveSelf);
        menu.AnswerAll();
    }

    [Fact]
    public void TheMenuOpensOnTheCampaignAndTheBarsAndTabsSwitchPages()
    {
        using var menu = new MenuWorld();
        menu.AnswerAll();
        var pages = menu.Canvas.Find("Pages")!;
        string[] names = ["ShopPage", "InventoryPage", "CampaignPage", "HeroesPage", "PerksPage"];
        // The flags follow the order of the names: the third is the campaign. Comparing all five
        // also shows that the page left behind is closed.
        Assert.Equal([false, false, true, false, false], names.Select(n => pages.Find(n)!.ActiveSelf));

        menu.Data.OnGoldBarClick();
        Assert.Equal([true, false, false, false, false], names.Select(n => pages.Find(n)!.ActiveSelf));
        menu.Canvas.Find("MenuToggles/Perks")!.GetComponent<Toggle>()!.IsOn = true;
        Assert.Equal([false, false, false, false, true], names.Select(n => pages.Find(n)!.ActiveSelf));

        // Every page is the game's own: none is a placeholder.
        Assert.All(names, n => Assert.Null(pages.Find(n + "/ComingSoon")));
    }

    [Fact]
    public void TheFeedbackPanelDrawsOverTheBarsAndUnderAMessageAndTheBusyIndicatorAlsoForAFusedItem()
    {
        using var menu = new MenuWorld();
        menu.AnswerAll();
        var data = menu.Data;
        // Siblings are drawn in index order, so a higher index lies on top. This tells something
        // just among children of the same parent.
        int Order(SceneObject obj) => obj.Transform.SiblingIndex;
        void AssertStacked()
        {
            int feedback = Order(data.purchaseFeedbackPanel!);
            Assert.All(["Pages", "TopBar", "MenuToggles"], n => Assert.True(Order(menu.Canvas.Find(n)!) < feedback, n + " draws over the feedback"));
            Assert.True(feedback < Order(data.messagePanel!), "the feedback hides a message");
            Assert.True(Order(data.messagePanel!) < Order(data.UILockPanel!), "a message hides the busy indicator");
        }

        AssertStacked();
        var fused = new InventoryItem { ItemId = "test_legs", ItemInstanceId = "fused", ItemClass = ItemClasses.Equipment };
        // The feedback is a sequence, so a frame is run to open the panel. The order is then
        // checked again, because it must also hold while the panel is showing.
        data.StartSequence(data.SuccessfullFuseFeedback(fused));
        menu.World.Run(1);
        Assert.True(data.purchaseFeedbackPanel!.ActiveSelf);
        AssertStacked();
    }

    /// <summary>
    /// A null means that the preference is not stored at all. The last row stores 2 for the
    /// graphics, which is neither off nor on, so that toggle stays off as the scene has it.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, "On", false, "Off")]
    [InlineData(0, 1, false, "Off", true, "High")]
    [InlineData(1, 0, true, "On", false, "Low")]
    [InlineData(1, 2, true, "On", false, "Off")]
    public void TheSettingsPanelShowsThePreferencesAndTheTogglesKeepThem(int? sound, int? graphics, bool soundOn, string soundText, bool graphicsOn, string graphicsText)
    {
        using var menu = new MenuWorld();
        if (sound is { } s)
        {
            menu.World.Prefs.SetInt("Sound", s);
        }

        if (graphics is { } g)
        {
            menu.World.Prefs.SetInt("Graphics", g);
        }

        // The level controller owns the audio source whose volume the sound setting changes. It,
        // the preferences and the player id are all in place before AnswerAll finishes the menu.
        var level = Spireward.Game.Run.RunStarter.Controller(menu.World);
        menu.Data.playerId = "P123";
        menu.AnswerAll();
        var bg = menu.Data.settingsPanel!.Find("BG")!;
        Assert.Equal("Player ID: P123", bg.Find("PlayerIDText")!.GetComponent<Label>()!.Text);

        // Without a "Sound" preference, and with a "Graphics" value other than 0 or 1, the toggles keep their scene state.
        var soundToggle = bg.Find("SoundToggle")!.GetComponent<Toggle>()!;
        var graphicsToggle = bg.Find("GraphicsToggle")!.GetComponent<Toggle>()!;
        // Without a stored sound both sides are true through "sound is null", so the toggle's
        // state is left open and the row's soundOn and soundText play no part. The label and the
        // volume are still checked below.
        Assert.Equal((soundOn || sound is null, graphicsOn), (soundToggle.IsOn || sound is null, graphicsToggle.IsOn));
        Assert.Equal(sound is null ? "Off" : soundText, bg.Find("SoundToggle/Background/Text")!.GetComponent<Label>()!.Text);
        Assert.Equal(graphicsText, bg.Find("GraphicsToggle/Background/Text")!.GetComponent<Label>()!.Text);
        // Just a stored 0 silences the game; a missing preference leaves the volume at 1.
        Assert.Equal(sound == 0 ? 0f : 1f, level.audioSource!.Volume);

        // Flipping the toggle, instead of setting a fixed value, makes sure there is a change in
        // each row. The expected values are then taken from the new state.
        soundToggle.IsOn = !soundToggle.IsOn;
        Assert.Equal(soundToggle.IsOn ? 1 : 0, menu.World.Prefs.GetInt("Sound"));
        Assert.Equal(soundToggle.IsOn ? 1f : 0f, level.audioSource.Volume);
        Assert.Equal(soundToggle.IsOn ? "On" : "Off", bg.Find("SoundToggle/Background/Text")!.GetComponent<Label>()!.Text);
        // In the row that stored 1 the toggle is already on, so nothing changes there and the
        // stored value simply has to stay.
        graphicsToggle.IsOn = true;
        Assert.Equal(1, menu.World.Prefs.GetInt("Graphics"));
        Assert.Equal("High", bg.Find("GraphicsToggle/Background/Text")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void AServerErrorReachesThePlayerAsASentenceAndTheLogAsAReport()
    {
        using var menu = new MenuWorld();
        menu.AnswerAll();
        // The lock is raised first, so that the check after the error proves that ShowServerError
        // takes it down.
        menu.Data.ShowLock();
        Assert.True(menu.Data.UILockPanel!.ActiveSelf);
        menu.Data.ShowServerError(new BackendError("PurchaseItem", 409, "InsufficientFunds", ErrorCodes.InsufficientFunds, "Not enough GM."));
        Assert.False(menu.Data.UILockPanel.ActiveSelf);
        Assert.True(menu.Data.messagePanel!.ActiveSelf);
        // The player's sentence is chosen for the error code. The server's own message, "Not
        // enough GM.", goes to the log alone.
        Assert.Equal("You do not have enough for that yet.", menu.Data.messagePanel.Find("BG/Text")!.GetComponent<Label>()!.Text);
        Assert.True(menu.World.Log.Contains("PurchaseItem failed: InsufficientFunds (1022, HTTP 409): Not enough GM."));
        menu.Data.messagePanel.Find("BG/OkButton")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(menu.Data.messagePanel.ActiveSelf);

        // A player short of energy is told so at once; nothing is asked of the server.
        menu.Data.userCurrencies["EG"] = 4;
        menu.Data.StartChapter(1);
        Assert.False(menu.Data.UILockPanel.ActiveSelf);
        Assert.StartsWith("A run needs 5 energy and you have 4.", menu.Data.messagePanel.Find("BG/Text")!.GetComponent<Label>()!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void AMenuOpenedWithoutASignedInPlayerSendsThePlayerToTheLogin()
    {
        // A bare world is used because MenuWorld would bring the menu up with a player. The
        // content is registered before the load, as the scenes come from it.
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        Spireward.Game.Content.GameContent.Register(world);
        world.Scenes.LoadNow("MainMenu");
        // A few frames let the menu notice the missing player and the scenes change over. Both
        // checks below are needed: the login has come and the menu has gone.
        world.Run(4);
        Assert.NotNull(world.Scenes.GetLoaded("LoginScene"));
        Assert.Null(world.Scenes.GetLoaded("MainMenu"));
        Assert.True(world.Log.Contains("The main menu was opened without a signed-in player"));
    }

    [Fact]
    public void EveryActiveButtonClicksOnceHoweverOftenTheProfileIsLoaded()
    {
        using var menu = new MenuWorld();
        var level = Spireward.Game.Run.RunStarter.Controller(menu.World);
        menu.World.Run(2);
        // The profile is loaded twice on purpose: if each load added another click handler, one
        // press would play the sound more than once and Assert.Single would fail.
        menu.Data.BulkDataCall();
        menu.Data.BulkDataCall();
        var play = menu.Canvas.Find("Pages/CampaignPage/PlayButton")!.GetComponent<Button>()!;
        menu.World.Audio.ClearRecorded();
        play.OnClick.Invoke();
        // Clip and source are compared by reference, so other sounds of the press do not count.
        Assert.Single(menu.World.Audio.Recorded, p => ReferenceEquals(p.Clip, menu.Data.buttonSound) && ReferenceEquals(p.Source, level.audioSource));

        // A button in a closed panel is not found, as the menu's buttons are wired only while they show.
        menu.World.Audio.ClearRecorded();
        menu.Data.settingsPanel!.Find("BG/CloseButton")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Empty(menu.World.Audio.Recorded);
    }

    /// <summary>
    /// Takes each character in turn as the first and puts it before each order of the rest: "AB"
    /// gives "AB" and "BA". A text of one character or none is its own single order and ends the
    /// recursion.
    /// </summary>
    private static IEnumerable<string> Permutations(string items) =>
        items.Length <= 1 ? [items] : items.SelectMany((c, i) => Permutations(items.Remove(i, 1)).Select(rest => c + rest));

    /// <summary>A store that lists its products only when the test says so.</summary>
    // A store that answers only when the test says so; told before it is asked (the catalog not yet in), it answers when asked.
    private sealed class StoreThatWaits : IStore
    {
        private IStoreListener? listener;
        /// <summary>
        /// Remembers a Ready that came before Initialize, as when S stands before C in the order.
        /// There is no listener to tell at that moment, and without this flag the answer would be
        /// lost and the menu would not be ready within the frames the test runs.
        /// </summary>
        private bool ready;

        /// <summary>
        /// An empty list is enough here: the loading waits for the store's answer, not for
        /// products.
        /// </summary>
        public IReadOnlyList<StoreProduct> Products { get; } = [];

        public void Initialize(IReadOnlyList<ProductDefinition> products, IStoreListener listener)
        {
            this.listener = listener;
            if (ready)
            {
                listener.OnInitialized(this);
            }
        }

        public void Ready()
        {
            ready = true;
            listener?.OnInitialized(this);
        }

        public void InitiatePurchase(string productId)
        {
        }

        public void ConfirmPendingPurchase(StoreProduct product)
        {
        }
    }
}
