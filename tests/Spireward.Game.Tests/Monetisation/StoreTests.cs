using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Monetisation;
using Spireward.Game.Platform;
using Spireward.Game.Profile;

namespace Spireward.Game.Tests.Monetisation;

/// <summary>The desktop store on its own (listing, signing, keeping open purchases) and the store manager's product list and prices.</summary>
public sealed class StoreTests : IDisposable
{
    // Every world a test makes, deleted with its temporary folder when the test ends.
    private readonly List<World> worlds = [];

    public void Dispose()
    {
        worlds.ForEach(w => w.Dispose());
    }

    private static readonly CatalogItem[] Listing =
    [
        Item("gems_small", "iap", 99),
        Item("chapter1pack", "iap", 299),
        Item("chapter2pack", "iap", 350),
        Item("hero_wizard", "hero", 499, "iap"),
    ];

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
            var button = new SceneObject(id, packs);
            button.AddComponent<Button>();
            new SceneObject("PriceText", button).AddComponent<Label>();
        }

        new SceneObject("PriceText", new SceneObject("gems_small", gems)).AddComponent<Label>();
        manager.packsContainer = packs;
        manager.gemsContainer = gems;
        manager.SetShopPrices(new ChapterPackForJSON { packList = ["chapter1pack"] });

        Assert.Equal("Owned", packs.Find("chapter1pack/PriceText")!.GetComponent<Label>()!.Text);
        Assert.False(packs.Find("chapter1pack")!.GetComponent<Button>()!.Interactable);
        Assert.Equal("<size=40><s>USD 15.99</s></size>\n$3.50", packs.Find("chapter2pack/PriceText")!.GetComponent<Label>()!.Text);
        Assert.True(packs.Find("chapter2pack")!.GetComponent<Button>()!.Interactable);
        Assert.Equal("USD 0.99", gems.Find("gems_small/PriceText")!.GetComponent<Label>()!.Text);
        Assert.Equal(("$4.99", "none"), (manager.RequestPriceString("hero_wizard"), manager.RequestPriceString("hero_spear")));
    }

    [Fact]
    public void EachReceiptIsSignedWithTheStoresKeyOverThePurchaseItRecords()
    {
        using var key = RSA.Create(2048);
        var (world, store, listener) = Store(key, Folder());
        store.InitiatePurchase("chapter2pack");
        Buy(world, store);

        var (transaction, text) = Assert.Single(listener.Processed);
        var receipt = GooglePurchase.Read(text)!;
        Assert.Equal((DesktopStore.StoreName, transaction), (receipt.Store, receipt.TransactionID));
        Assert.True(key.VerifyData(Encoding.UTF8.GetBytes(receipt.PayloadData!.json), Convert.FromBase64String(receipt.PayloadData.signature), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
        var signed = JsonSerializer.Deserialize<StoreReceipt>(receipt.PayloadData.json, WireJson.Options)!;
        Assert.Equal(("chapter2pack", "USD", 350u), (signed.ProductId, signed.CurrencyCode, signed.PriceInHundredths));
    }

    [Fact]
    public void APurchaseLeftPendingIsOfferedAgainByTheNextStoreUntilItIsConfirmed()
    {
        string folder = Folder();
        using var key = RSA.Create(2048);
        var (world, store, listener) = Store(key, folder, answer: PurchaseProcessingResult.Pending);
        store.InitiatePurchase("gems_small");
        Buy(world, store);
        string transaction = listener.Processed.Single().Transaction;

        // While it is open, the store sells no second one of that product.
        store.InitiatePurchase("gems_small");
        Assert.Equal(PurchaseFailureReason.ExistingPurchasePending, listener.Failures.Single());

        // The next start's store, with a key of its own, offers the same transaction again, signed with that key.
        using var nextKey = RSA.Create(2048);
        var (_, next, heard) = Store(nextKey, folder, answer: PurchaseProcessingResult.Pending);
        var again = Assert.Single(heard.Processed);
        Assert.Equal(transaction, again.Transaction);
        var payload = GooglePurchase.Read(again.Receipt)!.PayloadData!;
        Assert.True(nextKey.VerifyData(Encoding.UTF8.GetBytes(payload.json), Convert.FromBase64String(payload.signature), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));

        next.ConfirmPendingPurchase(next.Products.Single(p => p.DefinitionId == "gems_small"));
        Assert.Empty(next.Unfinished());
        var (_, _, third) = Store(nextKey, folder);
        Assert.Empty(third.Processed);
    }

    [Fact]
    public void AStoreWithoutKeyOrProductsDoesNotStartAndADamagedPurchasesFileIsKeptAside()
    {
        var (_, _, keyless) = Store(null, Folder());
        Assert.Equal([InitializationFailureReason.PurchasingUnavailable], keyless.InitFailures);

        using var key = RSA.Create(2048);
        var (_, _, nothing) = Store(key, Folder(), products: ["no_such_product"]);
        Assert.Equal([InitializationFailureReason.NoProductsAvailable], nothing.InitFailures);

        string folder = Folder();
        File.WriteAllText(Path.Combine(folder, DesktopStore.PurchasesFileName), "{ not json");
        var (world, store, listener) = Store(key, folder);
        Assert.True(listener.Ready);
        Assert.Empty(store.Unfinished());
        Assert.Single(Directory.GetFiles(folder, DesktopStore.PurchasesFileName + ".damaged-*"));
        Assert.True(world.Log.Contains("could not be read"));
    }

    [Fact]
    public void AStoreThatDoesNotAnswerLetsTheMenuOpenAfterTenSecondsAndItsPricesComeWhenItDoes()
    {
        var late = new LateStore();
        using var menu = new Profile.MenuWorld(services: s => s.Store = late);
        menu.Data.OnGetCatalogSuccess(new CatalogResponse(Profile.ProfileModelTests.Catalog()));
        menu.Data.OnCombinedInfoSuccess(Profile.ProfileModelTests.Record());
        menu.Data.flag_localSave = true;
        menu.World.Run(60 * 9);
        Assert.False(menu.Data.IsReady, "the menu did not wait for the store");
        menu.World.Run(60 * 2);
        Assert.True(menu.Data.IsReady, "the menu waited for ever");
        Assert.False(menu.Data.flag_iap);
        Assert.True(menu.World.Log.Contains("did not answer within 10 s"));

        var gems = menu.Data.Store!.gemsContainer!.Find("gems_small/PriceText")!.GetComponent<Label>()!;
        Assert.Equal("none", gems.Text);
        menu.Data.heroToggles.Single(t => t.SceneObject.Name == "hero_wizard").IsOn = true;
        Assert.Equal("none", menu.Data.heroNotOwnedButtons!.Find("Price")!.GetComponent<Label>()!.Text);
        late.Answer();
        Assert.True(menu.Data.flag_iap);
        Assert.Equal("$4.99", menu.Data.heroNotOwnedButtons.Find("Price")!.GetComponent<Label>()!.Text);

        // A product the store does not list stays unpriced.
        Assert.Equal("none", gems.Text);
    }

    private (World World, IAPManager Manager, DesktopStore Store) Ready()
    {
        var world = new World(new WorldOptions { InMemoryPrefs = true });
        worlds.Add(world);
        var store = new DesktopStore(world, new DesktopStoreSettings(), () => RSA.Create(2048), DesktopStore.ListingFrom(Listing), Folder());
        var script = world.Create("Script");
        script.AddComponent<PlayerData>();
        var manager = script.AddComponent<IAPManager>();
        // The manager finds the store where the game keeps it: in its world's services.
        GameServices.Of(world).Store = store;
        manager.RefreshIAPItems([.. Listing]);
        world.Run(2);

        Assert.True(manager.IsInitialized);
        return (world, manager, store);
    }

    private (World World, DesktopStore Store, Listener Listener) Store(RSA? key, string folder, PurchaseProcessingResult answer = PurchaseProcessingResult.Complete, string[]? products = null)
    {
        var world = new World(new WorldOptions { InMemoryPrefs = true });
        worlds.Add(world);
        var store = new DesktopStore(world, new DesktopStoreSettings { ProcessingSeconds = 0f }, () => key, DesktopStore.ListingFrom(Listing), folder);
        var listener = new Listener(answer);
        store.Initialize([.. (products ?? Listing.Select(i => i.ItemId)).Select(id => new ProductDefinition(id, ProductType.Consumable))], listener);
        world.Run(2);
        return (world, store, listener);
    }

    private static void Buy(World world, DesktopStore store)
    {
        store.Dialog!.Buy();
        world.Run(3);
        Assert.Null(store.Dialog);
    }

    private static string Folder() => Directory.CreateTempSubdirectory("spireward-store-").FullName;

    private static CatalogItem Item(string id, string itemClass, uint price, params string[] tags) =>
        new(id, itemClass, id, "", null, price > 0 ? new Dictionary<string, uint> { ["RM"] = price } : new Dictionary<string, uint>(), tags);

    // A store that answers only when the test says so, as a slow platform store can.
    private sealed class LateStore : IStore
    {
        private IStoreListener? listener;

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
            Processed.Add((purchase.TransactionId!, purchase.Receipt!));
            return answer;
        }

        public void OnPurchaseFailed(StoreProduct? product, PurchaseFailureReason reason) => Failures.Add(reason);
    }
}
