/*
 * Converts upgrade-material counts between a dictionary keyed by material id and a record with one
 * JSON member per slot; both directions must use the same five ids.
 */
using System.Text.Json.Serialization;

namespace Spireward.Contracts;

/// <summary>Upgrade materials per slot: the resource chest's answer, and the materials of a time reward.</summary>
public sealed record TimeRewardMaterialsForJson(
    [property: JsonPropertyName("um_bracer")] int Bracer = 0,
    [property: JsonPropertyName("um_chest")] int Chest = 0,
    [property: JsonPropertyName("um_foot")] int Foot = 0,
    [property: JsonPropertyName("um_helmet")] int Helmet = 0,
    [property: JsonPropertyName("um_legs")] int Legs = 0)
{
    public static TimeRewardMaterialsForJson From(IReadOnlyDictionary<string, int> byMaterial)
    {
        // An id missing from the dictionary counts as 0.
        int Of(string id) => byMaterial.TryGetValue(id, out var n) ? n : 0;
        // All five arguments are ints, so a swapped pair would still compile; keep the
        // constructor's order.
        return new(Of("um_bracer"), Of("um_chest"), Of("um_foot"), Of("um_helmet"), Of("um_legs"));
    }

    public IReadOnlyDictionary<string, int> ByMaterial() => new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["um_bracer"] = Bracer, ["um_chest"] = Chest, ["um_foot"] = Foot, ["um_helmet"] = Helmet, ["um_legs"] = Legs,
    };
}
