/*
 * Keeps the bought packs as one JSON entry per player. SaveAsync writes the whole list, so a
 * caller loads the record first and saves a new one with the pack added.
 */
using System.Text.Json;
using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>The read-only entry "chapter_pack": the chapter packs the player has bought.</summary>
internal sealed record ChapterPackRecord(IReadOnlyList<string> Packs)
{
    public static async Task<ChapterPackRecord> LoadAsync(FunctionContext context)
    {
        var row = await context.Store.GetDataAsync(context.PlayerId, ChapterPackRules.RecordKey);
        // No entry means that nothing was bought yet, so callers get an empty list, not null.
        return row is null ? new ChapterPackRecord([]) : JsonSerializer.Deserialize<ChapterPackRecord>(row.Value, WireJson.Options)!;
    }

    public Task SaveAsync(FunctionContext context) =>
        context.Store.SetDataAsync(context.PlayerId, new DataRow(ChapterPackRules.RecordKey, JsonSerializer.Serialize(this, WireJson.Options), context.Now));
}
