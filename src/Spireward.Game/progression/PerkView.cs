using System.Globalization;
using System.Numerics;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Platform;
using Spireward.Game.Profile;

namespace Spireward.Game.Progression;

/// <summary>
/// The perk page: nine perks with their levels; a tapped perk opens a dialog box next to it with its description,
/// its value and the next level's gain, and the upgrade button priced in gold.
/// </summary>
public sealed class PerkView(PlayerData menu)
{
    /// <summary>The canvas width of the wide layout of the perk dialog.</summary>
    public const int WidePerkCanvas = 1440;

    /// <summary>Where the dialog box and its needle go for each perk: needle x, then box x and y in the wide and in the other layout.</summary>
    private static readonly Dictionary<string, (float NeedleX, Vector2 Wide, Vector2 Other)> PerkDialogPlaces = new(StringComparer.Ordinal)
    {
        ["perk_power"] = (-205f, new(525f, -630f), new(425f, -601f)),
        ["perk_vitality"] = (-205f, new(525f, -1030f), new(425f, -971f)),
        ["perk_lifesteal"] = (-205f, new(525f, -1400f), new(425f, -1341f)),
        ["perk_agility"] = (0f, new(720f, -630f), new(535f, -601f)),
        ["perk_equipmentbonus"] = (0f, new(720f, -1030f), new(535f, -971f)),
        ["perk_quicksteps"] = (0f, new(720f, -1400f), new(535f, -1341f)),
        ["perk_strongmind"] = (205f, new(920f, -630f), new(650f, -601f)),
        ["perk_dodge"] = (205f, new(920f, -1030f), new(650f, -971f)),
        ["perk_idlebonus"] = (205f, new(920f, -1400f), new(650f, -1341f)),
    };

    /// <summary>The perks' places on the page, each named by its perk's catalog id, with the label "TextBG/LevelText"; each is also the perk's toggle.</summary>
    public List<SceneObject> perkList = [];

    /// <summary>The dialog box, with the label "Text" and the pointer "Needle".</summary>
    public SceneObject? perkDialogBox;

    /// <summary>The upgrade button, with the labels "Text" and "PriceText".</summary>
    public Button? perkUpgradeButton;

    private World World => menu.World;

    private GameServices Services => GameServices.Of(menu.World);

    /// <summary>Writes each owned perk's level on its place.</summary>
    internal void SetPerkMenu()
    {
        foreach (var perk in menu.userInventory.Where(i => i.ItemClass == ItemClasses.Perk))
        {
            var place = perkList.FirstOrDefault(p => p.Name == perk.ItemId);
            if (perk.CustomData is null)
            {
                perk.CustomData = new Dictionary<string, string>(StringComparer.Ordinal) { [ItemKeys.Level] = "1" };
            }

            PlayerData.SetText(place?.Find("TextBG/LevelText")?.GetComponent<Label>(), "Level: " + (perk.Custom(ItemKeys.Level) ?? "1"));
            PlayerData.SetText(place?.Find("Name")?.GetComponent<Label>(), menu.FindInCatalog(perk.ItemId)?.DisplayName ?? perk.ItemId);
        }
    }

    /// <summary>Change handler of the perk toggles: opens the dialog for the perk switched on, closes it when switched off.</summary>
    public void SelectedPerkButtonChanged(Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        if (toggle.Group?.ActiveToggle is null)
        {
            perkUpgradeButton?.SceneObject.SetActive(false);
        }

        if (!toggle.IsOn)
        {
            perkDialogBox?.SetActive(false);
            return;
        }

        if (perkUpgradeButton is not { } button || perkDialogBox is not { } box)
        {
            return;
        }

        button.SceneObject.SetActive(true);
        button.Interactable = true;
        box.SetActive(true);
        PlacePerkDialog(box, toggle.SceneObject.Name);

        string perkId = toggle.SceneObject.Name;
        if (menu.FindOwned(perkId) is not { } perk || menu.FindInCatalog(perkId) is not { } item)
        {
            World.Log.Warning($"The perk {perkId} is not held.");
            box.SetActive(false);
            button.SceneObject.SetActive(false);
            return;
        }

        var c = CultureInfo.InvariantCulture;
        int n = perk.Level;
        var d = CatalogRecords.PerkData(item);
        int value = PlayerData.CalculatePerkStats(d, n);
        long cost = CalculatePerkUpgradeCost(n);
        string name = item.DisplayName.ToUpperInvariant();
        var text = box.Find("Text")?.GetComponent<Label>();
        var buttonText = button.SceneObject.Find("Text")?.GetComponent<Label>();
        var priceText = button.SceneObject.Find("PriceText")?.GetComponent<Label>();
        button.OnClick.RemoveAllListeners();
        if (PerkRules.IsUpgradeable(n, d.MaxLevel))
        {
            PlayerData.SetText(text, string.Format(c, "<size=45>{0}</size>\n{1} +{2}{3} <color=green>(+{4}{5})", item.DisplayName, item.Description, value, d.Operator, d.Increase, d.Operator));
            if (menu.userCurrencies.GetValueOrDefault(CurrencyCodes.Gold) >= cost)
            {
                PlayerData.SetText(buttonText, string.Format(c, "<u>{0}</u>\n<size=75%>Lv.{1} -> <color=green>Lv.{2}", name, n, n + 1));
                PlayerData.SetText(priceText, cost.ToString(c) + " " + PlayerData.GoldIcon());
                button.OnClick.AddListener(() => PerformPerkUpgrade(perkId, cost, toggle));
            }
            else
            {
                button.Interactable = false;
                PlayerData.SetText(priceText, "<color=red>" + cost.ToString(c) + " " + PlayerData.GoldIcon());
                PlayerData.SetText(buttonText, string.Format(c, "<u>{0}</u>\n<size=75%>Lv.{1} -> Lv.{2}", name, n, n + 1));
            }

            return;
        }

        button.Interactable = false;
        PlayerData.SetText(buttonText, string.Format(c, "<u>{0}</u>\n<size=75%>Lv.{1}<color=red>(MAX)", name, n));
        PlayerData.SetText(text, string.Format(c, "<size=45>{0}</size>\n{1} +{2}{3}", item.DisplayName, item.Description, value, d.Operator));
        PlayerData.SetText(priceText, "");
    }

    /// <summary>Raises the perk a level on the server; on "true" the cached gold and level follow and the dialog and page are drawn again.</summary>
    public void PerformPerkUpgrade(string perkId, long upgradeCost, Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        PlayerData.SetInteractable(perkUpgradeButton, false);

        if (Services.Backend is not { } backend)
        {
            return;
        }

        menu.CallFunctionWithLock(backend, "UpgradePerk", new Dictionary<string, string> { ["perkId"] = perkId }, () =>
        {
            // The button offered the upgrade only with this much gold held, so the price fits the balance.
            menu.SubstractGoldCurrency((int)upgradeCost);
            if (menu.FindOwned(perkId) is { } perk)
            {
                perk.RaiseLevel();
            }

            if (!toggle.IsDestroyed)
            {
                SelectedPerkButtonChanged(toggle);
            }

            SetPerkMenu();
        });
    }

    /// <summary>500 × 2^(level − 1): 500, 1000, 2000 … and 0 for level 0; in 64 bits, since the doubling passes a 32-bit number.</summary>
    public static long CalculatePerkUpgradeCost(int perkLevel) => PerkRules.UpgradeCost(perkLevel);

    // The box sits under the tapped perk, its needle pointing up at it; the canvas width picks the layout.
    private void PlacePerkDialog(SceneObject box, string perkId)
    {
        var rect = box.GetComponent<RectTransform>();
        var needle = box.Find("Needle")?.GetComponent<RectTransform>();
        if (!PerkDialogPlaces.TryGetValue(perkId, out var place))
        {
            SetAnchored(rect, new Vector2(9999f, 9999f));
            SetAnchored(needle, new Vector2(9999f, 9999f));
            return;
        }

        float width = menu.mainCanvas?.GetComponent<RectTransform>()?.Rect.Width ?? 0f;
        bool wide = (int)MathF.Ceiling(width) == WidePerkCanvas;
        SetAnchored(rect, wide ? place.Wide : place.Other);
        SetAnchored(needle, new Vector2(place.NeedleX, 115f));
    }

    private static void SetAnchored(RectTransform? rect, Vector2 position)
    {
        if (rect is not null)
        {
            rect.AnchoredPosition = position;
        }
    }
}
