using System.Text.Json;
using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>
/// The idle reward accrued since the last claim, kept as the read-only entry "time_bonus": when the accrual
/// started (Unix milliseconds, the server's clock) and which material the next unit goes to. A new profile's
/// accrual starts at its set-up; a profile made before the entry existed starts at its first look.
/// Gold accrues at the idle perk's rate in force over each stretch of time: when the perk changes level, the
/// gold of the stretch so far is banked at the old rate (<see cref="BankedGold"/>) and a new stretch begins
/// (<see cref="RateSince"/>; 0 means the stretch began with the accrual).
/// </summary>
internal sealed record TimeBonusAccrual(long Since, int NextMaterial, int BankedGold = 0, long RateSince = 0)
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

    public long ElapsedSeconds(FunctionContext context) => SecondsAt(context.Now);

    /// <summary>What has accrued now: gold at the idle-perk rates in force, and the materials dealt so far.</summary>
    public async Task<(int Gold, TimeRewardMaterialsForJson Materials, int Units)> AccruedAsync(FunctionContext context)
    {
        int gold = checked(BankedGold + StretchGold(context.Now, await GoldPerMinuteAsync(context)));
        int units = TimeBonusRules.MaterialUnits(ElapsedSeconds(context));
        return (gold, TimeRewardMaterialsForJson.From(TimeBonusRules.DealMaterials(units, NextMaterial)), units);
    }

    /// <summary>
    /// Before the idle perk changes level: banks the current stretch's gold at the rate it accrued at and starts
    /// a stretch at the new rate from now.
    /// </summary>
    public async Task BankStretchAsync(FunctionContext context)
    {
        int gold = StretchGold(context.Now, await GoldPerMinuteAsync(context));
        await (this with { BankedGold = checked(BankedGold + gold), RateSince = context.Now }).SaveAsync(context);
    }

    public string ToJson() => JsonSerializer.Serialize(this, WireJson.Options);

    public Task SaveAsync(FunctionContext context) =>
        context.Store.SetDataAsync(context.PlayerId, new DataRow(RecordKey, ToJson(), context.Now));

    private static async Task<int> GoldPerMinuteAsync(FunctionContext context) =>
        PerkData.Of(context.Content.Items[PerkRules.IdleBonus]).ValueAt(await PerkData.LevelAsync(context, PerkRules.IdleBonus));

    /// <summary>Whole seconds from the accrual's start to <paramref name="time"/>, never below 0.</summary>
    private long SecondsAt(long time) => Math.Max(0, time - Since) / 1000;

    /// <summary>
    /// The current stretch's gold: the accrual's counted time (its first 48 h) from the stretch's start to now,
    /// so the cap holds across stretches.
    /// </summary>
    private int StretchGold(long now, int goldPerMinute)
    {
        long from = RateSince == 0 ? 0 : SecondsAt(RateSince);
        return TimeBonusRules.Gold(SecondsAt(now), goldPerMinute) - TimeBonusRules.Gold(from, goldPerMinute);
    }
}
