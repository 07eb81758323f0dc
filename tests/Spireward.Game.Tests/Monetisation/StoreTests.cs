/*
 * Runs the desktop store against an embedded platform server, and checks the IAP manager's product
 * list, prices and shop labels. The store tests get a world, a DesktopStore and a recording
 * Listener from the Store helper, while the shop test goes through Ready, which also puts an
 * IAPManager into the world. Server answers come in real time, so a test starts something and then
 * calls Until, which ticks the world until a condition holds or ten seconds have passed. Dispose
 * releases the worlds and the platforms that Ready started; a test that starts a platform itself
 * disposes it with await using. One test swaps in LateStore, to choose by hand when the store
 * answers.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Monetisation;
using Spireward.Game.Platform;
using Spireward.Game.Profile;
using Spireward.Game.Tests.Run;
using Spireward.Platform;

namespace Spireward.Game.Tests.Monetisation;

/// <summary>The desktop store on its own (listing, signing, keeping open purchases) and the store manager's product list and prices.</summary>
public sealed class StoreTests : IDisposable
{
    // Every world a test makes, deleted with its temporary folder when the test ends.
    private readonly List<World> worlds = [];
    /// <summary>
    /// Filled by Ready alone: its caller is a synchronous test, which cannot hold a platform with
    /// await using.
    /// </summary>
    private readonly List<EmbeddedPlatform> platforms = [];

    public void Dispose()
    {
        // Worlds go first, before the platforms that their stores call. Dispose is synchronous, so
        // the platforms' asynchronous disposal is waited for by blocking.
        worlds.ForEach(w => w.Dispose());
        platforms.ForEach(p => p.DisposeAsync().AsTask().GetAwaiter().GetResult());
    }

    /// <summary>
    /// Ready passes these items whole to the manager, while the Store helper takes just their ids.
    /// hero_wizard is not of class "iap" and becomes a product through its "iap" tag.
    /// </summary>
    private static readonly CatalogItem[] Listing =
    [
        Item("gems_small", "iap", 99),
        Item("chapter1pack", "iap", 299),
        Item("chapter2pack", "iap", 399),
        Item("hero_wizard", "hero", 499, "iap"),
    ];

    /// <summary>
    /// gems_small is of class "iap" and counts once in spite of its two tags. hero_wizard is of
    /// class "hero" and comes twice, for "iap" and for "iap_sale". hero_spear has no tag and
    /// "dailypack" is not an iap tag, so neither gives a product. The result keeps the catalog's
    /// order.
    /// </summary>
    [Fact]
    public void TheProductListHasEveryIapItemOnceAndAnotherItemOncePerIapTag()
    {
        CatalogItem[] catalog =
        [
            Item("gems_small", "iap", 99, "iap", "iap_sale"),
            Item("hero_wizard", "hero", 499, "iap", "iap_sale"),
            Item("hero_spear", "hero", 0),
            Item("pack_daily_ad", "dailypack", 0, "dailypack"),
        ];
        Assert.Equal(["gems_small", "hero_wizard", "hero_wizard"], IAPManager.ProductsOf(catalog).Select(p => p.Id));
    }

    /// <summary>
    /// 4.99 rounds to 5, and 5 × 4 − 0.01 is 19.99. The two halves show the rounding: 2.50 goes
    /// down to 2 and gives 7.99, 3.50 goes up to 4 and gives 15.99. Attributes cannot hold
    /// decimals, so the values come as doubles and are cast.
    /// </summary>
    [Theory]
    [InlineData(4.99, 19.99)]
    [InlineData(2.50, 7.99)]
    [InlineData(3.50, 15.99)]
    [InlineData(0.99, 3.99)]
    public void APacksStruckThroughPriceIsItsPriceRoundedHalfToEvenTimesFourLessACent(double price, double before) =>
        Assert.Equal((decimal)before, IAPManager.BeforePrice((decimal)price));

    [Fact]
    public void TheShopShowsStorePricesAndAnOwnedChapterPackCannotBePressed()
    {
        var (world, manager, _) = Ready();
        var packs = world.Create("Packs");
        var gems = world.Create("Gems");
        foreach (string id in new[] { "chapter1pack", "chapter2pack" })
        {
            // A row's name is the product id and its label is a child called PriceText; the
            // manager gets just the two containers, so these names are what ties a row to its
            // product.
            var button = new SceneObject(id, packs);
            button.AddComponent<Button>();
            new SceneObject("PriceText", button).AddComponent<Label>();
        }

        new SceneObject("PriceText", new SceneObject("gems_small", gems)).AddComponent<Label>();
        manager.packsContainer = packs;
        manager.gemsContainer = gems;
        // The pack list names what the player owns. chapter1pack is in it and loses its price and
        // its button; chapter2pack is not and stays for sale.
        manager.SetShopPrices(new ChapterPackForJSON { packList = ["chapter1pack"] });

        Assert.Equal("Owned", packs.Find("chapter1pack/PriceText")!.GetComponent<Label>()!.Text);
        Assert.False(packs.Find("chapter1pack")!.GetComponent<Button>()!.Interactable);
        // 3.99 rounds to 4, and 4 × 4 − 0.01 gives the struck-through 15.99. That price is written
        // with the currency code, the current one with a dollar sign.
        Assert.Equal("<size=40><s>USD 15.99</s></size>\n$3.99", packs.Find("chapter2pack/PriceText")!.GetComponent<Label>()!.Text);
        Assert.True(packs.Find("chapter2pack")!.GetComponent<Button>()!.Interactable);
        Assert.Equal("USD 0.99", gems.Find("gems_small/PriceText")!.GetComponent<Label>()!.Text);
        // hero_spear is not in the listing the manager was given, so asking for its price yields
        // "none" instead of failing.
        Assert.Equal(("$4.99", "none"), (manager.RequestPriceString("hero_wizard"), manager.RequestPriceString("hero_spear")));
    }

    [Fact]
    public async Task EachReceiptIsSignedByTheStoresServerOverThePurchaseOfThisPlayer()
    {
        await using var platform = await Platform(TestAds.Key, PurchasesFile());
        var (world, store, listener) = Store(platform);
        store.InitiatePurchase("chapter2pack");
        Buy(world, store);
        Assert.True(Until(world, () => listener.Processed.Count == 1), string.Join('\n', world.Log.Entries.Select(e => e.Message)));

        var (transaction, text) = Assert.Single(listener.Processed);
        var receipt = GooglePurchase.Read(text)!;
        Assert.Equal((DesktopStore.StoreName, transaction), (receipt.Store, receipt.TransactionID));
        // The signature is checked over the JSON text exactly as the receipt carries it, and that
        // text is parsed afterwards. Serialising the parsed object again could give other bytes,
        // which would no longer match.
        Assert.True(PlatformSignature.Verify(Trusting(TestAds.Key), receipt.PayloadData!.signature, receipt.PayloadData.json));
        var signed = JsonSerializer.Deserialize<StoreReceipt>(receipt.PayloadData.json, WireJson.Options)!;
        // The signed price is in hundredths: 399 with USD is the $3.99 the shop shows for this
        // pack.
        Assert.Equal(("chapter2pack", "USD", 399u, Player), (signed.ProductId, signed.CurrencyCode, signed.PriceInHundredths, signed.PlayerId));
    }

    [Fact]
    public async Task AnExpiredPlayerTokenIsReplacedOnceAndTheCallGoesThroughAFailedFetchIsReported()
    {
        await using var platform = await Platform(TestAds.Key, PurchasesFile());
        string keyId = PlatformSignature.KeyIdOf(TestAds.PlayerTokenKey);
        // The first token handed out ran out a second ago, the second is good for five minutes.
        // The first call therefore asks twice, and the next call asks no more because the client
        // still holds the second token. A third request would throw on the empty queue.
        var handed = new Queue<DateTimeOffset>([DateTimeOffset.UtcNow.AddSeconds(-1), DateTimeOffset.UtcNow.AddMinutes(5)]);
        int asked = 0;
        using var client = new PlatformClient(platform.BaseUrl, () =>
        {
            asked++;
            // An ECDsa object must not be used by several threads at once and this key is shared
            // through TestAds, so signing is done under a lock on the key itself. Other code that
            // signs with it has to lock the same object.
            lock (TestAds.PlayerTokenKey)
            {
                return Task.FromResult<(string?, BackendError?)>((PlayerToken.Create(TestAds.PlayerTokenKey, keyId, Player, PlayerToken.PlatformAudience, handed.Dequeue()), null));
            }
        });
        var (listed, error) = await client.UnfinishedAsync(Player);
        Assert.True(listed is not null, error?.ErrorMessage);
        Assert.Equal(2, asked);
        Assert.Null((await client.UnfinishedAsync(Player)).Error);
        Assert.Equal(2, asked);

        // A callback that returns an error in place of a token: the client hands that error's code
        // back as the result of the call, so the caller learns the reason.
        var signedOut = new BackendError("PlatformToken", 0, "NotAuthenticated", ErrorCodes.NotAuthenticated, "Sign in first.");
        using var nobody = new PlatformClient(platform.BaseUrl, () => Task.FromResult<(string?, BackendError?)>((null, signedOut)));
        Assert.Equal(ErrorCodes.NotAuthenticated, (await nobody.UnfinishedAsync(Player)).Error?.ErrorCode);
    }

    [Fact]
    public async Task APurchaseLeftPendingIsOfferedAgainAtTheNextStartSignedWithTheKeyOfTheDayUntilItIsConfirmed()
    {
        // Both platforms below are started on this one path, which is what carries the open
        // purchase over the restart. PurchasesFile makes a new folder on each call, so the path
        // has to be kept.
        string file = PurchasesFile();
        string transaction;
        await using (var platform = await Platform(TestAds.Key, file))
        {
            // Answering Pending leaves the purchase unconfirmed, and so still open when this
            // platform is shut down at the end of the block.
            var (world, store, listener) = Store(platform, answer: PurchaseProcessingResult.Pending);
            store.InitiatePurchase("gems_small");
            Buy(world, store);
            Assert.True(Until(world, () => listener.Processed.Count == 1));
            transaction = listener.Processed.Single().Transaction;

            // While it is open, the store sells no second one of that product.
            store.InitiatePurchase("gems_small");
            // The refusal comes within InitiatePurchase itself: no frame is run between the call
            // and this check.
            Assert.Equal(PurchaseFailureReason.ExistingPurchasePending, listener.Failures.Single());
        }

        // The next start's store server, signing with a key of its own, offers the same transaction again.
        using var nextKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        await using var next = await Platform(nextKey, file);
        var (nextWorld, nextStore, heard) = Store(next, answer: PurchaseProcessingResult.Pending);
        // Nothing is bought in this world. Starting the store is enough to bring the open purchase
        // to the listener.
        Assert.True(Until(nextWorld, () => heard.Processed.Count == 1), "the waiting purchase was not offered again");
        var again = heard.Processed.Single();
        Assert.Equal(transaction, again.Transaction);
        var payload = GooglePurchase.Read(again.Receipt)!.PayloadData!;
        // Trusting(nextKey) knows no other key, so a receipt kept from the first start with its
        // old signature would fail here. The text has to be signed anew.
        Assert.True(PlatformSignature.Verify(Trusting(nextKey), payload.signature, payload.json));

        nextStore.ConfirmPendingPurchase(nextStore.Products.Single(p => p.DefinitionId == "gems_small"));
        var (thirdWorld, _, third) = Store(next);
        // Nothing tells a store that no purchase is coming. The test gives the server 300 ms to
        // answer and then runs five frames to deliver whatever came, so that an empty list means
        // something.
        Thread.Sleep(300);
        thirdWorld.Run(5);
        Assert.Empty(third.Processed);
    }

    [Fact]
    public async Task AStoreWhoseServerCannotBeReachedOrSellsNoneOfTheProductsDoesNotStart()
    {
        using var unreachable = TestAds.Client(new Uri("http://127.0.0.1:1/"), () => Player, TimeSpan.FromSeconds(2));
        var (world, _, offline) = Store(unreachable);
        Assert.True(Until(world, () => offline.InitFailures.Count > 0));
        // The whole list is compared, so a second failure report for the same start would fail the
        // test too.
        Assert.Equal([InitializationFailureReason.PurchasingUnavailable], offline.InitFailures);

        await using var platform = await Platform(TestAds.Key, PurchasesFile());
        // This server answers but does not list the id asked for, which must give another reason
        // than a server that cannot be reached.
        var (other, _, nothing) = Store(platform, products: ["no_such_product"]);
        Assert.True(Until(other, () => nothing.InitFailures.Count > 0));
        Assert.Equal([InitializationFailureReason.NoProductsAvailable], nothing.InitFailures);
    }

    [Fact]
    public void AStoreThatDoesNotAnswerLetsTheMenuOpenAfterTenSecondsAndItsPricesComeWhenItDoes()
    {
        var late = new LateStore();
        using var menu = new Profile.MenuWorld(services: s => s.Store = late);
        // The catalog, the player record and the saved-run flag are supplied here, so the store is
        // the one answer still missing.
        menu.Data.OnGetCatalogSuccess(new CatalogResponse(Profile.ProfileModelTests.Catalog()));
        menu.Data.OnCombinedInfoSuccess(Profile.ProfileModelTests.Record());
        menu.Data.flag_localSave = true;
        // At sixty frames a second this is nine seconds, just inside the ten-second limit; the two
        // seconds after it bring the total to eleven, just past it.
        menu.World.Run(60 * 9);
        Assert.False(menu.Data.IsReady, "the menu did not wait for the store");
        menu.World.Run(60 * 2);
        Assert.True(menu.Data.IsReady, "the menu waited for ever");
        // Giving up the wait does not count as an answer: the flag stays false until the store has
        // really started.
        Assert.False(menu.Data.flag_iap);
        Assert.True(menu.World.Log.Contains("did not answer within 10 s"));

        var gems = menu.Data.Store!.gemsContainer!.Find("gems_small/PriceText")!.GetComponent<Label>()!;
        Assert.Equal("none", gems.Text);
        // The hero is chosen while the store is silent. Its price label must then change when the
        // answer comes, without the hero being chosen again.
        menu.Data.heroToggles.Single(t => t.SceneObject.Name == "hero_wizard").IsOn = true;
        Assert.Equal("none", menu.Data.heroNotOwnedButtons!.Find("Price")!.GetComponent<Label>()!.Text);
        late.Answer();
        Assert.True(menu.Data.flag_iap);
        Assert.Equal("$4.99", menu.Data.heroNotOwnedButtons.Find("Price")!.GetComponent<Label>()!.Text);

        // A product the store does not list stays unpriced.
        Assert.Equal("none", gems.Text);
    }

    private const string Player = "player-1";

    /// <summary>
    /// Gives a started store with its manager. Unlike the Store helper it keeps the default
    /// DesktopStoreSettings, and fails at once if the store does not start.
    /// </summary>
    private (World World, IAPManager Manager, DesktopStore Store) Ready()
    {
        var world = new World(new WorldOptions { InMemoryPrefs = true });
        worlds.Add(world);
        var platform = Platform(TestAds.Key, PurchasesFile()).GetAwaiter().GetResult();
        platforms.Add(platform);
        var store = new DesktopStore(world, new DesktopStoreSettings(), TestAds.Client(platform.BaseUrl, () => Player), () => Player);
        var script = world.Create("Script");
        script.AddComponent<PlayerData>();
        var manager = script.AddComponent<IAPManager>();
        // The manager finds the store where the game keeps it: in its world's services.
        GameServices.Of(world).Store = store;
        // This call sets the store's start going, so the store must already be in the services.
        // The start ends some frames later, hence the wait.
        manager.RefreshIAPItems([.. Listing]);
        Assert.True(Until(world, () => manager.IsInitialized), "the store did not start");

        Assert.True(manager.IsInitialized);
        return (world, manager, store);
    }

    private (World World, DesktopStore Store, Listener Listener) Store(EmbeddedPlatform platform, PurchaseProcessingResult answer = PurchaseProcessingResult.Complete, string[]? products = null) =>
        Store(TestAds.Client(platform.BaseUrl, () => Player), answer, products);

    /// <summary>
    /// Returns when the listener has heard of a start or a failure, or after ten seconds without
    /// either. The result of Until is ignored so that tests of a failing start can use this helper
    /// too; they check the listener themselves.
    /// </summary>
    private (World World, DesktopStore Store, Listener Listener) Store(PlatformClient platform, PurchaseProcessingResult answer = PurchaseProcessingResult.Complete, string[]? products = null)
    {
        var world = new World(new WorldOptions { InMemoryPrefs = true });
        worlds.Add(world);
        var store = new DesktopStore(world, new DesktopStoreSettings { ProcessingSeconds = 0f }, platform, () => Player);
        var listener = new Listener(answer);
        store.Initialize([.. (products ?? Listing.Select(i => i.ItemId)).Select(id => new ProductDefinition(id, ProductType.Consumable))], listener);
        Until(world, () => listener.Ready || listener.InitFailures.Count > 0);
        return (world, store, listener);
    }

    private static Task<EmbeddedPlatform> Platform(ECDsa key, string purchasesFile) =>
        EmbeddedPlatform.StartAsync([key], new Dictionary<string, string?> { ["Store:PurchasesFile"] = purchasesFile, [TestAds.TrustingPlayerTokens.Key] = TestAds.TrustingPlayerTokens.Value });

    /// <summary>
    /// Finds the key under its own id and gives null for another id, so a text signed with a
    /// different key has nothing to be verified against.
    /// </summary>
    private static Func<string, ECDsa?> Trusting(ECDsa key) => id => id == PlatformSignature.KeyIdOf(key) ? key : null;

    /// <summary>
    /// InitiatePurchase has to come first, since it opens the dialog used here. The dialog closing
    /// ends this wait, but the listener may hear of the purchase later, so callers wait for
    /// Processed separately.
    /// </summary>
    private static void Buy(World world, DesktopStore store)
    {
        store.Dialog!.Buy();
        Assert.True(Until(world, () => store.Dialog is null), "the payment did not go through");
    }

    /// <summary>Runs frames, with a short real pause between them so the store's calls to its server can answer.</summary>
    private static bool Until(World world, Func<bool> condition)
    {
        // The limit is real time, because the server's answers do not follow the world's clock. A
        // condition that already holds runs no frame, and it is asked once more at the end so that
        // a change in the last frame counts.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            world.Tick(1f / 60f);
            Thread.Sleep(2);
        }

        return condition();
    }

    /// <summary>
    /// Each call makes a new folder, so tests do not see each other's purchases. The file itself is
    /// not created here.
    /// </summary>
    private static string PurchasesFile() => Path.Combine(Directory.CreateTempSubdirectory("spireward-store-").FullName, "purchases.json");

    /// <summary>
    /// A price of 0 leaves the "RM" entry out altogether instead of storing a zero.
    /// </summary>
    private static CatalogItem Item(string id, string itemClass, uint price, params string[] tags) =>
        new(id, itemClass, id, "", null, price > 0 ? new Dictionary<string, uint> { ["RM"] = price } : new Dictionary<string, uint>(), tags);

    // A store that answers only when the test says so, as a slow platform store can.
    private sealed class LateStore : IStore
    {
        /// <summary>
        /// Null until the menu asks the store to start; Answer before that would throw.
        /// </summary>
        private IStoreListener? listener;

        /// <summary>
        /// Lists hero_wizard alone, so after the answer gems_small still has no product and keeps
        /// its "none".
        /// </summary>
        public IReadOnlyList<StoreProduct> Products { get; } = [new("hero_wizard", "late.hero_wizard", new ProductMetadata(4.99m, "$4.99", "USD", "Storm Caller", ""))];

        public void Initialize(IReadOnlyList<ProductDefinition> products, IStoreListener listener) => this.listener = listener;

        public void Answer() => listener!.OnInitialized(this);

        public void InitiatePurchase(string productId)
        {
        }

        public void ConfirmPendingPurchase(StoreProduct product)
        {
        }
    }

    /// <summary>
    /// Records what the store reports and gives one fixed answer to each purchase: Complete lets
    /// the store finish it, Pending keeps it open until ConfirmPendingPurchase is called.
    /// </summary>
    private sealed class Listener(PurchaseProcessingResult answer) : IStoreListener
    {
        public bool Ready { get; private set; }

        public List<InitializationFailureReason> InitFailures { get; } = [];

        public List<(string Transaction, string Receipt)> Processed { get; } = [];

        public List<PurchaseFailureReason> Failures { get; } = [];

        public void OnInitialized(IStore controller) => Ready = true;

        public void OnInitializeFailed(InitializationFailureReason reason) => InitFailures.Add(reason);

        public PurchaseProcessingResult ProcessPurchase(StoreProduct purchase)
        {
            // The two strings are taken out during the callback, so the record does not depend on
            // what the product holds later.
            Processed.Add((purchase.TransactionId!, purchase.Receipt!));
            return answer;
        }

        public void OnPurchaseFailed(StoreProduct? product, PurchaseFailureReason reason) => Failures.Add(reason);
    }
}
