using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Spireward.Game.Hero;

namespace Spireward.Game.Run;

/// <summary>
/// What the server fixes when it starts a run for a client that names its build: the run's seed (a decimal text, so no
/// JSON reader rounds its 64 bits) and the hero's stats as the server assembled them. The server writes it, the client
/// plays with it, and a replay of the run uses the server's copy.
/// </summary>
public sealed class RunStartForJson
{
    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };

    public string seed = "";

    public HeroStats stats = new();

    [JsonIgnore]
    public ulong Seed => ulong.Parse(seed, NumberStyles.None, CultureInfo.InvariantCulture);

    public static RunStartForJson Of(ulong seed, HeroStats stats) =>
        new() { seed = seed.ToString(CultureInfo.InvariantCulture), stats = stats };

    public JsonNode ToNode() => JsonSerializer.SerializeToNode(this, Fields)!;

    /// <summary>The answer of a run's start, or null when it is not one (an older server answers "true").</summary>
    public static RunStartForJson? Read(JsonNode? answer)
    {
        if (answer is not JsonObject)
        {
            return null;
        }

        try
        {
            var start = answer.Deserialize<RunStartForJson>(Fields);
            return start is { stats: not null } && ulong.TryParse(start.seed, NumberStyles.None, CultureInfo.InvariantCulture, out _) ? start : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static string StatsToJson(HeroStats stats) => JsonSerializer.Serialize(stats, Fields);

    public static HeroStats StatsFromJson(string json) =>
        JsonSerializer.Deserialize<HeroStats>(json, Fields) ?? throw new InvalidDataException("The stored hero stats are empty.");
}
