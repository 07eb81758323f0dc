using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spireward.Backend.Storage;

namespace Spireward.Backend.Functions;

/// <summary>
/// The starting profile: the starter bundle (hero, perks, equipment, gold, gems, energy) and the read-only
/// entries the menu reads. A profile that already holds the bundle gets nothing and the answer false.
/// </summary>
public sealed class SetNewUserData : IServerFunction
{
    public const string StarterBundle = "perk_bundle";

    public string Name => "setNewUserData";

    public async Task<JsonNode?> RunAsync(FunctionContext context)
    {
        var store = context.Store;
        if ((await store.GetItemsByIdAsync(context.PlayerId, StarterBundle)).Count > 0)
        {
            return false;
        }

        var wallet = await context.WalletAsync();
        await context.Granter.GrantAsync(store, wallet, context.PlayerId, context.Content.Items[StarterBundle], context.Now, "new_player");
        await new ChapterProgress(1, 0).SaveAsync(store, context.PlayerId, context.Now);
        var now = context.NowTime.UtcDateTime;
        // The daily pack's time is converted to UTC by its reader, so it carries its zone; the chest times are
        // read as they stand, so they are written as plain UTC times. The first golden chest is free at once.
        await SetUnlessThere(context, "daily_pack", JsonSerializer.Serialize(new { timestamp = now.ToString("o", CultureInfo.InvariantCulture), packs = Array.Empty<string>() }));
        await SetUnlessThere(context, "chapter_pack", JsonSerializer.Serialize(new { packs = Array.Empty<string>() }));
        await SetUnlessThere(context, "golden_chest_timestamp", PlainUtc(now.AddHours(-24)));
        await SetUnlessThere(context, "diamond_chest_timestamp", PlainUtc(now));
        await SetUnlessThere(context, TimeBonusAccrual.RecordKey, new TimeBonusAccrual(context.Now, 0).ToJson());
        return true;
    }

    public static string PlainUtc(DateTime utc) => utc.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>The set-up starts each timer and record only where none is kept: it never takes back a claim.</summary>
    private static async Task SetUnlessThere(FunctionContext context, string key, string value)
    {
        if (await context.Store.GetDataAsync(context.PlayerId, key) is null)
        {
            await context.Store.SetDataAsync(context.PlayerId, new DataRow(key, value, context.Now));
        }
    }
}
