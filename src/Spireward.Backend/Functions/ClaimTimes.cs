using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>The free chests' last claim times, kept as read-only entries in the plain UTC form the shop reads.</summary>
internal static class ClaimTimes
{
    /// <summary>The stored claim time; a player who never had one has never claimed, so the chest is ready.</summary>
    public static async Task<DateTime> LoadAsync(FunctionContext context, string key)
    {
        var row = await context.Store.GetDataAsync(context.PlayerId, key);
        if (row is null)
        {
            return DateTime.MinValue;
        }

        return ChestRules.TryParseClaimTime(row.Value, out var utc) ? utc : throw new InvalidDataException($"The entry {key} holds \"{row.Value}\".");
    }

    public static Task SaveAsync(FunctionContext context, string key, DateTime utc) =>
        context.Store.SetDataAsync(context.PlayerId, new DataRow(key, ChestRules.FormatClaimTime(utc), context.Now));

    /// <summary>Refuses unless the chest's interval has passed by the server's clock, then stamps the claim now.</summary>
    public static async Task ClaimAsync(FunctionContext context, string key, TimeSpan interval, string chest)
    {
        var now = context.NowTime.UtcDateTime;
        var last = await LoadAsync(context, key);
        if (!ChestRules.IsReady(last, now, interval))
        {
            var left = ChestRules.Remaining(last, now, interval);
            throw Refusals.NotReady($"The free {chest} chest is ready in {(int)left.TotalHours} h {left.Minutes} min {left.Seconds} s.");
        }

        await SaveAsync(context, key, now);
    }
}
