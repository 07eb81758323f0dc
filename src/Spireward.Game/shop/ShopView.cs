using System.Collections;
using System.Globalization;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Platform;
using Spireward.Game.Profile;

namespace Spireward.Game.Shop;

/// <summary>
/// The shop page and everything bought with virtual currency: the golden chest (free every 24 hours after an
/// advertisement, else a golden key or gems), the diamond chest (free every 4 days, else a diamond key or gems),
/// the resource chest, the key badges and the gold packs; and the general purchase of a catalog item for a
/// currency. The server decides every grant; an opened chest ends in the purchase feedback.
/// </summary>
public sealed class ShopView(PlayerData menu)
{
    public const string GoldenChestBundle = "bundle_chest_golden";

    public const string DiamondChestBundle = "bundle_chest_diamond";

    /// <summary>
    /// The chest buttons: each holds "GemIcon", "PriceText", "Key" (with "KeyAmount"); the golden one "WatchAd", the
    /// diamond one "NextChestText".
    /// </summary>
    public Button? goldenChest;

    public Button? diamondChest;

    public Button? resourceChest;

    /// <summary>The badges of the two chests and of the shop's tab; each writes its number into its child "Text".</summary>
    public SceneObject? goldenChestIndicator;

    public SceneObject? diamondChestIndicator;

    public SceneObject? shopToggleIndicator;

    /// <summary>The page's scrolling list: its children are the page's sections, stacked in order.</summary>
    public SceneObject? shopContent;

    /// <summary>The gold pack buttons: each child is named by its catalog id and holds "PriceText" and "AmountText".</summary>
    public SceneObject? goldPacks;

    // The diamond chest's wait has been reported over: its key is shown as "Free" until it is used.
    private bool diamondChestFree;

    private Sequence? diamondCountdown;

    private readonly Dictionary<Button, Action> pageClicks = [];

    private World World => menu.World;

    private GameServices Services => GameServices.Of(menu.World);

    /// <summary>Draws the shop page from the profile: the chests' states, the badges and the gold packs.</summary>
    public void SetShopMenu()
    {
        menu.SetStoreOffers();
        var keys = KeyMap();
        if (diamondChest?.SceneObject.Find("NextChestText")?.GetComponent<Label>() is { } next)
        {
            // One countdown for the label, however often the page is drawn.
            menu.StopSequence(diamondCountdown);
            diamondCountdown = menu.StartSequence(DiamondChestCountdown(next));
        }

        Rebind(resourceChest, OpenResourceChest);
        PlayerData.SetText(resourceChest?.SceneObject.Find("PriceText")?.GetComponent<Label>(), Price(menu.FindInCatalog(ChestRules.ResourceChest), 0));

        int r = IsChestReady("golden") ? 1 : 0;
        int g = keys[ChestRules.GoldenKey] + HeldCount(ChestRules.GoldenChest);
        if (goldenChest is { } golden)
        {
            var o = golden.SceneObject;
            o.Find("WatchAd")?.SetActive(r == 1);
            o.Find("Key")?.SetActive(r == 0 && g >= 1);
            bool buy = r == 0 && g < 1;
            o.Find("PriceText")?.SetActive(buy);
            o.Find("GemIcon")?.SetActive(buy);
            PlayerData.SetText(o.Find("PriceText")?.GetComponent<Label>(), Price(menu.FindInCatalog(GoldenChestBundle), 0));
            PlayerData.SetText(o.Find("Key/KeyAmount")?.GetComponent<Label>(), KeyAmount(g));
            Rebind(golden, r == 1 ? menu.WatchAdForGoldenChest : buy ? () => BuyChestFromCatalog(GoldenChestBundle) : () => OpenChest(ChestRules.GoldenChest));
        }

        if (IsChestReady("diamond"))
        {
            ReportDiamondChestReady();
        }

        int d = keys[ChestRules.DiamondKey] + HeldCount(ChestRules.DiamondChest);
        if (diamondChest is { } diamond)
        {
            var o = diamond.SceneObject;
            bool buy = d < 1;
            o.Find("PriceText")?.SetActive(buy);
            o.Find("GemIcon")?.SetActive(buy);
            o.Find("Key")?.SetActive(!buy);
            PlayerData.SetText(o.Find("PriceText")?.GetComponent<Label>(), Price(menu.FindInCatalog(DiamondChestBundle), 0));
            PlayerData.SetText(o.Find("Key/KeyAmount")?.GetComponent<Label>(), diamondChestFree ? "Free" : KeyAmount(d));
            Rebind(diamond, buy ? () => BuyChestFromCatalog(DiamondChestBundle) : () => OpenChest(ChestRules.DiamondChest));
        }

        SetBadge(goldenChestIndicator, g + r);
        SetBadge(diamondChestIndicator, d);
        SetBadge(shopToggleIndicator, g + r + d);
        SetGoldPacks();
    }

    /// <summary>
    /// The key counts, by item id: golden and diamond keys are always there (0 when none is held), and every other
    /// inventory item whose id holds "key" is counted by its remaining uses.
    /// </summary>
    public Dictionary<string, int> KeyMap()
    {
        var keys = new Dictionary<string, int>(StringComparer.Ordinal) { [ChestRules.GoldenKey] = 0, [ChestRules.DiamondKey] = 0 };
        foreach (var group in menu.userInventory.Where(i => i.ItemId.Contains("key", StringComparison.Ordinal)).GroupBy(i => i.ItemId, StringComparer.Ordinal))
        {
            keys[group.Key] = group.Sum(i => i.RemainingUses ?? 0);
        }

        return keys;
    }

    /// <summary>Whether the free "golden" (24 hours) or "diamond" (96 hours) chest is due by the stored claim time; any other name is false.</summary>
    public bool IsChestReady(string chest) => chest switch
    {
        "golden" => ChestRules.IsReady(menu.goldenChestLastClaim, menu.UtcNow, ChestRules.GoldenInterval),
        "diamond" => ChestRules.IsReady(menu.diamondChestLastClaim, menu.UtcNow, ChestRules.DiamondInterval),
        _ => false,
    };

    /// <summary>Writes the time left until the next free diamond chest into <paramref name="label"/> every 5 s, for ever.</summary>
    public IEnumerator DiamondChestCountdown(Label label)
    {
        ArgumentNullException.ThrowIfNull(label);
        while (true)
        {
            label.Text = DiamondCountdownText(ChestRules.Remaining(menu.diamondChestLastClaim, menu.UtcNow, ChestRules.DiamondInterval));
            yield return Wait.Seconds(5f);
        }
    }

    /// <summary>"Next Chest: 26H 05M": whole hours rounded down and the minutes, two digits each.</summary>
    public static string DiamondCountdownText(TimeSpan remaining) =>
        string.Format(CultureInfo.InvariantCulture, "Next Chest: {0:D2}H {1:D2}M", (int)Math.Floor(remaining.TotalHours), remaining.Minutes);

    /// <summary>
    /// Buys one catalog item for its price in <paramref name="currencyCode"/>. A hero is shown on the feedback panel;
    /// the energy pack fills the energy bar.
    /// </summary>
    public void BuyItemFromCatalog(CatalogItem item, string currencyCode)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(currencyCode);
        Purchase(item, currencyCode, result =>
        {
            if (result.Items.FirstOrDefault() is { ItemClass: ItemClasses.Hero } hero)
            {
                menu.StartSequence(menu.OpenPurchaseFeedbackPanel(null, new Dictionary<string, int>(StringComparer.Ordinal) { [hero.ItemId] = 1 }, null));
            }

            if (item.ItemId == PlayerData.EnergyPackId)
            {
                menu.EnergyPackBought(item);
            }
        });
    }

    /// <summary>
    /// A gold pack's button: the gems go and the gold comes at once on the top bar, then the server is asked; if it
    /// refuses, both are put back and the server's balances reloaded. Without enough gems the player is told how many
    /// it takes.
    /// </summary>
    public void BuyGold(string goldId)
    {
        if (menu.FindInCatalog(goldId) is not { } pack || !pack.VirtualCurrencyPrices.TryGetValue(CurrencyCodes.Gems, out uint price))
        {
            World.Log.Error($"The gold pack {goldId} is not for sale in the catalog.");
            return;
        }

        if (!CanAfford(price))
        {
            return;
        }

        int gold = pack.Bundle?.VirtualCurrencies.GetValueOrDefault(CurrencyCodes.Gold) ?? 0;
        ChangeGemsAndGold(-(int)price, gold);
        if (Services.Backend is not { } backend)
        {
            ChangeGemsAndGold((int)price, -gold);
            menu.ShowMessage("No game server is connected.");
            return;
        }

        backend.PurchaseItem(new PurchaseRequest(pack.ItemId, price, CurrencyCodes.Gems), _ => { }, error =>
        {
            // A refused pack is taken back off the top bar, then the server's own balances are shown.
            if (!menu.IsDestroyed)
            {
                ChangeGemsAndGold((int)price, -gold);
                menu.RefreshAfterPurchase();
            }

            menu.ShowServerError(error);
        });
    }

    /// <summary>Buys a chest bundle; when <paramref name="open"/> is on, every container it grants is opened at once.</summary>
    public void BuyChest(CatalogItem item, string currencyCode, bool open)
    {
        ArgumentNullException.ThrowIfNull(item);
        Purchase(item, currencyCode, result =>
        {
            var bundle = result.Items.FirstOrDefault(i => i.ItemClass == ItemClasses.ChestBundle);
            var containers = bundle?.BundleContents?.Where(id => id.Contains("container", StringComparison.Ordinal)).ToList() ?? [];
            if (!open || containers.Count == 0)
            {
                menu.RefreshAfterPurchase();
                return;
            }

            foreach (string container in containers)
            {
                OpenChest(container);
            }
        });
    }

    /// <summary>Opens a golden or diamond chest on the server (a held one first, else for a key) and shows what it held.</summary>
    public void OpenChest(string chestId)
    {
        ArgumentNullException.ThrowIfNull(chestId);
        if (Services.Backend is not { } backend)
        {
            menu.ShowMessage("No game server is connected.");
            return;
        }

        if (chestId == ChestRules.DiamondChest)
        {
            diamondChestFree = false;
        }

        menu.ShowLock();
        backend.ExecuteFunction("OpenChest", new Dictionary<string, string> { ["containerId"] = chestId }, recordEvent: true, result =>
        {
            if (menu.IsDestroyed)
            {
                return;
            }

            var chest = ServerResult.ReadAs<ChestResultForJson>(result) ?? new ChestResultForJson();
            menu.StartSequence(menu.OpenPurchaseFeedbackPanel(new ContainerResultForJson(chest.GrantedItems), null, null));
        }, menu.ShowServerError);
    }

    /// <summary>Buys and opens the resource chest for its gem price; the server draws the materials and takes the gems.</summary>
    public void OpenResourceChest()
    {
        // The server takes the catalog's gem price, so the shop offers the chest only at that price.
        if (menu.FindInCatalog(ChestRules.ResourceChest) is not { } chest || !chest.VirtualCurrencyPrices.TryGetValue(CurrencyCodes.Gems, out uint price))
        {
            World.Log.Error($"The resource chest {ChestRules.ResourceChest} is not for sale in the catalog.");
            return;
        }

        if (!CanAfford(price))
        {
            return;
        }

        if (Services.Backend is not { } backend)
        {
            menu.ShowMessage("No game server is connected.");
            return;
        }

        menu.ShowLock();
        backend.ExecuteFunction("OpenResourceChest", null, recordEvent: true, result =>
        {
            if (menu.IsDestroyed)
            {
                return;
            }

            var m = ServerResult.ReadAs<TimeRewardMaterialsForJson>(result) ?? new TimeRewardMaterialsForJson();
            menu.StartSequence(menu.OpenPurchaseFeedbackPanel(new ContainerResultForJson("[]", m.Helmet, m.Bracer, m.Chest, m.Legs, m.Foot), null, null));
        }, menu.ShowServerError);
    }

    // The diamond chest's 4 days are over by this clock: the server checks by its own and grants the free key.
    private void ReportDiamondChestReady()
    {
        if (Services.Backend is not { } backend)
        {
            return;
        }

        backend.ExecuteFunction("ICompletedTimeForDiamondChest", null, recordEvent: true, _ =>
        {
            if (menu.IsDestroyed)
            {
                return;
            }

            menu.diamondChestLastClaim = menu.UtcNow;
            diamondChestFree = true;
            menu.RefreshAfterPurchase();
        }, error => World.Log.Info("The free diamond chest is not due yet by the server's clock: " + error.GenerateErrorReport()));
    }

    private void BuyChestFromCatalog(string bundleId)
    {
        if (menu.FindInCatalog(bundleId) is { } bundle)
        {
            BuyChest(bundle, CurrencyCodes.Gems, open: true);
        }
        else
        {
            World.Log.Error($"The chest {bundleId} is not in the catalog.");
        }
    }

    // A purchase of a catalog item at its own price, behind the busy indicator; a refusal is logged and told.
    private void Purchase(CatalogItem item, string currencyCode, Action<PurchaseResponse> onSuccess)
    {
        if (!item.VirtualCurrencyPrices.TryGetValue(currencyCode, out uint price))
        {
            World.Log.Error($"{item.ItemId} has no price in {currencyCode}.");
            menu.ShowMessage("That is not available right now. Please try again later.");
            return;
        }

        if (Services.Backend is not { } backend)
        {
            menu.ShowMessage("No game server is connected.");
            return;
        }

        menu.CallWithLock<PurchaseResponse>((ok, fail) => backend.PurchaseItem(new PurchaseRequest(item.ItemId, price, currencyCode), ok, fail), onSuccess);
    }

    // Gem prices are checked before asking: a press the player cannot pay for says what it costs instead.
    private bool CanAfford(uint gems)
    {
        int have = menu.userCurrencies.GetValueOrDefault(CurrencyCodes.Gems);
        if (have >= gems)
        {
            return true;
        }

        menu.ShowMessage(string.Format(CultureInfo.InvariantCulture, "That costs {0} gems and you have {1}.", gems, have));
        return false;
    }

    private void ChangeGemsAndGold(int gems, int gold)
    {
        menu.AddToBalance(CurrencyCodes.Gems, gems);
        menu.AddToBalance(CurrencyCodes.Gold, gold);
        menu.SetTopBar();
        menu.DoTopBarAnimation();
    }

    private void SetGoldPacks()
    {
        if (goldPacks is null)
        {
            return;
        }

        foreach (var child in goldPacks.Transform.Children.Select(c => c.SceneObject))
        {
            var pack = menu.FindInCatalog(child.Name);
            child.SetActive(pack is not null);
            if (pack is not null)
            {
                PlayerData.SetText(child.Find("PriceText")?.GetComponent<Label>(), Price(pack, 0));
                PlayerData.SetText(child.Find("AmountText")?.GetComponent<Label>(), (pack.Bundle?.VirtualCurrencies.GetValueOrDefault(CurrencyCodes.Gold) ?? 0).ToString("N0", CultureInfo.InvariantCulture));
            }
        }
    }

    // A chest the player holds but has not opened yet (its opening failed) opens before any key, so it counts as one.
    private int HeldCount(string containerId) => menu.userInventory.Count(i => i.ItemId == containerId);

    private static string KeyAmount(int count) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", count, count);

    private static string Price(CatalogItem? item, uint fallback) =>
        (item?.VirtualCurrencyPrices.GetValueOrDefault(CurrencyCodes.Gems) ?? fallback).ToString(CultureInfo.InvariantCulture);

    private static void SetBadge(SceneObject? badge, int count)
    {
        if (badge is null)
        {
            return;
        }

        badge.SetActive(count >= 1);
        PlayerData.SetText(badge.Find("Text")?.GetComponent<Label>(), count.ToString(CultureInfo.InvariantCulture));
    }

    // Only the page's own handler is replaced, so the click sound every menu button carries stays.
    internal void Rebind(Button? button, Action onClick)
    {
        if (button is null)
        {
            return;
        }

        if (pageClicks.Remove(button, out var old))
        {
            button.OnClick.RemoveListener(old);
        }

        button.OnClick.AddListener(onClick);
        pageClicks[button] = onClick;
    }
}
