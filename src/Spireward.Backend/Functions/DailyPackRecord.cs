using System.Text.Json;
using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>
/// The read-only entry "daily_pack": when a daily pack was last taken (a UTC time with its zone) and which packs
/// that UTC day. Once that day is over the packs count as not taken, whether or not "ResetDailyPack" ran.
/// </summary>
internal sealed record DailyPackRecord(string Timestamp, IReadOnlyList<string> Packs)
{
    public static async Task<DailyPackRecord> LoadAsync(FunctionContext context)
    {
        var row = await context.Store.GetDataAsync(context.PlayerId, DailyPackRules.RecordKey);
        return row is null
            ? new DailyPackRecord(DailyPackRules.FormatTimestamp(DateTime.UnixEpoch), [])
            : JsonSerializer.Deserialize<DailyPackRecord>(row.Value, WireJson.Options)!;
    }

    public DateTime LastTaken => DailyPackRules.TryParseTimestamp(Timestamp, out var utc)
        ? utc
        : throw new InvalidDataException($"The entry {DailyPackRules.RecordKey} holds the time \"{Timestamp}\".");

    /// <summary>The packs taken in the UTC day in progress.</summary>
    public IReadOnlyList<string> TakenNow(FunctionContext context) => DailyPackRules.TakenNow(Packs, LastTaken, context.NowTime.UtcDateTime);

    /// <summary>Records a pack taken now, on top of the packs already taken today.</summary>
    public Task TakeAsync(FunctionContext context, string packId)
    {
        var taken = TakenNow(context);
        return SaveAsync(context, taken.Contains(packId) ? taken : [.. taken, packId]);
    }

    public static Task SaveAsync(FunctionContext context, IReadOnlyList<string> packs) =>
        context.Store.SetDataAsync(context.PlayerId, new DataRow(
            DailyPackRules.RecordKey,
            JsonSerializer.Serialize(new DailyPackRecord(DailyPackRules.FormatTimestamp(context.NowTime.UtcDateTime), packs), WireJson.Options),
            context.Now));
}
