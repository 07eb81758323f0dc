using Spireward.Engine;
using Spireward.Game.Enemies;

namespace Spireward.Game.Run;

/// <summary>
/// A digest of a run in progress: the world's clocks and random generator, the run's scene graph, the run's record
/// (floor, gold, materials, the hero's stats and abilities) and the health of every foe. Only the run's own scene is
/// hashed, not the menu's or the objects kept across scenes, so a run played in a game that has been through menus
/// and earlier runs hashes as its replay does in a fresh world. Two plays of one seed and one input agree on it step
/// for step; the first step where they differ is where one of them went astray.
/// </summary>
public static class RunStateHash
{
    /// <summary>The scene a run plays in.</summary>
    public const string RunScene = "Main";

    /// <summary>The run's digest, written into <paramref name="into"/> (started again) when given, else a new one.</summary>
    public static StateHash Of(LevelManager level, StateHash? into = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        var world = level.World;
        var time = world.Time;
        var hash = (into?.Reset() ?? new StateHash()).Add(time.FrameCount).Add(time.Time).Add(time.FixedTime).Add(time.TimeScale);
        world.Random.AddTo(hash);
        if (world.Scenes.GetLoaded(RunScene) is { } scene)
        {
            hash.AddScene(scene);
        }

        var s = level.sessionData;
        hash.Add(s.chapter).Add(s.floor).Add(s.mobsKilled).Add(s.sessionGold).Add(s.clear).Add(s.respawned).Add(s.chestClaimed)
            .Add(s.bracerMat).Add(s.legsMat).Add(s.chestMat).Add(s.footsMat).Add(s.helmetMat);
        var stats = s.stats;
        hash.Add(stats.health).Add(stats.maxHealth).Add(stats.attackDamage).Add(stats.attackSpeed).Add(stats.movementSpeed)
            .Add(stats.critChance).Add(stats.skillDamage).Add(stats.dodgeChance).Add(stats.skillMana);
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
