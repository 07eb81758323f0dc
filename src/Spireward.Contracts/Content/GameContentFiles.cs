using System.Text.Json;
using System.Text.Json.Nodes;

namespace Spireward.Contracts;

/// <summary>
/// Reads the content data files shipped inside this assembly. In catalog.json an item's custom data is written
/// as a JSON object for designers; it is handed out as the JSON text the wire carries.
/// </summary>
public static class GameContentFiles
{
    public static IReadOnlyList<CatalogItem> ReadCatalog()
    {
        var root = JsonNode.Parse(ReadText("catalog.json"))!.AsObject();
        var items = new List<CatalogItem>();
        foreach (var node in root["items"]!.AsArray())
        {
            var entry = node!.AsObject();
            if (entry["customData"] is JsonObject custom)
            {
                entry["customData"] = custom.ToJsonString();
            }

            entry["description"] ??= null;
            entry["customData"] ??= null;
            items.Add(entry.Deserialize<CatalogItem>(WireJson.Options)!);
        }

        return items;
    }

    public static IReadOnlyList<ChapterSettings> ReadChapters() =>
        JsonNode.Parse(ReadText("chapters.json"))!["chapters"]!.Deserialize<List<ChapterSettings>>(WireJson.Options)!;

    public static IReadOnlyList<DropTable> ReadDropTables() =>
        JsonNode.Parse(ReadText("droptables.json"))!["tables"]!.Deserialize<List<DropTable>>(WireJson.Options)!;

    public static IReadOnlyDictionary<string, string> ReadTitleData() =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(ReadText("titledata.json"), WireJson.Options)!;

    public static string ReadText(string fileName)
    {
        using var stream = typeof(GameContentFiles).Assembly.GetManifestResourceStream("Spireward.Content." + fileName)
            ?? throw new FileNotFoundException("No content file " + fileName);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
