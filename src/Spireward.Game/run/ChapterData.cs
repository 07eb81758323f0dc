using Spireward.Engine;

namespace Spireward.Game.Run;

/// <summary>
/// The settings of one chapter, on the chapter's data asset ("Chapter" + N + "-Data"): floor counts,
/// the boss and draft rhythm, trap chance, mob counts, the enemies it may spawn and its rewards.
/// </summary>
public sealed class ChapterData : Component
{
    public int NUM_OF_BOSS_FLOORS;

    public int NUM_OF_NORMAL_FLOORS;

    public int NUM_OF_TRAP_FLOORS;

    public int TOTAL_FLOORS;

    /// <summary>Every multiple of it is a boss floor; the floor before it is a rest floor.</summary>
    public int BOSS_FREQUENCY;

    /// <summary>The draft opens on floor 1 and on every multiple of it.</summary>
    public int POWERUP_FREQUENCY;

    /// <summary>Percent chance that a fighting floor that is not a boss floor is a trap floor.</summary>
    public int TRAP_PROBABILITY;

    public int MIN_MOB_COUNT;

    public int MAX_MOB_COUNT;

    /// <summary>Address keys of the mobs that may spawn.</summary>
    public List<string> possibleMobIds = [];

    /// <summary>Address keys of the bosses that may spawn.</summary>
    public List<string> possibleBossIds = [];

    public int CHAPTER_CLEAR_GOLD;

    /// <summary>Inclusive bounds of each material drop of a boss kill.</summary>
    public int CHAPTER_CLEAR_MIN_MAT;

    public int CHAPTER_CLEAR_MAX_MAT;

    /// <summary>Inclusive bounds of a mob kill's gold; also the base of a boss kill's gold.</summary>
    public int MIN_MOB_GOLD;

    public int MAX_MOB_GOLD;

    public int MIN_BOSS_MAT;

    public int MAX_BOSS_MAT;

    /// <summary>Gold amounts offered by the in-run gold chest.</summary>
    public List<int> goldChestRewards = [];
}
