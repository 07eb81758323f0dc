using System.Collections;
using System.Globalization;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Monetisation;
using Spireward.Game.Platform;
using Spireward.Game.Profile;

namespace Spireward.Game.Progression;

/// <summary>
/// The hero page: every hero of the catalog as a toggle; the toggled hero's name, level, stats, skill and turning
/// model; select and upgrade for an owned hero, the price and a buy button for one that is not.
/// </summary>
public sealed class HeroView(PlayerData menu)
{
    /// <summary>Address prefix of a hero's model without its run components, followed by the hero's type.</summary>
    public const string HeroModelPrefix = "Hero_No_Component_";

    /// <summary>Address prefix of a hero's portrait, followed by the hero's type.</summary>
    public const string HeroIconPrefix = "Icon_";

    /// <summary>The gem sprite inside a text.</summary>
    public const string GemIcon = "<sprite name=\"icon_gem\">";

    /// <summary>Template of a hero toggle, with the portrait image "Background".</summary>
    public SceneObject? heroToggleTemplate;

    /// <summary>The list of hero toggles; it carries their toggle group.</summary>
    public SceneObject? parent_HeroList;

    /// <summary>Where the toggled hero's model is placed.</summary>
    public SceneObject? parent_3DHero;

    /// <summary>"HeroName", "LevelBar/Needle/LevelText", "AD/Text", "HP/Text", "AS/Text", "CC/Text", "MS/Text", "Skill" and "Skill/SkillText".</summary>
    public SceneObject? heroInfoContainer;

    /// <summary>The buttons "Select" (label "Select/Text") and "Upgrade" (label "Upgrade/Text") of an owned hero.</summary>
    public SceneObject? heroOwnedButtons;

    /// <summary>The buy button of a hero not owned, with its label "Price".</summary>
    public SceneObject? heroNotOwnedButtons;

    /// <summary>The hero the heroes page shows, and the page's toggle for each hero.</summary>
    public string toggledHeroId = "";

    public List<Toggle> heroToggles = [];

    /// <summary>The load of the selected hero's preview, released when another is shown.</summary>
    public LoadHandle<SceneObject>? selectedHeroHandle;

    private World World => menu.World;

    private GameServices Services => GameServices.Of(menu.World);

    /// <summary>Draws the hero page from the profile and shows the selected hero.</summary>
    internal void SetHeroMenu()
    {
        if (parent_HeroList is not { } list || heroToggleTemplate is not { } template)
        {
            return;
        }

        // The old toggles leave the group before they go, so the group never answers with one of them.
        foreach (var old in heroToggles)
        {
            old.Group = null;
        }

        menu.ClearAllChildren(list);
        heroToggles.Clear();
        var group = list.GetComponent<ToggleGroup>() ?? list.AddComponent<ToggleGroup>();
        foreach (var hero in menu.catalog.Where(c => c.ItemClass == ItemClasses.Hero))
        {
            string type = PlayerData.GetItemType(hero.ItemId);
            var obj = World.Instantiate(template, list.Transform, active: true);
            obj.Name = hero.ItemId;
            var toggle = obj.GetComponent<Toggle>()!;
            toggle.SetIsOnWithoutNotify(false);
            toggle.Group = group;
            toggle.OnValueChanged.RemoveAllListeners();
            toggle.OnValueChanged.AddListener(_ => SelectedHeroChanged(toggle, HeroModelPrefix + type));
            heroToggles.Add(toggle);
            PlayerData.SetText(obj.Find("Name")?.GetComponent<Label>(), hero.DisplayName);
            menu.StartSequence(AssignHeroSprite(obj.Transform, HeroIconPrefix + type));
        }

        // The first drawing shows the selected hero; a redraw (after a purchase or an upgrade) keeps the hero on show,
        // so a hero just bought is seen as owned at once.
        var selected = heroToggles.FirstOrDefault(t => t.SceneObject.Name == toggledHeroId)
            ?? heroToggles.FirstOrDefault(t => t.SceneObject.Name == menu.localSaveData.selectedHeroId)
            ?? heroToggles.FirstOrDefault();
        if (selected is null)
        {
            return;
        }

        toggledHeroId = selected.SceneObject.Name;
        selected.SetIsOnWithoutNotify(true);
        SelectedHeroChanged(selected, HeroModelPrefix + PlayerData.GetItemType(selected.SceneObject.Name));
    }

    /// <summary>
    /// Change handler of every hero toggle. Switching heroes fires twice: the old toggle's switch-off only records
    /// the new hero, the new toggle's switch-on draws it; a call for the hero on show draws it again.
    /// </summary>
    public void SelectedHeroChanged(Toggle toggle, string address)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        string? active = parent_HeroList?.GetComponent<ToggleGroup>()?.ActiveToggle?.SceneObject.Name;
        if (active is null)
        {
            return;
        }

        if (active != toggledHeroId)
        {
            toggledHeroId = active;
            return;
        }

        if (menu.FindInCatalog(toggledHeroId) is not { } heroItem)
        {
            return;
        }

        var h = CatalogRecords.HeroData(heroItem);
        int level = 1;
        bool owned = IsHeroOwned(toggledHeroId);
        if (menu.FindOwned(toggledHeroId) is { } instance)
        {
            if (instance.Custom(ItemKeys.Level) is null)
            {
                instance.SetCustom(ItemKeys.Level, "1");
            }

            level = instance.Level;
        }

        var c = CultureInfo.InvariantCulture;
        int playerLevel = menu.CalculatePlayerLevel();
        string attack = HeroRules.StatAtLevel(h.AttackDamage, h.AttackDamageIncrease, level).ToString(c);
        string health = HeroRules.StatAtLevel(h.Health, h.HealthIncrease, level).ToString(c);
        if (owned && IsUpgradeable(toggledHeroId))
        {
            attack += string.Format(c, "<color=green> (+{0})", h.AttackDamageIncrease);
            health += string.Format(c, "<color=green> (+{0})", h.HealthIncrease);
        }

        if (heroInfoContainer is { } info)
        {
            PlayerData.SetText(InfoLabel(info, "HeroName"), heroItem.DisplayName);
            PlayerData.SetText(InfoLabel(info, "LevelBar/Needle/LevelText"), string.Format(c, "{0}/{1}", level, playerLevel));
            if (info.Find("LevelBar/Needle")?.GetComponent<Image>() is { } needle)
            {
                needle.FillAmount = playerLevel <= 0 ? 1f : Math.Clamp((float)level / playerLevel, 0f, 1f);
            }

            PlayerData.SetText(InfoLabel(info, "AD/Text"), attack);
            PlayerData.SetText(InfoLabel(info, "HP/Text"), health);
            PlayerData.SetText(InfoLabel(info, "AS/Text"), h.AttackSpeed.ToString("G15", c));
            PlayerData.SetText(InfoLabel(info, "CC/Text"), h.CriticalChance.ToString(c));
            PlayerData.SetText(InfoLabel(info, "MS/Text"), h.MovementSpeed.ToString("G15", c));
            PlayerData.SetText(InfoLabel(info, "Skill/SkillText"), "<b>Skill: </b>" + h.SkillDescription);
            menu.AssignSpriteToImage("Skill_Sprite[Icon_Skill_" + PlayerData.GetItemType(toggledHeroId) + "_On]", info.Find("Skill")?.GetComponent<Image>());
        }

        if (parent_3DHero is { } place)
        {
            menu.StartSequence(AssignHero(place, address));
        }

        SetHeroMenuButtons(owned, toggledHeroId, toggle);
    }

    /// <summary>The button area: select and upgrade for an owned hero, its price and the buy button otherwise.</summary>
    public void SetHeroMenuButtons(bool owned, string heroId, Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(heroId);
        ArgumentNullException.ThrowIfNull(toggle);
        var c = CultureInfo.InvariantCulture;
        heroOwnedButtons?.SetActive(owned);
        heroNotOwnedButtons?.SetActive(!owned);
        if (owned)
        {
            if (heroOwnedButtons?.Find("Select") is { } selectObj)
            {
                bool selected = heroId == menu.localSaveData.selectedHeroId;
                if (selectObj.GetComponent<Image>() is { } image)
                {
                    image.Enabled = !selected;
                }

                if (selectObj.GetComponent<Button>() is { } select)
                {
                    select.Interactable = !selected;
                }

                if (selectObj.Find("Text")?.GetComponent<Label>() is { } label)
                {
                    // Without its button picture the label stands on the page, so it takes the page's light ink.
                    label.Text = selected ? "Selected" : "Select";
                    label.Color = selected ? UI.MenuStyle.Teal : UI.MenuStyle.Background;
                }
            }

            int cost = CalculateHeroUpgradeCost(heroId);
            if (heroOwnedButtons?.Find("Upgrade") is { } upgradeObj && upgradeObj.GetComponent<Button>() is { } upgrade)
            {
                bool upgradeable = IsUpgradeable(heroId) && menu.userCurrencies.GetValueOrDefault(CurrencyCodes.Gold) >= cost;
                PlayerData.SetText(upgradeObj.Find("Text")?.GetComponent<Label>(), cost.ToString(c) + " " + PlayerData.GoldIcon());
                upgrade.OnClick.RemoveAllListeners();
                upgrade.Interactable = upgradeable;
                if (upgradeable)
                {
                    upgrade.OnClick.AddListener(() => PerformHeroUpgrade(heroId, toggle, cost));
                }
            }

            return;
        }

        if (heroNotOwnedButtons is not { } buyObj || menu.FindInCatalog(heroId) is not { } item || buyObj.GetComponent<Button>() is not { } buy)
        {
            return;
        }

        var price = buyObj.Find("Price")?.GetComponent<Label>();
        buy.OnClick.RemoveAllListeners();
        buy.Interactable = true;
        if (item.Tags.Count > 0)
        {
            if (item.Tags.Any(t => t.Contains("iap", StringComparison.Ordinal)))
            {
                var store = menu.GetComponent<IAPManager>();
                PlayerData.SetText(price, store?.RequestPriceString(heroId) ?? "none");
                buy.OnClick.AddListener(() => menu.BuyInStore(heroId));
            }
            else
            {
                // A hero for sale must be sold for gems or through the store; one tagged otherwise cannot be bought.
                PlayerData.SetText(price, "Not for sale");
                buy.Interactable = false;
            }

            return;
        }

        uint gems = item.VirtualCurrencyPrices.GetValueOrDefault(CurrencyCodes.Gems);
        PlayerData.SetText(price, gems.ToString(c) + " " + GemIcon);
        buy.OnClick.AddListener(() => BuyHeroWithGems(item));
    }

    /// <summary>The "Select" button: the toggled hero becomes the one runs use, and the save keeps it.</summary>
    public void HeroSelectButton()
    {
        menu.localSaveData.selectedHeroId = toggledHeroId;
        var toggle = heroToggles.FirstOrDefault(t => t.SceneObject.Name == toggledHeroId);
        if (toggle is not null)
        {
            SetHeroMenuButtons(IsHeroOwned(toggledHeroId), toggledHeroId, toggle);
        }

        menu.LocalSave();
    }

    /// <summary>Raises the hero a level on the server; on "true" the cached level and gold follow and the page is drawn again.</summary>
    public void PerformHeroUpgrade(string heroId, Toggle toggle, int upgradeCost)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        if (menu.FindOwned(heroId) is not { } instance || Services.Backend is not { } backend)
        {
            return;
        }

        PlayerData.SetInteractable(heroOwnedButtons?.Find("Upgrade")?.GetComponent<Button>(), false);

        menu.CallFunctionWithLock(backend, "UpgradeHero", new Dictionary<string, string> { ["instanceId"] = instance.ItemInstanceId }, () =>
        {
            instance.RaiseLevel();
            menu.SubstractGoldCurrency(upgradeCost);
            if (!toggle.IsDestroyed)
            {
                // The toggle is already on, so its change event is fired by hand to draw the page again.
                toggle.SetIsOnWithoutNotify(true);
                toggle.OnValueChanged.Invoke(true);
            }
        });
    }

    /// <summary>Twice an item's gold price at the hero's level: 200 × L up to 30, 300 × L − 100 from 31, nothing from 60.</summary>
    public int CalculateHeroUpgradeCost(string heroId) => HeroRules.UpgradeCost(menu.FindOwned(heroId)?.Level ?? 1);

    /// <summary>A hero goes up to the player's own level and no further.</summary>
    public bool IsUpgradeable(string heroId) => HeroRules.IsUpgradeable(menu.FindOwned(heroId)?.Level ?? 1, menu.CalculatePlayerLevel());

    /// <summary>True for "none" and for a hero the inventory holds.</summary>
    public bool IsHeroOwned(string id) => id == "none" || menu.userInventory.Any(i => i.ItemId == id);

    /// <summary>Shows one model at a time: the one on show is released, the new one placed under <paramref name="parent"/>.</summary>
    public IEnumerator AssignHero(SceneObject parent, string address)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(address);
        if (selectedHeroHandle is { Result: { } shown })
        {
            World.Assets.ReleaseInstance(shown);
        }

        // A model still loading for the hero shown before is dropped when it arrives.
        if (selectedHeroHandle is { IsDone: false } loading)
        {
            loading.OnCompleted(h => World.Assets.ReleaseInstance(h.Result));
        }

        var handle = World.Assets.InstantiateAsync(address, parent.Transform);
        selectedHeroHandle = handle;
        yield return handle;
    }

    /// <summary>Loads a portrait into the image "Background" of a hero toggle; a failed load leaves it as it was.</summary>
    public IEnumerator AssignHeroSprite(Transform transform, string address)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var handle = World.Assets.LoadAsync<Sprite>(address);
        yield return handle;
        if (handle.Succeeded && !transform.SceneObject.IsDestroyed && transform.SceneObject.Find("Background")?.GetComponent<Image>() is { } image)
        {
            image.SpriteKey = address;
        }
    }

    // A hero for gems is bought at its catalog price; a player short of gems is told how many it takes.
    private void BuyHeroWithGems(CatalogItem item)
    {
        uint price = item.VirtualCurrencyPrices.GetValueOrDefault(CurrencyCodes.Gems);
        if (menu.userCurrencies.GetValueOrDefault(CurrencyCodes.Gems) < price)
        {
            menu.ShowMessage(string.Format(CultureInfo.InvariantCulture, "You need {0} gems to buy {1}.", price, item.DisplayName));
            return;
        }

        menu.BuyItemFromCatalog(item, CurrencyCodes.Gems);
    }

    private static Label? InfoLabel(SceneObject info, string path) => info.Find(path)?.GetComponent<Label>();
}
