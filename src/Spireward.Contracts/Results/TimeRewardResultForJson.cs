using System.Text.Json;

namespace Spireward.Contracts;

/// <summary>
/// The answer of "GetTimeBonus" and "ClaimTimeBonus": gold, the materials (a JSON text of a
/// <see cref="TimeRewardMaterialsForJson"/>, parsed a second time) and the seconds accrued since the last claim.
/// </summary>
public sealed record TimeRewardResultForJson(string Materials = "{}", int Gold = 0, int TotalSeconds = 0)
{
    public static TimeRewardResultForJson Of(TimeRewardMaterialsForJson materials, int gold, int totalSeconds) =>
        new(JsonSerializer.Serialize(materials, WireJson.Options), gold, totalSeconds);

    public TimeRewardMaterialsForJson MaterialsRecord() =>
        JsonSerializer.Deserialize<TimeRewardMaterialsForJson>(Materials, WireJson.Options) ?? new(0, 0, 0, 0, 0);
}
