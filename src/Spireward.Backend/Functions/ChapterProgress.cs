using System.Text.Json;
using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>The read-only entry "ChapterData": the highest chapter reached and the highest floor reached in it.</summary>
public sealed record ChapterProgress(int Chapter, int Level)
{
    public const string Key = "ChapterData";

    public static async Task<ChapterProgress> LoadAsync(IStoreSession store, string playerId)
    {
        var row = await store.GetDataAsync(playerId, Key);
        if (row is null)
        {
            return new ChapterProgress(1, 0);
        }

        using var document = JsonDocument.Parse(row.Value);
        var root = document.RootElement;
        return new ChapterProgress(root.GetProperty("Chapter").GetInt32(), root.GetProperty("Level").GetInt32());
    }

    public Task SaveAsync(IStoreSession store, string playerId, long now) =>
        store.SetDataAsync(playerId, new DataRow(Key, Json(), now));

    public string Json() => JsonSerializer.Serialize(new { Chapter, Level });

    /// <summary>Chapter s is open when reached, or when it is the next one and the reached chapter's last floor was reached.</summary>
    public bool IsOpen(int chapter, Func<int, int> floorsOf) => ChapterRules.IsOpen(chapter, Chapter, Level, floorsOf);

    /// <summary>The highest floor reached in a chapter: all of an earlier chapter, none of a later one.</summary>
    public int ReachedIn(int chapter, Func<int, int> floorsOf) => ChapterRules.ReachedIn(chapter, Chapter, Level, floorsOf);
}
