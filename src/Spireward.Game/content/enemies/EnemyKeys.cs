namespace Spireward.Game.Content.Enemies;

/// <summary>Address keys of the enemy assets: every mob kind, the split children, the bosses, the health bar and the damage number.</summary>
public static class EnemyKeys
{
    public const string Archer = "Mob_Archer";
    public const string Chaser = "Mob_Chaser";
    public const string ChaserSplit = "Mob_ChaserSplit";
    public const string ChaserN = "Mob_ChaserN";
    public const string ChaserNSplit = "Mob_ChaserNSplit";
    public const string LowVision = "Mob_LowVision";
    public const string DiagonalMove = "Mob_DiagonalMove";
    public const string Random = "Mob_Random";
    public const string Bat = "Mob_Bat";
    public const string BugSpawner = "Mob_BugSpawner";
    public const string BugChild = "Mob_Bug_Child";
    public const string Dash = "Mob_Dash";
    public const string Mystic = "Mob_Mystic";
    public const string GolemProjectile = "Mob_GolemProjectile";
    public const string GolemSkill = "Mob_GolemSkill";
    public const string Spider = "Mob_Spider";

    /// <summary>The two halves a dying "ChaserSplit" leaves behind (they chase and do not split again).</summary>
    public const string ChaserSplitChild = "Mob_ChaserSplit_Child";

    /// <summary>The two halves a dying "ChaserNSplit" leaves behind.</summary>
    public const string ChaserNSplitChild = "Mob_ChaserNSplit_Child";

    public const string BossDemonSpirit = "Boss_DemonSpirit";
    public const string BossTroll = "Boss_Troll";
    public const string BossGolemRanged = "Boss_GolemRanged";
    public const string BossDwarf = "Boss_Dwarf";
    public const string BossPig = "Boss_Pig";
    public const string BossGiantSpikeGolem = "Boss_GiantSpikeGolem";
    public const string BossQueen = "Boss_Queen";

    /// <summary>The enemy health bar template of the object pool.</summary>
    public const string HealthBar = "Healthbar_Enemy";

    /// <summary>The floating damage number template of the object pool.</summary>
    public const string DamageText = "DamageText";

    /// <summary>Every mob a floor may spawn directly (the split children come only from their parents).</summary>
    public static readonly IReadOnlyList<string> Mobs =
    [
        Chaser, Archer, ChaserN, ChaserSplit, ChaserNSplit, LowVision, DiagonalMove, Random,
        Bat, BugSpawner, BugChild, Dash, Mystic, GolemProjectile, GolemSkill, Spider,
    ];

    /// <summary>Every boss, one per boss behaviour.</summary>
    public static readonly IReadOnlyList<string> Bosses =
    [
        BossDemonSpirit, BossTroll, BossGolemRanged, BossDwarf, BossPig, BossGiantSpikeGolem, BossQueen,
    ];

    /// <summary>A suggested roster per chapter: early chapters keep to the simple kinds, later ones add the rest.</summary>
    public static IReadOnlyList<string> MobsOfChapter(int chapter) => chapter switch
    {
        <= 1 => [Chaser, Archer, ChaserN, Random],
        2 => [Chaser, Archer, ChaserSplit, DiagonalMove, Bat],
        3 => [Archer, ChaserSplit, ChaserNSplit, LowVision, Bat, Spider],
        4 => [Archer, LowVision, Dash, Mystic, Spider, BugSpawner],
        5 => [Chaser, Archer, GolemProjectile, GolemSkill, Dash, Mystic],
        _ => Mobs,
    };

    /// <summary>A suggested boss list per chapter.</summary>
    public static IReadOnlyList<string> BossesOfChapter(int chapter) => chapter switch
    {
        <= 1 => [BossDemonSpirit, BossPig],
        2 => [BossTroll, BossPig],
        3 => [BossGolemRanged, BossDwarf],
        4 => [BossDwarf, BossTroll],
        5 => [BossGiantSpikeGolem, BossGolemRanged],
        6 => [BossQueen, BossDemonSpirit],
        _ => Bosses,
    };
}
