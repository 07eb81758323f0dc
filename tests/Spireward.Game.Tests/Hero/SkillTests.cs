/*
 * Plays real runs with each catalog hero and checks the skills through what they change: enemy
 * health, dodge chance, sprites, animator states and the saved session. Fight builds the run and
 * quiets the hero, and PressSkill then grants mana and clicks the skill button as a player would.
 * The effects follow some frames later, so the tests step the world with RunUntil up to a frame
 * limit and then compare with values read before the press. The timing checks count 60 frames to a
 * second.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Enemies;
using Spireward.Game.Hero;
using Spireward.Game.Run;
using Spireward.Game.Tests.Run;

namespace Spireward.Game.Tests.Hero;

public sealed class SkillTests
{
    /// <summary>A chapter 1 fight on floor 2 with the given hero: four sturdy chasers, a hero that neither shoots nor gets hurt.</summary>
    private static (RunWorld Run, ThirdPersonCharacter Hero) Fight(string hero)
    {
        // Traps are off and only one kind of mob can appear, so the enemies' health changes
        // through the hero's shots and skill and the fights stay alike from run to run.
        var run = new RunWorld(tune: d => { d.TRAP_PROBABILITY = 0; d.MIN_MOB_COUNT = 3; d.MAX_MOB_COUNT = 4; d.possibleMobIds = ["Mob_Chaser"]; });
        run.Start(floor: 2, hero: "hero_" + hero);
        var character = run.Level.character!.GetComponent<ThirdPersonCharacter>()!;
        character.immune = true;
        character.IAttackSpeedChange(0f);

        // Shots already in the air land before the enemies are made sturdy.
        run.World.Run(90);
        foreach (var enemy in run.Level.enemies.Select(e => e.GetComponent<Enemy>()!))
        {
            // Current and full health are raised together, high enough that the skill strikes
            // leave every enemy alive and each loss can be read as a plain difference.
            enemy.base_HP = enemy.c_HP = 100_000f;
        }

        return (run, character);
    }

    private static void PressSkill(RunWorld run, ThirdPersonCharacter hero)
    {
        // Mana comes before the click on every call, so a test can use the skill twice without
        // waiting for the hero to earn it.
        hero.IGetMana(1f, false);
        run.World.Find("Skill_Button")!.GetComponent<Button>()!.OnClick.Invoke();
    }

    [Theory]
    [InlineData("archer")]
    [InlineData("ninja")]
    [InlineData("wizard")]
    [InlineData("spear")]
    public void Every_hero_of_the_catalog_plays_a_run_with_its_own_model_shot_and_skill_icons(string name)
    {
        var (run, hero) = Fight(name);
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the run when the test ends.
        using var _ = run;
        Assert.Equal("Hero_" + name, run.Level.character!.Name);
        Assert.Equal(name, hero._name);
        Assert.Equal("Projectile_" + name, ObjectPool.Of(run.World)!.projectileTemplate!.Name);
        var button = run.World.Find("Skill_Button")!;
        // The hero with the passive skill has nothing to charge: its button shows the lit icon
        // from the start and the needle carries the ToggledSkill sprite. For the others the button
        // shows the unlit icon and the needle the lit one.
        if (name == ThirdPersonCharacter.PassiveSkillHero)
        {
            Assert.Equal("Skill_Sprite[Icon_Skill_spear_On]", button.GetComponent<Image>()!.SpriteKey);
            Assert.Equal("ToggledSkill", hero.skillBarNeedle!.SpriteKey);
        }
        else
        {
            Assert.Equal($"Skill_Sprite[Icon_Skill_{name}_Off]", button.GetComponent<Image>()!.SpriteKey);
            Assert.Equal($"Skill_Sprite[Icon_Skill_{name}_On]", hero.skillBarNeedle!.SpriteKey);
        }
    }

    [Theory]
    [InlineData("archer")]
    [InlineData("wizard")]
    public void An_area_skill_hits_every_live_enemy_once_wherever_the_hero_stands_and_its_object_comes_back_for_the_next_use(string name)
    {
        var (run, hero) = Fight(name);
        using var _ = run;
        // The hero is moved off centre so that a strike placed relative to it would miss the fixed
        // impact point checked below.
        hero.Transform.Position = new Vector3(4f, 0.1f, -6f);
        var enemies = run.Level.enemies.Select(e => e.GetComponent<Enemy>()!).ToList();
        Assert.True(enemies.Count >= 4);
        var before = enemies.Select(e => e.c_HP).ToList();
        // The expected loss per enemy has two parts. With attackDamage 100, skillDamage 300 and
        // skillDmgIncrease 10 it would be 300 + 30 = 330.
        float damage = (hero.stats.attackDamage * hero.stats.skillDamage / 100f) + (hero.stats.skillDamage * hero.stats.skillDmgIncrease / 100f);

        SceneObject? firstObject = null;
        for (int use = 1; use <= 2; use++)
        {
            // Cleared before each press, or the object of the first use would satisfy the wait
            // below at once on the second.
            hero.skillObject = null;
            PressSkill(run, hero);
            Assert.True(run.World.RunUntil(() => hero.skillObject is not null, maxFrames: 120), "the skill object was not made");
            var skill = hero.skillObject!;
            if (firstObject is not null)
            {
                // The ended object is shown again, from the state it was made in, not made anew.
                Assert.Same(firstObject, skill);
            }

            firstObject = skill;
            // The skill object carries either a SkillScript or a WizardSkill, and both report the
            // moment of impact as Struck. The fallback is read only when there is no SkillScript.
            bool Struck() => skill.GetComponent<SkillScript>()?.Struck ?? skill.GetComponent<WizardSkill>()!.Struck;
            Assert.True(run.World.RunUntil(Struck, maxFrames: 400), "the skill never struck");
            if (skill.GetComponent<SkillScript>() is { } thrown)
            {
                var p = thrown.Transform.Position;
                // The impact point is the same for any hero position. X and Z are rounded because
                // the flight leaves small float errors, while the height must match exactly.
                Assert.Equal((0f, SkillScript.ImpactHeight, 5f), (MathF.Round(p.X, 3), p.Y, MathF.Round(p.Z, 3)));
                Assert.True(thrown.effectObject!.ActiveSelf, "the impact shows");
            }
            else
            {
                var bolts = skill.GetComponent<WizardSkill>()!.bolts;
                // The bolts not needed for an enemy stay inactive, so the active ones are counted
                // and not the whole list.
                Assert.Equal(enemies.Count, bolts.Count(b => b.ActiveSelf));
            }

            run.World.Run(5);
            // The starting health is read once before the loop, so the loss adds up: one damage
            // after the first use, two after the second. The same check is repeated once the
            // object has gone, to catch a late second hit.
            Assert.All(enemies.Zip(before), pair => Assert.Equal(pair.Second - (use * damage), pair.First.c_HP, 2));
            Assert.True(run.World.RunUntil(() => !skill.ActiveInHierarchy, maxFrames: 200), "the skill object stays");
            Assert.Same(hero.skillSpawnPoint!.Transform, skill.Transform.Parent);
            Assert.All(enemies.Zip(before), pair => Assert.Equal(pair.Second - (use * damage), pair.First.c_HP, 2));
        }

        // A strike is seen in the numbers over the enemies, not in the player's console.
        Assert.DoesNotContain(run.World.Log.Entries, e => e.Message.Contains("Damage:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_saved_while_the_ninja_dodge_buff_runs_resumes_with_the_lasting_dodge_only()
    {
        var (run, hero) = Fight("ninja");
        using var _ = run;
        float dodge = hero.stats.dodgeChance;
        PressSkill(run, hero);
        Assert.True(run.World.RunUntil(() => hero.stats.dodgeChance > dodge, maxFrames: 120));

        run.Level.LocalSessionSave();
        // The session is read back from the save while the buff is still on, and it must hold the
        // dodge chance from before the press.
        Assert.Equal(dodge, run.Level.ReturnLocalSession()!.stats.dodgeChance);

        // The live record keeps the buff until it runs out, and it still takes back its own share.
        Assert.Same(hero.stats, run.Level.sessionData.stats);
        Assert.Equal(dodge + hero.stats.skillDamage, hero.stats.dodgeChance);
        // 400 frames outlast the six second buff, which is 360.
        run.World.Run(400);
        Assert.Equal(dodge, hero.stats.dodgeChance, 3);
    }

    [Fact]
    public void The_ninja_dodges_for_six_seconds_and_overlapping_buffs_each_take_back_their_own_share()
    {
        var (run, hero) = Fight("ninja");
        using var _ = run;
        float dodge = hero.stats.dodgeChance;
        float bonus = hero.stats.skillDamage;
        Assert.True(bonus > 0f);
        PressSkill(run, hero);
        Assert.True(run.World.RunUntil(() => hero.stats.dodgeChance > dodge, maxFrames: 120));
        Assert.Equal(dodge + bonus, hero.stats.dodgeChance);

        run.World.Run(120);
        // The second buff is made straight from its asset, two seconds into the first, so that
        // both overlap. The handle is kept to check at the end that the object was destroyed.
        var second = run.World.Assets.InstantiateAsync("Skill_ninja", hero.skillSpawnPoint!.Transform);
        Assert.True(run.World.RunUntil(() => hero.stats.dodgeChance > dodge + bonus, maxFrames: 10));
        Assert.Equal(dodge + (2 * bonus), hero.stats.dodgeChance);

        // The first buff ends six seconds after it began, the second two seconds later.
        run.World.Run(250);
        Assert.Equal(dodge + bonus, hero.stats.dodgeChance, 3);
        run.World.Run(130);
        Assert.Equal(dodge, hero.stats.dodgeChance, 3);
        Assert.True(second.Result!.IsDestroyed);
    }

    [Fact]
    public void The_spears_passive_icon_turns_three_hundred_degrees_a_second_and_stops_with_the_world()
    {
        var (run, hero) = Fight("spear");
        using var _ = run;
        var rotate = hero.skillBarNeedle!.GetComponent<ToggledSkillRotate>()!;
        Assert.True(rotate.Enabled);
        var start = rotate.Transform.LocalEulerAngles.Z;
        run.World.Run(6);
        // The icon turns towards smaller angles and may pass zero, so a full turn is added before
        // the remainder: from 10 to 340 gives 10 - 340 + 360 = 30. Six frames are a tenth of a
        // second, hence 30 of the 300 degrees.
        float turned = (start - rotate.Transform.LocalEulerAngles.Z + 360f) % 360f;
        Assert.Equal(30f, turned, 1);

        run.World.Time.TimeScale = 0f;
        var paused = rotate.Transform.LocalEulerAngles.Z;
        run.World.Run(30);
        Assert.Equal(paused, rotate.Transform.LocalEulerAngles.Z);
    }

    [Fact]
    public void The_skill_state_holds_the_hero_still_and_the_carried_weapons_show_only_while_idle()
    {
        var (run, hero) = Fight("archer");
        using var _ = run;
        // Read before the press, since the skill state sets the movement speed in the live stats
        // to 0 and has to put this value back when it ends.
        float speed = hero.stats.movementSpeed;
        var animator = run.Level.character!.GetComponent<Spireward.Engine.Animation.Animator>()!;
        Assert.Equal("Attack", animator.CurrentStateName);
        Assert.All(hero.weaponObjects, w => Assert.False(w.ActiveSelf));

        PressSkill(run, hero);
        Assert.True(run.World.RunUntil(() => animator.CurrentStateName == "Skill", maxFrames: 10));
        Assert.Equal(0f, hero.stats.movementSpeed);
        Assert.True(run.World.RunUntil(() => animator.CurrentStateName != "Skill", maxFrames: 120));
        Assert.Equal(speed, hero.stats.movementSpeed);

        // With nothing left to shoot at the hero stands idle and shows what it carries.
        run.Level.enemies.Clear();
        Assert.True(run.World.RunUntil(() => animator.CurrentStateName == "Idle", maxFrames: 60));
        Assert.All(hero.weaponObjects, w => Assert.True(w.ActiveSelf));
    }
}
