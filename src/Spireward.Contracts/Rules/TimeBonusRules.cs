namespace Spireward.Contracts;

/// <summary>
/// Idle rewards, accrued on the server since the last claim: whole minutes times the idle perk's gold per minute,
/// and one upgrade material per whole hour, both counted up to 48 hours. A claim needs two hours; a claim after
/// an advertisement pays half as much again (each amount × 1.5, rounded half to even: 3 → 4, 5 → 8).
/// </summary>
public static class TimeBonusRules
{
    public const int MinimumSeconds = 7200;
    public const int CapSeconds = 172800;
    public const int SecondsPerMaterial = 3600;

    /// <summary>The materials in the order one unit after another goes to them.</summary>
    public static readonly IReadOnlyList<string> Materials = ["um_bracer", "um_chest", "um_foot", "um_helmet", "um_legs"];

    public static bool CanClaim(long elapsedSeconds) => elapsedSeconds >= MinimumSeconds;

    /// <summary>Whole minutes of the elapsed time (counted up to 48 h) times the gold per minute.</summary>
    public static int Gold(long elapsedSeconds, int goldPerMinute) => (int)(Counted(elapsedSeconds) / 60) * goldPerMinute;

    public static int MaterialUnits(long elapsedSeconds) => (int)(Counted(elapsedSeconds) / SecondsPerMaterial);

    /// <summary>
    /// Deals <paramref name="units"/> materials one at a time in <see cref="Materials"/> order, starting at place
    /// <paramref name="firstMaterial"/>, so every kind gets its share over the claims.
    /// </summary>
    public static IReadOnlyDictionary<string, int> DealMaterials(int units, int firstMaterial)
    {
        var dealt = Materials.ToDictionary(m => m, _ => 0, StringComparer.Ordinal);
        for (int i = 0; i < units; i++)
        {
            dealt[Materials[(firstMaterial + i) % Materials.Count]]++;
        }

        return dealt;
    }

    /// <summary>An amount after the advertisement bonus.</summary>
    public static int WithAdBonus(int amount) => (int)Math.Round(amount * 1.5, MidpointRounding.ToEven);

    private static long Counted(long elapsedSeconds) => Math.Clamp(elapsedSeconds, 0, CapSeconds);
}
