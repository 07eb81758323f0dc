using System.Text.Json;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>A perk's numbers from its catalog custom data, and its level as the player holds it.</summary>
internal sealed record PerkData(int BaseStat = 0, int Increase = 0, int MaxLevel = 0)
{
    public static PerkData Of(CatalogItem perk) => JsonSerializer.Deserialize<PerkData>(perk.CustomData ?? "{}", WireJson.Options) ?? new();

    /// <summary>The level of the player's first instance of the perk, as the menus read it; 1 when it has none yet.</summary>
    public static async Task<int> LevelAsync(FunctionContext context, string perkId)
    {
        var instance = (await context.Store.GetItemsByIdAsync(context.PlayerId, perkId)).FirstOrDefault();
        return instance is null ? 1 : InstanceData.LevelOf(instance);
    }

    public int ValueAt(int level) => PerkRules.Value(BaseStat, Increase, MaxLevel, level);
}
