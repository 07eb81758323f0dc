using System.Text.Json;
using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>
/// The idle reward accrued since the last claim, kept as the read-only entry "time_bonus": when the accrual
/// started (Unix milliseconds, the server's clock) and which material the next unit goes to. A new profile's
/// accrual starts at its set-up; a profile made before the entry existed starts at its first look.
/// </summary>
internal sealed record TimeBonusAccrual(long Since, int NextMaterial)
{
    public const string RecordKey = "time_bonus";

    public static async Task<TimeBonusAccrual> LoadOrStartAsync(FunctionContext context)
    {
        var row = await context.Store.GetDataAsync(context.PlayerId, RecordKey);
        if (row is not null)
        {
            return JsonSerializer.Deserialize<TimeBonusAccrual>(row.Value, WireJson.Options)!;
        }

        var started = new TimeBonusAccrual(context.Now, 0);
        await started.SaveAsync(context);
        return started;
    }

    public long ElapsedSeconds(FunctionContext context) => Math.Max(0, context.Now - Since) / 1000;

    /// <summary>What has accrued now: gold at the player's idle-perk rate, and the materials dealt so far.</summary>
    public async Task<(int Gold, TimeRewardMaterialsForJson Materials, int Units)> AccruedAsync(FunctionContext context)
    {
        var perk = PerkData.Of(context.Content.Items[PerkRules.IdleBonus]);
        int goldPerMinute = perk.ValueAt(await PerkData.LevelAsync(context, PerkRules.IdleBonus));
        long elapsed = ElapsedSeconds(context);
        int units = TimeBonusRules.MaterialUnits(elapsed);
        return (TimeBonusRules.Gold(elapsed, goldPerMinute), TimeRewardMaterialsForJson.From(TimeBonusRules.DealMaterials(units, NextMaterial)), units);
    }

    public Task SaveAsync(FunctionContext context) =>
        context.Store.SetDataAsync(context.PlayerId, new DataRow(RecordKey, JsonSerializer.Serialize(this, WireJson.Options), context.Now));
}
