/*
 * Follows one run from its first hits to the end panel, comparing the summary's counters with the
 * health actually lost and then with the text shown to the player. The order matters: damage is
 * dealt and counted first, ChapterClear then opens the panel, and the details are read, closed and
 * left with Enter. A separate theory covers how object names become the kinds listed under kills.
 */
using Spireward.Engine.UI;
using Spireward.Game.Enemies;
using Spireward.Game.Hero;
using Spireward.Game.Run;

namespace Spireward.Game.Tests.Run;

/// <summary>The end panel's details: time, floors, kills by kind, abilities, damage dealt and taken, the best hit.</summary>
public sealed class RunSummaryTests
{
    [Fact]
    public void The_end_panel_details_tell_the_run_as_it_was_played()
    {
        var run = new RunWorld(tune: d => { d.TRAP_PROBABILITY = 0; d.MIN_MOB_COUNT = 3; d.MAX_MOB_COUNT = 3; d.possibleMobIds = ["Mob_Chaser"]; });
        run.World.Screen.Resize(540, 960);
        var session = run.Start(floor: 2);
        var hero = run.Level.character!.GetComponent<ThirdPersonCharacter>()!;
        hero.IAttackSpeedChange(0f);
        session.heroPowerups.Add(Spireward.Game.Abilities.AbilityWrapper.allAbilities[0]);
        var enemies = run.Level.enemies.Select(e => e.GetComponent<Enemy>()!).ToList();
        foreach (var enemy in enemies)
        {
            // A known health makes the damage and kill sums below exact.
            enemy.base_HP = enemy.c_HP = 1000f;
        }

        run.World.Run(60);
        var summary = RunSummary.Of(run.World);
        // The mobs may already have hurt the hero during these frames, so totals are compared as
        // differences from here on.
        float taken = summary.DamageTaken;
        float before = hero.stats.health;
        hero.IGetDamage(40f, "trap");
        // The expected amount is the health really lost, not the 40 asked for, so any reduction on
        // the way is allowed for.
        Assert.Equal(taken + (before - hero.stats.health), summary.DamageTaken, 2);

        // Each hit is counted by what dealt it: a boss by any attack, a ground attack, a shot, a mob's body, a trap.
        var boss = new Spireward.Engine.SceneObject("Boss") { Tag = "Boss" };
        // The dealer outranks the kind of attack: an area hit counts as Area from a mob but as
        // Boss from an object tagged Boss.
        foreach (var (type, dealer, area, source) in new (string, Spireward.Engine.SceneObject?, bool, HitSource)[]
        {
            ("melee", enemies[0].SceneObject, false, HitSource.Contact),
            ("ranged", enemies[0].SceneObject, false, HitSource.Shot),
            ("ranged", enemies[0].SceneObject, true, HitSource.Area),
            ("trap", null, false, HitSource.Trap),
            ("ranged", boss, true, HitSource.Boss),
            ("melee", boss, false, HitSource.Boss),
        })
        {
            float from = summary.TakenFrom(source);
            before = hero.stats.health;
            hero.IGetDamage(10f, type, dealer, area);
            // Without this check, a hit that took no health would pass the next assertion by
            // adding zero.
            Assert.True(before - hero.stats.health > 0f, $"{type} from {dealer?.Name} did not hurt");
            Assert.Equal(from + (before - hero.stats.health), summary.TakenFrom(source), 2);
        }

        float dealt = summary.DamageDealt;
        enemies[0].IGetDamage(250f);
        enemies[1].IGetDamage(5000f);
        enemies[2].IGetDamage(1000f);
        // Damage dealt is capped at the health left, so the 5000 hit adds only 1000, while the
        // best hit keeps the full 5000. The first enemy survives with 750, which leaves two kills.
        Assert.Equal(dealt + 250f + 1000f + 1000f, summary.DamageDealt, 2);
        Assert.Equal(5000f, summary.BestHit);
        Assert.Equal([("Chaser", 2)], summary.Kills);

        run.Level.ChapterClear();
        var panel = run.World.Find("Canvas")!.Find("EndOfChapterPanel")!;
        var details = panel.Find("Details")!;
        Assert.False(details.ActiveSelf);
        panel.Find("DetailsButton")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(details.ActiveSelf);
        string text = details.Find("Card/Text")!.GetComponent<Label>()!.Text;
        // The prefix fits any time below ten seconds, such as 0:01, so the test does not depend on
        // the exact frame count.
        Assert.StartsWith("Time  0:0", text, StringComparison.Ordinal);
        Assert.Contains("Floors  2\nKills  Chaser ×2\nAbilities  " + Spireward.Game.Abilities.AbilityWrapper.allAbilities[0].name + "\n", text, StringComparison.Ordinal);
        Assert.EndsWith("Best hit  5000", text, StringComparison.Ordinal);
        details.Find("Card/CloseButton")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(details.ActiveSelf);

        // "Click or press Enter to continue": Enter leaves for the menu, DETAILS beside it notwithstanding.
        Assert.Same(panel.GetComponent<Button>(), run.World.Interface.Focus.Focused);
        Assert.False(run.World.Interface.Focus.Visible);
        run.World.Run(1);
        run.World.Input.SetKey(Spireward.Engine.Key.Enter, true);
        run.World.Run(1);
        run.World.Input.SetKey(Spireward.Engine.Key.Enter, false);
        run.World.Run(1);
        // Leaving may still be under way or already finished after these frames, so either state
        // passes.
        Assert.True(run.Level.loadingMainMenu || run.World.Scenes.GetLoaded("MainMenu") is not null, "Enter did not leave the end panel");
    }

    /// <summary>
    /// The Mob_ or Boss_ prefix and the (Clone) or _Child ending are dropped, and inner capitals
    /// become separate lower-case words. An empty name falls back to Enemy.
    /// </summary>
    [Theory]
    [InlineData("Mob_Chaser(Clone)", "Chaser")]
    [InlineData("Mob_ChaserSplit_Child", "Chaser split")]
    [InlineData("Boss_DemonSpirit(Clone)", "Demon spirit")]
    [InlineData("", "Enemy")]
    public void A_kind_reads_as_words(string name, string kind) => Assert.Equal(kind, RunSummary.KindOf(name));
}
