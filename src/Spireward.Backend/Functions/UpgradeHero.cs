using System.Text.Json.Nodes;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>
/// Raises one of the player's heroes a level for the shared hero price in gold; refused at the player's own level
/// (from the "EXP" statistic) and at the end of the price table.
/// </summary>
public sealed class UpgradeHero : IServerFunction
{
    public string Name => "UpgradeHero";

    public IReadOnlyList<FunctionParameter> Parameters { get; } = [FunctionParameter.Text("instanceId", "The owned hero instance.")];

    public async Task<JsonNode?> RunAsync(FunctionContext context)
    {
        var instanceId = context.Parameters.RequireString("instanceId");
        var hero = await context.Store.GetItemAsync(context.PlayerId, instanceId)
            ?? throw Refusals.NotOwned($"The player holds no hero instance \"{instanceId}\".");
        if (hero.ItemClass != "hero")
        {
            throw Refusals.WrongKind($"Instance \"{instanceId}\" is {hero.ItemId}, which is not a hero.");
        }

        int level = InstanceData.LevelOf(hero);
        var experience = (await context.Store.GetStatisticsAsync(context.PlayerId)).FirstOrDefault(s => s.Name == FinishSession.ExperienceStatistic)?.Value;
        int playerLevel = LevelRules.PlayerLevel(experience);
        if (!HeroRules.IsUpgradeable(level, playerLevel))
        {
            throw Refusals.MaxLevel(level >= HeroRules.MaxLevel
                ? $"{hero.ItemId} is at level {level}, the highest a hero reaches."
                : $"{hero.ItemId} is at level {level}; a hero cannot pass the player's level {playerLevel}.");
        }

        var wallet = await context.WalletAsync();
        await wallet.ChangeAsync(ItemRules.Gold, -HeroRules.UpgradeCost(level), "upgrade_hero:" + hero.ItemId);
        await context.Store.UpdateItemAsync(context.PlayerId, InstanceData.WithLevel(hero, level + 1));
        return true;
    }
}
