using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>
/// The most a run can pay: every fighting floor up to the one after the last cleared floor (the hero may have
/// died there after some kills) at its kill ceiling and the highest mob gold, each boss at the highest boss
/// multiplier, the floor-1 gold chest doubled by its advertisement, and each boss's material draw at its top.
/// </summary>
public static class RunRewardLimits
{
    private const int BossGoldMultiplier = 6;

    public static (long Gold, long MaterialEach) For(ChapterSettings chapter, int level)
    {
        int floorsFought = Math.Min(level + 1, chapter.TOTAL_FLOORS);
        long gold = 2L * chapter.goldChestRewards.DefaultIfEmpty(0).Max();
        int bosses = 0;
        for (int floor = 1; floor <= floorsFought; floor++)
        {
            if (chapter.IsRestFloor(floor))
            {
                continue;
            }

            if (chapter.IsBossFloor(floor))
            {
                bosses++;
                gold += (BossGoldMultiplier + (long)chapter.MAX_KILLS_PER_BOSS_FLOOR) * chapter.MAX_MOB_GOLD;
            }
            else
            {
                gold += (long)chapter.MAX_KILLS_PER_FLOOR * chapter.MAX_MOB_GOLD;
            }
        }

        return (gold, (long)bosses * chapter.CHAPTER_CLEAR_MAX_MAT);
    }

    /// <summary>Experience for a run: floors count twice, the chapter's depth adds, and a cleared chapter adds a bonus.</summary>
    public static int Experience(ChapterSettings chapter, int level) =>
        2 * level + 5 * chapter.Chapter + (level == chapter.TOTAL_FLOORS ? 10 * chapter.Chapter : 0);
}
