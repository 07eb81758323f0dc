using System.Collections;
using System.Globalization;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Inventory;
using Spireward.Game.Platform;
using Spireward.Game.Profile;

namespace Spireward.Game.Shop;

/// <summary>
/// What a purchase or an opened chest granted, shown one thing at a time on the feedback panel that the player taps
/// through (currencies, then keys and heroes, then items, then materials); then the inventory and currencies are
/// reloaded from the server and the pages redrawn.
/// </summary>
public sealed class PurchaseFeedbackView(PlayerData menu)
{
    // Upgrade materials in the order the panel shows them, with their captions.
    private static readonly (string Type, string Caption)[] FeedbackMaterials =
    [
        (ItemTypes.Bracer, "Bracer Material"),
        (ItemTypes.Chest, "Chest Material"),
        (ItemTypes.Foot, "Foot Material"),
        (ItemTypes.Helmet, "Helmet Material"),
        (ItemTypes.Legs, "Legs Material"),
    ];

    /// <summary>Pictures of the feedback panel.</summary>
    public string gemIcon = DefaultSprites.Gem;

    public string goldIcon = DefaultSprites.Gold;

    public string energyIcon = DefaultSprites.Energy;

    public string diamondKey = ShopPictures.DiamondKey;

    public string goldenKey = ShopPictures.GoldenKey;

    // Sequences take turns: each waits for the one before it, so two grants never share the panel or a tap.
    private int feedbackTicket;

    private int feedbackServing;

    /// <summary>Set by a tap on a feedback panel; the panel's sequence waits on it.</summary>
    public bool continueFlag;

    /// <summary>The feedback panel that shows what the player got: "BG/ItemFrame", "BG/CurrencyFrame", "BG/HeroIcon", "BG/ItemText".</summary>
    public SceneObject? purchaseFeedbackPanel;

    /// <summary>The picture an item frame shows until the item's own icon is there.</summary>
    public string questionMark = DefaultSprites.Question;

    private World World => menu.World;

    private GameServices Services => GameServices.Of(menu.World);

    /// <summary>True while a feedback sequence has the panel or waits for it.</summary>
    public bool IsShowingFeedback => feedbackServing != feedbackTicket;

    /// <summary>The panel's tap: lets the waiting step go on.</summary>
    public void OnPurchaseFeedbackTap() => continueFlag = true;

    /// <summary>
    /// Shows each granted currency, then each key or hero of a bundle, then each item and each material of a
    /// container, one per tap; then, when <paramref name="refresh"/> is on, reloads the inventory. Any of the three
    /// may be null; with none the panel opens and closes at once. Start it as a sequence; it waits its turn.
    /// </summary>
    public IEnumerator OpenPurchaseFeedbackPanel(ContainerResultForJson? granteds, IReadOnlyDictionary<string, int>? bundleStaticItems, IReadOnlyDictionary<string, uint>? virtualCurrencies, bool refresh = true)
    {
        int ticket = feedbackTicket++;
        yield return Wait.Until(() => feedbackServing == ticket);
        if (purchaseFeedbackPanel is not { } panel)
        {
            feedbackServing++;
            menu.HideLock();
            if (refresh)
            {
                RefreshAfterPurchase();
            }

            yield break;
        }

        menu.HideLock();
        panel.SetActive(true);
        var canvas = menu.mainCanvas?.GetComponent<Canvas>();
        var camera = canvas?.Camera;
        if (canvas is not null)
        {
            canvas.Camera = null;
        }

        continueFlag = false;
        var currencyFrame = panel.Find("BG/CurrencyFrame");
        var itemFrame = panel.Find("BG/ItemFrame");
        var heroIcon = panel.Find("BG/HeroIcon");
        var itemText = panel.Find("BG/ItemText")?.GetComponent<Label>();
        void ShowOnly(SceneObject? shown)
        {
            currencyFrame?.SetActive(shown == currencyFrame);
            itemFrame?.SetActive(shown == itemFrame);
            heroIcon?.SetActive(shown == heroIcon);
        }

        void Currency(string icon, string amount, string caption)
        {
            ShowOnly(currencyFrame);
            SetImage(currencyFrame?.Find("CurrencyIcon"), icon);
            PlayerData.SetText(currencyFrame?.Find("AmountText")?.GetComponent<Label>(), amount);
            PlayerData.SetText(itemText, caption);
        }

        // A currency or bundle item the panel has no picture for is not a step: a tap on an empty panel tells nothing.
        foreach (var (code, amount) in virtualCurrencies ?? new Dictionary<string, uint>())
        {
            string x = "x" + amount.ToString(CultureInfo.InvariantCulture);
            switch (code)
            {
                case CurrencyCodes.Gems: Currency(gemIcon, x, "Gem"); break;
                case CurrencyCodes.Gold: Currency(goldIcon, x, "Gold"); break;
                case CurrencyCodes.Energy: Currency(energyIcon, x, "Energy"); break;
                default: continue;
            }

            yield return NextTap();
            currencyFrame?.SetActive(false);
        }

        foreach (var (id, count) in bundleStaticItems ?? new Dictionary<string, int>())
        {
            string x = "x" + count.ToString(CultureInfo.InvariantCulture);
            if (id.Contains("diamond", StringComparison.Ordinal))
            {
                Currency(diamondKey, x, "Diamond Key");
            }
            else if (id.Contains("golden", StringComparison.Ordinal))
            {
                Currency(goldenKey, x, "Golden Key");
            }
            else if (id.Contains("hero", StringComparison.Ordinal))
            {
                ShowOnly(heroIcon);
                PlayerData.SetText(itemText, menu.GetItemFromCatalog(id)?.DisplayName ?? id);
                menu.AssignSpriteToImage("Icon_" + PlayerData.GetItemType(id), heroIcon?.GetComponent<Image>());
            }
            else
            {
                continue;
            }

            yield return NextTap();
            currencyFrame?.SetActive(false);
        }

        foreach (var granted in granteds?.GrantedItemsArray() ?? [])
        {
            ShowFeedbackItem(panel, granted.ItemId, ParseRarity(granted.Rarity));
            yield return NextTap();
        }

        if (granteds is not null)
        {
            var counts = new Dictionary<string, int>(StringComparer.Ordinal)
            {
                [ItemTypes.Bracer] = granteds.Bracer,
                [ItemTypes.Chest] = granteds.Chest,
                [ItemTypes.Foot] = granteds.Foot,
                [ItemTypes.Helmet] = granteds.Helmet,
                [ItemTypes.Legs] = granteds.Legs,
            };
            foreach (var (type, caption) in FeedbackMaterials)
            {
                if (counts[type] == 0)
                {
                    continue;
                }

                ShowOnly(itemFrame);
                PlayerData.SetText(itemText, caption);
                menu.AssignSpriteToImage(ItemPictures.MaterialIcon(type), itemFrame?.Find("ItemIcon")?.GetComponent<Image>());
                menu.AssignSpriteToImage(ItemPictures.Frame(Rarity.Common), itemFrame?.GetComponent<Image>());
                var amount = itemFrame?.Find("AmountText");
                PlayerData.SetText(amount?.GetComponent<Label>(), "x" + counts[type].ToString(CultureInfo.InvariantCulture));
                amount?.SetActive(true);
                yield return NextTap();
            }
        }

        panel.SetActive(false);
        if (canvas is not null)
        {
            canvas.Camera = camera;
        }

        feedbackServing++;
        if (refresh)
        {
            RefreshAfterPurchase();
        }
    }

    /// <summary>
    /// Reloads the inventory and the currencies from the server, then redraws the pages that show them; a failed
    /// reload leaves the menus as they were. <see cref="PlayerData.flag_inventory"/> is set when the answer has arrived.
    /// </summary>
    public void RefreshAfterPurchase()
    {
        if (Services.Backend is not { } backend)
        {
            return;
        }

        menu.flag_inventory = false;
        backend.GetInventory(result =>
        {
            if (menu.IsDestroyed)
            {
                return;
            }

            menu.userInventory = [.. result.Inventory.Select(InventoryItem.From)];
            menu.userCurrencies = new Dictionary<string, int>(result.Currencies, StringComparer.Ordinal);

            // The materials count as currencies before the pages are drawn, so their upgrade badges read them.
            menu.AddUpgradeMaterialsToUserCurrency();
            menu.RestartEnergyRecharge(result.RechargeSeconds.GetValueOrDefault(CurrencyCodes.Energy));
            menu.SetHeroMenu();
            menu.SetTopBar();
            menu.SetInventoryMenu();
            menu.SetShopMenu();
            menu.DoTopBarAnimation();
            menu.flag_inventory = true;
        }, error => World.Log.Error(error.GenerateErrorReport()));
    }

    private IEnumerator NextTap()
    {
        yield return Wait.Until(() => continueFlag);
        continueFlag = false;
    }

    private static Rarity ParseRarity(string name) => ItemRules.TryParseRarity(name, out var rarity) ? rarity : Rarity.Common;

    // One item on the feedback panel: its name, its frame in its rarity's colour and its icon, a question mark until
    // the icon is there.
    internal void ShowFeedbackItem(SceneObject panel, string itemId, Rarity rarity)
    {
        var itemFrame = panel.Find("BG/ItemFrame");
        panel.Find("BG/CurrencyFrame")?.SetActive(false);
        panel.Find("BG/HeroIcon")?.SetActive(false);
        itemFrame?.SetActive(true);
        PlayerData.SetText(panel.Find("BG/ItemText")?.GetComponent<Label>(), menu.GetItemFromCatalog(itemId)?.DisplayName ?? itemId);
        var icon = itemFrame?.Find("ItemIcon")?.GetComponent<Image>();
        SetImage(icon?.SceneObject, questionMark);
        menu.AssignSpriteToImage(ItemPictures.Frame(rarity), itemFrame?.GetComponent<Image>());
        menu.AssignSpriteToImage(ItemPictures.Icon(itemId), icon);
        itemFrame?.Find("AmountText")?.SetActive(false);
    }

    private static void SetImage(SceneObject? obj, string sprite)
    {
        if (obj?.GetComponent<Image>() is { } image)
        {
            image.SpriteKey = sprite;
        }
    }
}
