namespace Spireward.Contracts;

/// <summary>
/// The balance values of one chapter, as the run's chapter data uses them; the back-end checks finish
/// reports against the same values. The two kill ceilings are the most mob kills a fighting floor can pay
/// (spawners and summoning bosses add mobs over time, so there is no exact count). MIN_SECONDS_PER_FLOOR is
/// the least time a floor can take from its load to the next one's (a rest floor walked straight through);
/// it bounds how far a run can have climbed since it started.
/// </summary>
public sealed record ChapterSettings(
    int Chapter,
    int NUM_OF_BOSS_FLOORS,
    int NUM_OF_NORMAL_FLOORS,
    int NUM_OF_TRAP_FLOORS,
    int TOTAL_FLOORS,
    int BOSS_FREQUENCY,
    int POWERUP_FREQUENCY,
    int TRAP_PROBABILITY,
    int MIN_MOB_COUNT,
    int MAX_MOB_COUNT,
    int CHAPTER_CLEAR_GOLD,
    int CHAPTER_CLEAR_MIN_MAT,
    int CHAPTER_CLEAR_MAX_MAT,
    int MIN_MOB_GOLD,
    int MAX_MOB_GOLD,
    int MIN_BOSS_MAT,
    int MAX_BOSS_MAT,
    IReadOnlyList<int> goldChestRewards,
    int MAX_KILLS_PER_FLOOR,
    int MAX_KILLS_PER_BOSS_FLOOR,
    int MIN_SECONDS_PER_FLOOR = 0)
{
    /// <summary>
    /// The highest floor a run can have reached <paramref name="elapsedMilliseconds"/> after it started: floor 1
    /// at once (it is cleared when it loads), then one floor per MIN_SECONDS_PER_FLOOR, up to the last floor.
    /// </summary>
    public int FloorsReachableIn(long elapsedMilliseconds)
    {
        if (MIN_SECONDS_PER_FLOOR <= 0)
        {
            return TOTAL_FLOORS;
        }

        long more = Math.Max(0, elapsedMilliseconds) / (MIN_SECONDS_PER_FLOOR * 1000L);
        return (int)Math.Min(TOTAL_FLOORS, 1 + more);
    }

    /// <summary>A rest floor: floor 1 and the floor before each boss floor.</summary>
    public bool IsRestFloor(int floor) => floor == 1 || (floor + 1) % BOSS_FREQUENCY == 0;

    public bool IsBossFloor(int floor) => !IsRestFloor(floor) && floor % BOSS_FREQUENCY == 0;
}
