/*
 * Tests the hero's character component through the real hero asset in a HeroWorld: stick movement,
 * targeting and shooting, damage and healing, rage, revive, boss room modifiers, mana and the
 * skill, and the health bar. Most tests fill a HeroStats first and pass it to Create, which hands
 * it to the hero after start-up. They then call the character directly or run the world for some
 * frames, and read the result from the stats, the animator, the interface or the recorded sounds.
 * Enemies get their health only after a short wait, so tests that read it call LetEnemiesSetUp
 * before dealing damage.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Physics;
using Spireward.Engine.UI;
using Spireward.Game.Content;
using Spireward.Game.Hero;
using Spireward.Game.Run;

namespace Spireward.Game.Tests.Hero;

public sealed class HeroCharacterTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(-1f, 0f, 270f)]
    [InlineData(0.5f, 0.5f, 30f)]
    [InlineData(-0.5f, 0.8f, 330f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(1f, -0.5f, 90f)]
    [InlineData(-1f, -0.5f, 270f)]
    [InlineData(0.5f, -0.5f, 150f)]
    public void The_stick_faces_by_asin_when_pushed_up_and_acos_plus_90_when_pulled_down(float h, float v, float yaw)
    {
        // Only the sign of v matters, while h gives the angle. For (0.5, 0.5) asin gives 30. For
        // (0.5, -0.5) acos gives 60, and 90 more makes 150. For (-1, -0.5) acos gives 180, which
        // makes 270.
        var facing = Rotation.ToEuler(ThirdPersonUserControl.Facing(h, v));
        Assert.Equal(0f, AngleDelta(facing.X, 0f), 2);
        Assert.Equal(0f, AngleDelta(facing.Y, yaw), 2);
    }

    [Fact]
    public void The_stick_walks_the_hero_along_its_facing_every_physics_step()
    {
        using var w = HeroWorld.Create();
        w.World.Input.SetAxis(Input.Horizontal, 1f);
        // 60 frames are one second, so at a movement speed of 5 the hero covers about five units.
        w.World.Run(60);

        Assert.True(w.Animator.GetBool("isMoving"));
        Assert.False(w.Animator.GetBool("isAttacking"));
        Assert.Equal(90f, Rotation.ToEuler(w.Hero.Transform.Rotation).Y, 1);

        // Five units per second to the right, the first step still along the old facing.
        Assert.InRange(w.Hero.Transform.Position.X, 4.5f, 5.1f);
        Assert.InRange(w.Hero.Transform.Position.Z, 0f, 0.11f);
        Assert.Equal("Run", w.Animator.CurrentStateName);

        w.World.Input.SetAxis(Input.Horizontal, 0f);
        w.World.Run(5);
        Assert.False(w.Animator.GetBool("isMoving"));
        // Letting go of the stick must clear the body's velocity too, or the hero would slide on
        // after the animation stops.
        Assert.Equal(Vector3.Zero, w.Hero.GetComponent<Body>()!.Velocity);
    }

    [Fact]
    public void Standing_still_with_no_enemies_neither_attacks_nor_turns()
    {
        using var w = HeroWorld.Create();
        // An odd angle such as 123 shows up a turn back to some default facing, which a start at 0
        // would hide.
        var facing = Rotation.Euler(0f, 123f, 0f);
        w.Hero.Transform.Rotation = facing;
        w.World.Run(30);

        Assert.False(w.Animator.GetBool("isAttacking"));
        Assert.Null(w.Character.lockedTarget);
        Assert.True(Rotation.Angle(facing, w.Hero.Transform.Rotation) < 0.01f);
        Assert.Empty(w.ActiveShots());
    }

    [Fact]
    public void Targeting_takes_the_nearest_enemy_and_keeps_the_earlier_one_on_a_tie()
    {
        using var w = HeroWorld.Create();
        var first = w.AddEnemy(new Vector3(-4f, 0f, 3f), name: "First");
        // Both enemies are exactly 5 units away (4 and 3 on the axes), so only their order in the
        // list can decide.
        var tied = w.AddEnemy(new Vector3(4f, 0f, 3f), name: "Tied");
        w.World.Run(2);
        Assert.Same(first.SceneObject, w.Character.lockedTarget);
        Assert.True(w.Animator.GetBool("isAttacking"));

        // The hero looks straight at it.
        var toTarget = Vector3.Normalize(first.Transform.Position - w.Hero.Transform.Position);
        // A dot product above 0.999 means the facing is within about 2.6 degrees of the target.
        Assert.True(Vector3.Dot(toTarget, w.Hero.Transform.Forward) > 0.999f);

        // The new enemy is 2 units away against 5, so the lock has to be chosen again while the
        // hero stands and not held until the first target dies.
        var nearer = w.AddEnemy(new Vector3(0f, 0f, 2f), name: "Nearer");
        w.World.Run(2);
        Assert.Same(nearer.SceneObject, w.Character.lockedTarget);
        Assert.NotSame(tied.SceneObject, w.Character.lockedTarget);
    }

    [Fact]
    public void The_attack_animation_fires_at_the_target_and_the_shots_land()
    {
        var stats = HeroWorld.DefaultStats();
        using var w = HeroWorld.Create(stats);
        var enemy = w.AddEnemy(new Vector3(0f, 0f, 8f));
        // Without this wait the health read below would not be the enemy's full starting health.
        w.LetEnemiesSetUp();
        float before = enemy.c_HP;

        w.World.Run(120);

        Assert.Equal("Attack", w.Animator.CurrentStateName);
        int shotsFired = w.SoundsNamed("archer_shot");
        // The two-second run at attack speed 1 allows a range, because the first shot's moment
        // depends on when the attack state begins.
        Assert.InRange(shotsFired, 2, 4);
        Assert.True(before - enemy.c_HP >= 100f, "at least one shot landed");
        Assert.True(w.SoundsNamed("arrow_land") >= 1);

        // Faster attacks fire more often.
        w.Character.IAttackSpeedChange(3f);
        // Clearing the recorded sounds makes the second count start at zero, so the two runs of
        // 120 frames compare directly. Attack speed 3 is asked for only twice the shots, which
        // leaves room for the change of pace.
        w.World.Audio.ClearRecorded();
        w.World.Run(120);
        Assert.True(w.SoundsNamed("archer_shot") >= 2 * shotsFired);
    }

    [Fact]
    public void Double_shot_fires_two_parallel_shots_with_the_reduced_damage_and_half_the_fatal_chance()
    {
        var stats = HeroWorld.DefaultStats();
        stats.doubleShot = 30f;
        stats.fatalHitChance = 40f;
        using var w = HeroWorld.Create(stats);
        w.AddEnemy(new Vector3(6f, 0f, 6f));
        // Standing still locks the target and turns the hero towards it at once. The shot is then
        // fired by hand, without running frames, so the animation cannot add shots of its own.
        w.Character.Move(false, Quaternion.Identity);
        w.Character.SpawnProjectile();

        var shots = w.ActiveShots();
        Assert.Equal(2, shots.Count);
        foreach (var shot in shots)
        {
            // The doubleShot value of 30 is the percentage taken off each shot: 100 damage becomes
            // 70. The fatal chance of 40 is halved to 20.
            Assert.Equal(70f, shot.damage, 3);
            Assert.Equal(20f, shot.fatalHitChance, 3);
        }

        var a = shots[0].Transform;
        var b = shots[1].Transform;
        // The enemy stands at (6, 0, 6) from a hero at the origin, so both shots must point along
        // 45 degrees.
        Assert.Equal(45f, Rotation.ToEuler(a.Rotation).Y, 1);
        Assert.Equal(45f, Rotation.ToEuler(b.Rotation).Y, 1);
        var gap = b.Position - a.Position;
        Assert.Equal(0.3f, gap.Length(), 3);

        // Either one sits 0.3 to the right of the other.
        Assert.Equal(0.3f, MathF.Abs(Vector3.Dot(gap, a.Right)), 3);
    }

    [Fact]
    public void A_target_that_died_before_the_firing_moment_gets_no_shot()
    {
        using var w = HeroWorld.Create();
        var enemy = w.AddEnemy(new Vector3(0f, 0f, 5f));
        // Locks the enemy while it lives, so that firing later starts from a target that has since
        // been destroyed.
        w.Character.Move(false, Quaternion.Identity);
        w.World.Destroy(enemy.SceneObject);
        // The frame lets the destruction take effect before the firing moment.
        w.World.Run(1);
        w.Character.SpawnProjectile();
        Assert.Empty(w.ActiveShots());
        Assert.Equal(0, w.SoundsNamed("archer_shot"));
    }

    [Theory]
    [InlineData("melee", 100f, 1000f, true)]
    [InlineData("ranged", 100f, 1000f, true)]
    [InlineData("trap", 100f, 900f, false)]
    [InlineData("melee", 0f, 900f, false)]
    public void Dodge_covers_melee_and_ranged_hits_only_and_the_hit_sound_plays_either_way(string type, float dodge, float healthAfter, bool dodged)
    {
        var stats = HeroWorld.DefaultStats();
        stats.dodgeChance = dodge;
        using var w = HeroWorld.Create(stats);
        // A chance of 100 always dodges and 0 never does, so the outcome does not hang on the
        // random seed. The trap row keeps the 100 and still loses health.
        w.Character.IGetDamage(100f, type);

        Assert.Equal(healthAfter, w.Stats.health, 3);
        Assert.Equal(1, w.SoundsNamed("archer_hit"));
        bool dodgeShown = false;
        // The pool's parent also holds texts that are not in use, so only active ones count as
        // shown.
        foreach (var number in w.Pool.damageTextParent!.GetComponentsInChildren<DamageText>(includeInactive: true))
        {
            if (number.SceneObject.ActiveSelf && number.text!.Text == "Dodge")
            {
                dodgeShown = true;
                float above = number.Transform.Position.Y - w.Hero.Transform.Position.Y;
                Assert.InRange(above, 5.5f, 6.6f);
            }
        }

        Assert.Equal(dodged, dodgeShown);
    }

    [Theory]
    [InlineData("melee", 900f)]
    [InlineData("ranged", 800f)]
    [InlineData("trap", 700f)]
    [InlineData("fire", 0f)]
    public void Each_damage_type_is_cut_by_its_own_reduction(string type, float lost)
    {
        var stats = HeroWorld.DefaultStats();
        // The larger health lets the hero survive every row, so no death or revive gets into the
        // numbers.
        stats.maxHealth = 5000f;
        stats.health = 5000f;
        stats.meleeReducePercent = 10f;
        stats.rangeReducePercent = 20f;
        stats.trapReducePercent = 30f;
        using var w = HeroWorld.Create(stats);
        w.Character.IGetDamage(1000f, type);
        // Fire has no reduction of its own and costs the full 1000, leaving 4000. Melee is cut by
        // 10 percent, so it costs 900 and leaves 4100.
        Assert.Equal(5000f - (type == "fire" ? 1000f : lost), w.Stats.health, 2);
    }

    [Fact]
    public void An_immune_hero_takes_nothing_and_plays_nothing()
    {
        using var w = HeroWorld.Create();
        w.Character.StartSequence(w.Character.MakeMeImmune(1f));
        // No frame runs between starting the sequence and this hit, so the immunity has to be set
        // in the sequence's first step.
        w.Character.IGetDamage(500f, "melee");
        Assert.Equal(1000f, w.Stats.health);
        Assert.Equal(0, w.SoundsNamed("archer_hit"));

        // 70 frames are about 1.17 seconds, just past the one second of immunity.
        w.World.Run(70);
        Assert.False(w.Character.immune);
        w.Character.IGetDamage(500f, "melee");
        Assert.Equal(500f, w.Stats.health);
    }

    [Fact]
    public void Absorb_heals_back_part_of_a_survived_hit_and_reflect_hurts_the_attacker()
    {
        var stats = HeroWorld.DefaultStats();
        stats.absorbDamage = 50f;
        stats.reflect = 20f;
        using var w = HeroWorld.Create(stats);
        var enemy = w.AddEnemy(new Vector3(0f, 0f, 5f), hp: 1000f);
        w.LetEnemiesSetUp();

        // The hit takes 200 and the 50 percent absorb gives 100 back, leaving 900. The attacker
        // loses 20 percent of the 200, which is 40, and is left with 960.
        w.Character.IGetDamage(200f, "melee", enemy.SceneObject);
        Assert.Equal(900f, w.Stats.health, 3);
        Assert.Equal(960f, enemy.c_HP, 3);

        // A dealer without an enemy component gets nothing, and nothing breaks.
        w.Character.IGetDamage(200f, "ranged", new SceneObject("Stray"));
        Assert.Equal(800f, w.Stats.health, 3);
    }

    [Fact]
    public void Rage_raises_damage_as_health_falls_and_a_full_heal_brings_it_back()
    {
        var stats = HeroWorld.DefaultStats();
        stats.rageAD = 1f;
        stats.rageAS = 0.5f;
        using var w = HeroWorld.Create(stats);

        // Half the health is gone. With rageAD 1 that adds 50 percent to 100 damage, and with
        // rageAS 0.5 it adds 25 percent to the attack speed.
        w.Character.IGetDamage(500f, "melee");
        Assert.Equal(150f, w.Stats.attackDamage, 3);
        Assert.Equal(50f, w.Stats.tempRageAD, 3);
        Assert.Equal(1.25f, w.Stats.attackSpeed, 4);
        Assert.Equal(1.25f, w.Animator.GetFloat("attackSpeed"), 4);

        // A second hit replaces the bonus rather than stacking on it.
        w.Character.IGetDamage(250f, "melee");
        // With 250 of 1000 left, 75 percent is missing and the damage is 100 + 75. Stacking on the
        // first bonus would have given 225.
        Assert.Equal(175f, w.Stats.attackDamage, 3);

        // The heal far exceeds what is missing, so this also checks that health stops at its
        // maximum.
        w.Character.IGetHeal(10_000f);
        Assert.Equal(1000f, w.Stats.health);
        Assert.Equal(100f, w.Stats.attackDamage, 3);
        Assert.Equal(1f, w.Stats.attackSpeed, 4);
        Assert.Equal(0f, w.Stats.tempRageAD, 3);
    }

    [Fact]
    public void A_revive_brings_the_hero_back_once_and_the_next_fatal_hit_ends_the_run()
    {
        var stats = HeroWorld.DefaultStats();
        stats.health = 50f;
        stats.revieveChance = 100f;
        using var w = HeroWorld.Create(stats);

        w.Character.IGetDamage(80f, "trap");
        // The hit leaves 50 - 80 = -30, and the revive adds 20 percent of the maximum, 200, on top
        // of that instead of starting from zero. Spending the revive sets its chance to 0, which
        // is why the next fatal hit is final.
        Assert.Equal(-30f + 200f, w.Stats.health, 3);
        Assert.Equal(0f, w.Stats.revieveChance);
        Assert.Equal("170", w.Character.hpBarHPText!.Text);
        Assert.Equal(1f, w.World.Time.TimeScale);

        w.Character.IGetDamage(500f, "trap");
        Assert.True(w.Stats.health <= 0f);

        // The run controller took the death: the run ends and the world stops.
        Assert.Equal(0f, w.World.Time.TimeScale);
    }

    [Theory]
    [InlineData(0f, 170f)]
    [InlineData(50f, 205f)]
    public void Life_steal_heals_at_most_7_percent_of_max_health_before_healing_increase(float healingIncrease, float healthAfter)
    {
        var stats = HeroWorld.DefaultStats();
        stats.health = 100f;
        stats.lifeSteal = 50f;
        stats.healingIncrease = healingIncrease;
        using var w = HeroWorld.Create(stats);
        // Half of 1000 would be 500, but the cap is 7 percent of 1000, so 70 is healed. A healing
        // increase of 50 percent applies after the cap and makes it 105, which gives 205.
        w.Character.IGetHealFromLifesteal(1000f);
        Assert.Equal(healthAfter, w.Stats.health, 3);

        // A small hit heals its share, uncapped.
        stats.healingIncrease = 0f;
        w.Character.IGetHealFromLifesteal(20f);
        Assert.Equal(healthAfter + 10f, w.Stats.health, 3);
    }

    [Fact]
    public void The_boss_room_adds_its_modifiers_and_takes_them_off_again()
    {
        var stats = HeroWorld.DefaultStats();
        stats.bossDmgIncreasePercent = 20f;
        stats.bossRoomAttackSpeed = 50f;
        stats.bossDmgReducePercent = 15f;
        stats.meleeReducePercent = 5f;
        using var w = HeroWorld.Create(stats);

        w.Character.BossRoom(true);
        // Damage and attack speed are multiplied, 100 by 1.2 and 1 by 1.5, while the 15 points of
        // reduction are added to melee and ranged alike.
        Assert.Equal(120f, w.Stats.attackDamage, 3);
        Assert.Equal(1.5f, w.Stats.attackSpeed, 4);
        Assert.Equal(20f, w.Stats.meleeReducePercent, 3);
        Assert.Equal(15f, w.Stats.rangeReducePercent, 3);
        Assert.Equal(1.5f, w.Animator.GetFloat("attackSpeed"), 4);

        // Entering twice without leaving must not add the modifiers again.
        w.Character.BossRoom(true);
        Assert.Equal(120f, w.Stats.attackDamage, 3);

        // Leaving restores exactly what entering added, boss floor after boss floor.
        for (int floor = 0; floor < 5; floor++)
        {
            w.Character.BossRoom(false);
            // The tuple is compared exactly, without a tolerance, so even a small rounding drift
            // from repeated entering and leaving would fail.
            Assert.Equal((100f, 1f, 5f, 0f), (w.Stats.attackDamage, w.Stats.attackSpeed, w.Stats.meleeReducePercent, w.Stats.rangeReducePercent));
            Assert.Equal(1f, w.Animator.GetFloat("attackSpeed"), 4);
            w.Character.BossRoom(true);
            Assert.Equal(120f, w.Stats.attackDamage, 3);
        }
    }

    [Fact]
    public void Mana_fills_the_skill_bar_and_a_full_bar_pulses_the_button_until_the_skill_is_used()
    {
        using var w = HeroWorld.Create();
        var needle = w.Character.skillBarNeedle!;
        var pulse = w.SkillButton!.GetComponent<ClipPlayer>()!;
        Assert.Equal(0f, needle.FillAmount);

        w.Character.IGetMana(0.5f);
        Assert.Equal(0.5f, needle.FillAmount, 4);
        Assert.False(pulse.Enabled);

        // Not enough mana: the click does nothing.
        w.SkillButton.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(0.5f, w.Stats.skillMana, 4);

        // The total becomes 1.1, past the full mark of 1, and only then does the pulse start.
        w.Character.IGetMana(0.6f);
        Assert.True(pulse.Enabled);

        // The ready button swells and rests in time with its clip.
        float largest = 1f;
        // The scale is sampled each frame and the largest kept, because the swell may fall on any
        // of the 48 frames.
        for (int i = 0; i < 48; i++)
        {
            w.World.Run(1);
            largest = MathF.Max(largest, w.SkillButton.Transform.LocalScale.X);
        }

        Assert.True(largest > 1.1f);

        w.SkillButton.GetComponent<Button>()!.OnClick.Invoke();
        // Using the skill empties the bar altogether, so the surplus 0.1 is not carried over.
        Assert.Equal(0f, w.Stats.skillMana);
        Assert.Equal(0f, needle.FillAmount);
        Assert.False(pulse.Enabled);
        Assert.Equal(1, w.SoundsNamed("archer_skill"));
        w.World.Run(3);
        // Stopping the clip midway could leave the button swollen, so its scale has to return to
        // exactly 1.
        Assert.Equal(1f, w.SkillButton.Transform.LocalScale.X);
        Assert.Equal("Skill", w.Animator.CurrentStateName);

        // The skill animation creates the archer's skill object and throws it.
        w.World.Run(60);
        Assert.NotNull(w.Character.skillObject);
        Assert.NotNull(w.Character.skillObject!.GetComponent<SkillScript>());
    }

    [Theory]
    [InlineData(0f, 0f, 0.3f)]
    [InlineData(50f, 0f, 0.45f)]
    [InlineData(0f, 100f, 0.6f)]
    public void Mana_gains_follow_the_regen_modifiers(float regenIncrease, float doubleChance, float expected)
    {
        var stats = HeroWorld.DefaultStats();
        stats.skillRegenIncrease = regenIncrease;
        stats.doubleSkillRegenChancePercent = doubleChance;
        using var w = HeroWorld.Create(stats);
        w.Character.IGetMana(0.3f);
        // A regen increase of 50 gives 0.3 × 1.5 = 0.45, and a certain doubling gives 0.6.
        Assert.Equal(expected, w.Stats.skillMana, 4);

        // Without modifiers the amount is taken as it is.
        w.Character.IGetMana(0.3f, modifiersApplicable: false);
        Assert.Equal(expected + 0.3f, w.Stats.skillMana, 4);
    }

    [Fact]
    public void The_spear_heros_skill_button_never_fires_and_never_pulses()
    {
        using var w = HeroWorld.Create(heroName: ThirdPersonCharacter.PassiveSkillHero);
        var pulse = w.SkillButton!.GetComponent<ClipPlayer>()!;
        // Twice the mana a full bar needs rules out a shortage as the reason the button does
        // nothing. The click must leave the mana unspent.
        w.Character.IGetMana(2f);
        Assert.False(pulse.Enabled);
        w.SkillButton.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(2f, w.Stats.skillMana);
        Assert.Equal(0, w.SoundsNamed("archer_skill"));
        w.World.Run(3);
        Assert.NotEqual("Skill", w.Animator.CurrentStateName);
    }

    [Fact]
    public void Start_up_wires_the_camera_the_skill_icons_the_health_bar_and_the_shot_pool()
    {
        using var w = HeroWorld.Create();
        Assert.Same(w.Hero, w.World.MainCamera!.GetComponent<CameraScript>()!.player);
        Assert.True(w.Hero.GetComponent<Body>()!.FreezeRotation);
        Assert.Equal(HeroContent.SkillIconOnKey, w.Character.skillBarNeedle!.SpriteKey);
        Assert.Equal(HeroContent.SkillIconOffKey, w.SkillButton!.GetComponent<Image>()!.SpriteKey);
        Assert.Equal(w.Pool.projectilePoolSize, w.Pool.projectilePool.Count);

        var bar = w.Character.HealthBar!;
        Assert.True(bar.ActiveSelf);
        Assert.Equal("1000", w.Character.hpBarHPText!.Text);
        Assert.Equal(1f, w.Character.hpBarNeedle!.FillAmount);
        Assert.Same(w.World.MainCamera, bar.GetComponent<Canvas>()!.Camera);

        // The bar keeps 3 units above the hero wherever it goes, and shows the health left.
        w.Hero.Transform.Position = new Vector3(2f, 0f, -4f);
        // 1000 - 250.7 leaves 749.3, which the text shows as a whole number while the needle keeps
        // the fraction at 0.7493.
        w.Character.IGetDamage(250.7f, "trap");
        w.World.Run(2);
        Assert.Equal(new Vector3(2f, 3f, -4f), bar.Transform.Position);
        Assert.Equal("749", w.Character.hpBarHPText.Text);
        Assert.Equal(0.7493f, w.Character.hpBarNeedle.FillAmount, 3);
    }

    [Fact]
    public void A_hero_moved_to_the_floor_start_while_its_bar_sets_up_still_gets_the_bar_over_its_head()
    {
        var start = new Vector3(0f, 0.1f, -9f);
        // Create moves the hero in the frame where the bar first shows, during start-up. The bar
        // must end at a height of 3.1, above the new place and not the old one.
        using var w = HeroWorld.Create(warpWhenBarShows: start);
        w.World.Run(2);
        Assert.Equal(start + new Vector3(0f, 3f, 0f), w.Character.HealthBar!.Transform.Position);
    }

    [Fact]
    public void Without_a_skill_button_the_hero_starts_and_says_why_the_skill_has_no_button()
    {
        using var w = HeroWorld.Create(withSkillButton: false);
        Assert.Null(w.Character.skillButton);
        Assert.True(w.World.Log.Contains("Skill_Button"));
        w.Character.IGetMana(1.5f);
        // The skill can be used with no button passed in, and it still spends all the mana.
        w.Character.UseSkill(null);
        Assert.Equal(0f, w.Stats.skillMana);
    }

    [Fact]
    public void Burn_all_takes_its_share_of_base_health_from_every_enemy_each_second()
    {
        var stats = HeroWorld.DefaultStats();
        stats.burnAllPercent = 10f;
        using var w = HeroWorld.Create(stats);
        var a = w.AddEnemy(new Vector3(-3f, 0f, 20f), hp: 1000f);
        var b = w.AddEnemy(new Vector3(3f, 0f, 20f), hp: 500f);
        var boss = w.AddEnemy(new Vector3(0f, 0f, 25f), hp: 5000f, boss: true);
        w.LetEnemiesSetUp();

        // Keep the hero walking so it does not shoot.
        w.World.Input.SetAxis(Input.Vertical, -1f);
        // One second brings one burn of 10 percent of base health: 100 from the first enemy and 50
        // from the second. The boss is listed like the others but loses nothing.
        w.World.Run(60);
        w.World.Input.SetAxis(Input.Vertical, 0f);
        Assert.Equal(900f, a.c_HP, 2);
        Assert.Equal(450f, b.c_HP, 2);
        Assert.Equal(5000f, boss.c_HP, 2);
    }

    [Fact]
    public void Weapons_show_and_hide_together()
    {
        using var w = HeroWorld.Create();
        // Hiding comes first, so the second check proves that the weapons came back and not merely
        // that they started visible.
        w.Character.ChangeWeaponVisibility(false);
        Assert.All(w.Character.weaponObjects, weapon => Assert.False(weapon.ActiveSelf));
        w.Character.ChangeWeaponVisibility(true);
        Assert.All(w.Character.weaponObjects, weapon => Assert.True(weapon.ActiveSelf));
    }

    /// <summary>
    /// Gives the shorter way round between two angles, so a yaw just below 360 counts as close to
    /// 0. For 350 and 10 the result is 20, not 340.
    /// </summary>
    private static float AngleDelta(float a, float b)
    {
        float d = MathF.Abs(Maths.NormalizeDegrees(a) - Maths.NormalizeDegrees(b));
        return MathF.Min(d, 360f - d);
    }
}
