using Spireward.Engine;
using Spireward.Game.Enemies;

namespace Spireward.Game.Run;

/// <summary>
/// A digest of a run in progress: the world (scene graph, random generator, clocks), the run's record (floor, gold,
/// materials, kills, the hero's stats and abilities) and the health of every foe. Two plays of one seed and one
/// input agree on it step for step; the first step where they differ is where one of them went astray.
/// </summary>
public static class RunStateHash
{
    public static StateHash Of(LevelManager level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var hash = level.World.HashState();
        var s = level.sessionData;
        hash.Add(s.chapter).Add(s.floor).Add(s.mobsKilled).Add(s.sessionGold).Add(s.clear).Add(s.respawned).Add(s.chestClaimed)
            .Add(s.bracerMat).Add(s.legsMat).Add(s.chestMat).Add(s.footsMat).Add(s.helmetMat);
        var stats = s.stats;
        hash.Add(stats.health).Add(stats.maxHealth).Add(stats.attackDamage).Add(stats.attackSpeed).Add(stats.movementSpeed)
            .Add(stats.critChance).Add(stats.skillDamage).Add(stats.dodgeChance);
        hash.Add(s.heroPowerups.Count);
        foreach (var ability in s.heroPowerups)
        {
            hash.Add(ability.idx).Add(ability.currentStack);
        }

        foreach (var enemy in level.enemies)
        {
            hash.Add(enemy.Name).Add(enemy.GetComponent<Enemy>() is { } e ? e.c_HP : float.NaN);
        }

        return hash;
    }
}
