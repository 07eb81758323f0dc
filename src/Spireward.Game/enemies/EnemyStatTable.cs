namespace Spireward.Game.Enemies;

/// <summary>
/// Enemy damage and health by chapter (1..10) and health tier: damage = D1 + Ds × (floor − 1),
/// health = H1 + Hs × (floor − 1), in single precision.
/// </summary>
public static class EnemyStatTable
{
    private static readonly string[] Tiers = ["Low", "Mid", "High", "Boss"];

    // Per chapter, per tier: D1, Ds, H1, Hs.
    private static readonly float[,,] Rows =
    {
        { { 32, 0.5f, 70, 2.5f }, { 37, 0.5f, 100, 3 }, { 43, 0.5f, 120, 3.5f }, { 53, 1, 600, 9 } },
        { { 60, 1.5f, 150, 3.5f }, { 65, 1, 180, 4 }, { 70, 1, 210, 4.5f }, { 73, 1, 2800, 15 } },
        { { 123, 2, 364, 3.5f }, { 147, 1.5f, 432, 4 }, { 159, 1.5f, 511, 4.5f }, { 182, 2, 5000, 20 } },
        { { 300, 2, 536, 4 }, { 315, 1.5f, 664, 5 }, { 325, 1.5f, 782, 6 }, { 370, 1.5f, 7500, 25 } },
        { { 458, 3.5f, 732, 4.5f }, { 437, 3, 885, 5 }, { 447, 3, 1027, 5.5f }, { 490, 3, 15000, 400 } },
        { { 600, 4, 952, 5 }, { 584, 3, 1130, 5.5f }, { 594, 3, 1300, 6 }, { 634, 3, 15000, 35 } },
        { { 760, 4.5f, 1200, 5.5f }, { 731, 3.5f, 1400, 6 }, { 741, 3.5f, 1590, 6.5f }, { 781, 3.5f, 18000, 40 } },
        { { 900, 5, 1467, 6 }, { 903, 4, 1693, 6.5f }, { 913, 4, 1909, 7 }, { 983, 4, 25000, 45 } },
        { { 1000, 5, 1761, 6.5f }, { 1099, 4, 2011, 7 }, { 1109, 4, 2252, 7.5f }, { 1149, 4, 30000, 50 } },
        { { 1300, 5.5f, 2145, 7.5f }, { 1335, 4.5f, 2425, 8 }, { 1345, 4.5f, 2695, 8.5f }, { 1385, 4, 40000, 800 } },
    };

    /// <summary>
    /// The stats of an enemy of <paramref name="healthTier"/> on <paramref name="floor"/> of
    /// <paramref name="chapter"/>; false (and the asset's own values stay) outside chapters 1..10 or for another tier word.
    /// </summary>
    public static bool TryGet(int chapter, int floor, string? healthTier, out float attackDamage, out float baseHp)
    {
        attackDamage = 0;
        baseHp = 0;
        int tier = Array.IndexOf(Tiers, healthTier);
        if (chapter < 1 || chapter > 10 || tier < 0)
        {
            return false;
        }

        float steps = floor - 1;
        attackDamage = Rows[chapter - 1, tier, 0] + (Rows[chapter - 1, tier, 1] * steps);
        baseHp = Rows[chapter - 1, tier, 2] + (Rows[chapter - 1, tier, 3] * steps);
        return true;
    }
}
