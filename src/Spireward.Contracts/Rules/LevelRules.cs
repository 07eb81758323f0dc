namespace Spireward.Contracts;

/// <summary>Level arithmetic shared by heroes, items and the player: stats that grow per level, and the player's level from experience.</summary>
public static class LevelRules
{
    /// <summary>The experience exponent. It is 0.3333 in single precision, not a third, so a perfect cube stays one level short (8 → 1, 9 → 2).</summary>
    public const float ExperienceExponent = 0.3333f;

    /// <summary>A stat that starts at <paramref name="baseValue"/> on level 1 and gains <paramref name="increase"/> per level above it.</summary>
    public static int StatAtLevel(int baseValue, int increase, int level) => baseValue + (increase * (level - 1));

    /// <summary>The player's level: ⌊EXP^0.3333⌋, and 1 for a player who has no experience statistic yet.</summary>
    public static int PlayerLevel(long? experience) =>
        experience is not { } exp ? 1 : (int)MathF.Floor(MathF.Pow(exp, ExperienceExponent));

    /// <summary>How far the player is into the current level, 0 up to (not including) 1; 0 without a statistic.</summary>
    public static float ExperienceBarFill(long? experience)
    {
        if (experience is not { } exp)
        {
            return 0f;
        }

        float root = MathF.Pow(exp, ExperienceExponent);
        return root - MathF.Floor(root);
    }
}
