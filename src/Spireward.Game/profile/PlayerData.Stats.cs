using Spireward.Game.Hero;
using Spireward.Game.Progression;

namespace Spireward.Game.Profile;

/// <summary>The run stats of the selected hero, assembled from the cached profile and the local save.</summary>
public sealed partial class PlayerData
{
    /// <summary>The stats the selected hero carries into the next run: its level, the six slots and the eight perks.</summary>
    public HeroStats CalculateAllStatsForMain() => StatAssembly().CalculateAllStatsForMain();

    /// <summary>Only the special bonuses of the equipped items.</summary>
    public HeroStats CalculateSlotStats() => StatAssembly().CalculateSlotStats();

    public int CalculateHeroAd(string heroId) => StatAssembly().CalculateHeroAd(heroId);

    public int CalculateHeroHp(string heroId) => StatAssembly().CalculateHeroHp(heroId);

    public float CalculateHeroSkillDamageIncrease(string heroId, float increase) => StatAssembly().CalculateHeroSkillDamageIncrease(heroId, increase);

    public int CalculatePerkStats(string perkName) => StatAssembly().CalculatePerkStats(perkName);

    public static int CalculatePerkStats(PerkDataForJson perk, int perkLevel) => HeroStatAssembly.CalculatePerkStats(perk, perkLevel);

    internal HeroStatAssembly StatAssembly() => new(catalog, userInventory, localSaveData);
}
