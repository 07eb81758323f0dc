using System.Globalization;
using System.Text.Json;
using Spireward.Contracts;
using Spireward.Game.Hero;
using Spireward.Game.Platform;
using Spireward.Game.Profile;

namespace Spireward.Game.Progression;

/// <summary>
/// Builds the record a hero carries into a run from four sources: the selected hero's catalog data and level,
/// the main stat of the equipped weapon and armour, the special bonuses of every equipped item by rarity, and the
/// eight perks at their levels. It reads a profile as the menu holds it (catalog, inventory, local save) and
/// changes none of it, so the menu and a run started from the command line assemble the same hero.
/// </summary>
public sealed class HeroStatAssembly(IReadOnlyList<CatalogItem> catalog, IReadOnlyList<InventoryItem> inventory, SaveData save)
{
    public const string SpearHeroId = "hero_spear";

    public const string EquipmentBonusPerk = "perk_equipmentbonus";
    public const string PowerPerk = "perk_power";
    public const string VitalityPerk = "perk_vitality";
    public const string StrongMindPerk = "perk_strongmind";
    public const string QuickStepsPerk = "perk_quicksteps";
    public const string AgilityPerk = "perk_agility";
    public const string LifestealPerk = "perk_lifesteal";
    public const string DodgePerk = "perk_dodge";

    /// <summary>The armour slots whose main stat is health, in the order they are added.</summary>
    private static readonly string[] ArmourTypes = [ItemTypes.Helmet, ItemTypes.Chest, ItemTypes.Legs, ItemTypes.Foot];

    private readonly IReadOnlyList<CatalogItem> catalog = catalog ?? throw new ArgumentNullException(nameof(catalog));
    private readonly IReadOnlyList<InventoryItem> inventory = inventory ?? throw new ArgumentNullException(nameof(inventory));
    private readonly SaveData save = save ?? throw new ArgumentNullException(nameof(save));

    /// <summary>The run stats of the selected hero with its equipment and perks.</summary>
    public HeroStats CalculateAllStatsForMain()
    {
        string heroId = save.selectedHeroId ?? throw new InvalidOperationException("No hero is selected in the local save.");
        var heroItem = GetItemFromCatalog(heroId) ?? throw new InvalidOperationException($"The catalog has no hero {heroId}.");
        var h = CatalogRecords.HeroData(heroItem);

        var s = CalculateSlotStats();
        s.equipmentBonus += CalculatePerkStats(EquipmentBonusPerk);

        // The equipment bonus raises the weapon's and the armour's main stat by a percent of it.
        int weapon = CalculateItemBaseStat(EquippedItem(ItemTypes.Bracer));
        s.attackDamage += (s.equipmentBonus * weapon / 100f) + weapon;
        s.attackDamage += CalculatePerkStats(PowerPerk);
        s.attackDamage += CalculateHeroAd(heroId);

        foreach (string type in ArmourTypes)
        {
            int armour = CalculateItemBaseStat(EquippedItem(type));
            s.maxHealth += (s.equipmentBonus * armour / 100f) + armour;
        }

        s.maxHealth += CalculatePerkStats(VitalityPerk);
        s.maxHealth += CalculateHeroHp(heroId);

        s.critChance += h.CriticalChance;
        s.critChance += CalculatePerkStats(StrongMindPerk);

        float m = (float)h.MovementSpeed * 4.5f;
        s.movementSpeed = m + (s.movementSpeed * m / 100f);
        float moving = s.movementSpeed;
        s.movementSpeed = moving + (moving * CalculatePerkStats(QuickStepsPerk) / 100f);

        // The record starts at attack speed 1, so a hero without bonuses runs at its own speed plus 0.01.
        s.attackSpeed = ((s.attackSpeed + CalculatePerkStats(AgilityPerk)) / 100f) + (float)h.AttackSpeed;

        s.lifeSteal += CalculatePerkStats(LifestealPerk);
        s.dodgeChance += CalculatePerkStats(DodgePerk);

        s.skillDamage = h.SkillBaseValue + CalculateHeroSkillDamageIncrease(heroId, h.SkillValueIncrease) + s.skillDmgIncrease;
        if (heroId == SpearHeroId)
        {
            // The spear hero has no area skill: its skill value feeds its rage bonuses instead, and it starts charged.
            s.skillMana = 1f;
            s.skillDamage -= s.skillDmgIncrease;
            s.rageLS += s.skillDamage;
            s.rageAS += s.skillDamage;
        }

        s.health = s.maxHealth;
        return s;
    }

    /// <summary>The run stats of a hero at a level with nothing equipped and no perks: a profile that holds only the hero.</summary>
    public static HeroStats ForHero(string heroId, HeroDataForJson hero, int level)
    {
        ArgumentNullException.ThrowIfNull(heroId);
        ArgumentNullException.ThrowIfNull(hero);
        var item = new CatalogItem(heroId, ItemClasses.Hero, heroId, null, JsonSerializer.Serialize(hero, ServerResult.RecordOptions), new Dictionary<string, uint>(), []);
        var instance = new InventoryItem
        {
            ItemId = heroId,
            ItemInstanceId = heroId,
            ItemClass = ItemClasses.Hero,
            CustomData = new Dictionary<string, string>(StringComparer.Ordinal) { [ItemKeys.Level] = level.ToString(CultureInfo.InvariantCulture) },
        };
        var save = SaveData.NewSave();
        save.selectedHeroId = heroId;
        return new HeroStatAssembly([item], [instance], save).CalculateAllStatsForMain();
    }

    /// <summary>A fresh record holding only the special bonuses of the equipped items.</summary>
    public HeroStats CalculateSlotStats()
    {
        var s = new HeroStats();
        foreach (var slot in save.itemSlots)
        {
            if (GetItemInstanceFromId(slot.itemInstanceId) is not { } item || GetItemFromCatalog(item.ItemId) is not { } catalogItem)
            {
                continue;
            }

            // An item carries the specials of its own rarity row and of every row below it.
            var rows = CatalogRecords.ItemData(catalogItem);
            for (int r = 0; r <= (int)item.Rarity; r++)
            {
                AddSpecial(s, rows.Row((Rarity)r));
            }
        }

        // A legendary cape counts the specials of all its rows twice.
        if (EquippedItem(ItemTypes.Cape) is { } cape && cape.Custom(ItemKeys.Rarity) == nameof(Rarity.Legendary)
            && GetItemFromCatalog(cape.ItemId) is { } capeItem)
        {
            var rows = CatalogRecords.ItemData(capeItem);
            foreach (var rarity in Enum.GetValues<Rarity>())
            {
                AddSpecial(s, rows.Row(rarity));
            }
        }

        return s;
    }

    public static int CalculateHeroAd(int baseAd, int increase, int level) => HeroRules.StatAtLevel(baseAd, increase, level);

    /// <summary>The hero's attack at its level; 0 for a hero the catalog does not hold.</summary>
    public int CalculateHeroAd(string heroId) =>
        GetItemFromCatalog(heroId) is { } item ? CalculateHeroAd(CatalogRecords.HeroData(item).AttackDamage, CatalogRecords.HeroData(item).AttackDamageIncrease, HeroLevel(heroId)) : 0;

    public static int CalculateHeroHp(int baseHp, int increase, int level) => HeroRules.StatAtLevel(baseHp, increase, level);

    /// <summary>The hero's health at its level; 0 for a hero the catalog does not hold.</summary>
    public int CalculateHeroHp(string heroId) =>
        GetItemFromCatalog(heroId) is { } item ? CalculateHeroHp(CatalogRecords.HeroData(item).Health, CatalogRecords.HeroData(item).HealthIncrease, HeroLevel(heroId)) : 0;

    /// <summary>The skill damage the hero's levels above 1 add.</summary>
    public float CalculateHeroSkillDamageIncrease(string heroId, float increase) => (HeroLevel(heroId) - 1) * increase;

    public static int CalculatePerkStats(PerkDataForJson perk, int perkLevel)
    {
        ArgumentNullException.ThrowIfNull(perk);
        return PerkRules.Value(perk.BaseStat, perk.Increase, perk.MaxLevel, perkLevel);
    }

    /// <summary>The perk's value at the level of its first instance; a perk the player does not hold adds nothing.</summary>
    public int CalculatePerkStats(string perkName)
    {
        if (GetItemFromCatalog(perkName) is not { } item || inventory.FirstOrDefault(i => i.ItemId == perkName) is not { } owned)
        {
            return 0;
        }

        return CalculatePerkStats(CatalogRecords.PerkData(item), owned.Level);
    }

    /// <summary>The main stat of an item at its rarity and level; 0 for no item.</summary>
    public int CalculateItemBaseStat(InventoryItem? item)
    {
        if (item is null || GetItemFromCatalog(item.ItemId) is not { } catalogItem)
        {
            return 0;
        }

        var row = CatalogRecords.ItemData(catalogItem).Row(item.Rarity);
        return ItemRules.BaseStat(row.BaseStat, row.Increase, item.Level);
    }

    /// <summary>The first inventory instance with this instance id; none for "empty" or an instance no longer held.</summary>
    public InventoryItem? GetItemInstanceFromId(string instanceId) =>
        instanceId == ItemSlot.Empty ? null : inventory.FirstOrDefault(i => i.ItemInstanceId == instanceId);

    public CatalogItem? GetItemFromCatalog(string itemId) => catalog.FirstOrDefault(i => i.ItemId == itemId);

    /// <summary>The item in the first slot of <paramref name="itemType"/>, or none.</summary>
    public InventoryItem? EquippedItem(string itemType) =>
        save.SlotOf(itemType) is { } slot ? GetItemInstanceFromId(slot.itemInstanceId) : null;

    // A hero without an instance (or without a level) is at level 1.
    private int HeroLevel(string heroId) => inventory.FirstOrDefault(i => i.ItemId == heroId)?.Level ?? 1;

    private static void AddSpecial(HeroStats s, ItemStats row) => BonusEffects.Apply(s, row.SpecialType, row.SpecialInt);
}
