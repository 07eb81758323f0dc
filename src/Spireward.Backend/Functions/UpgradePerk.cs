using System.Text.Json.Nodes;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>
/// Raises the player's perk of that catalog id a level for the shared perk price in gold, up to the perk's
/// highest level in the catalog.
/// </summary>
public sealed class UpgradePerk : IServerFunction
{
    public string Name => "UpgradePerk";

    public IReadOnlyList<FunctionParameter> Parameters { get; } = [FunctionParameter.Text("perkId", "The perk's catalog id.")];

    public async Task<JsonNode?> RunAsync(FunctionContext context)
    {
        var perkId = context.Parameters.RequireString("perkId");
        var perk = CatalogLookup.Require(context, perkId, item => item.ItemClass == "perk", "a perk");

        // The perk's level is the first instance's, as the perk page reads it.
        var instance = (await context.Store.GetItemsByIdAsync(context.PlayerId, perkId)).FirstOrDefault()
            ?? throw Refusals.NotOwned($"The player does not hold the perk {perkId}.");
        int level = InstanceData.LevelOf(instance);
        int maxLevel = PerkData.Of(perk).MaxLevel;
        if (!PerkRules.IsUpgradeable(level, maxLevel))
        {
            throw Refusals.MaxLevel($"{perkId} is at level {level}, its highest is {maxLevel}.");
        }

        var wallet = await context.WalletAsync();
        await wallet.ChangeAsync(ItemRules.Gold, -PerkRules.UpgradeCost(level), "upgrade_perk:" + perkId);
        if (perkId == PerkRules.IdleBonus)
        {
            // The idle gold gathered so far was earned at the old rate; only what comes after pays the new one.
            await (await TimeBonusAccrual.LoadOrStartAsync(context)).BankStretchAsync(context);
        }

        await context.Store.UpdateItemAsync(context.PlayerId, InstanceData.WithLevel(instance, level + 1));
        return true;
    }
}
