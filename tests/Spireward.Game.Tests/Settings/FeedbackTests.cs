using Spireward.Engine.Rendering;
using Spireward.Game.Enemies;
using Spireward.Game.Hero;
using Spireward.Game.Run;
using Spireward.Game.Settings;
using Spireward.Game.Tests.Run;

namespace Spireward.Game.Tests.Settings;

/// <summary>What a fight feels like: the shake of a hurt hero (and its setting), the hurt flash, an enemy's death burst.</summary>
public sealed class FeedbackTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_hurt_hero_flashes_for_many_frames_and_shakes_the_view_unless_the_shake_is_off(int shakeSetting, bool shakes)
    {
        var run = new RunWorld(tune: d => { d.TRAP_PROBABILITY = 0; d.MIN_MOB_COUNT = 1; d.MAX_MOB_COUNT = 1; d.possibleMobIds = ["Mob_Chaser"]; });
        run.World.Prefs.SetInt(Feedback.ScreenShake, shakeSetting);
        run.Start(floor: 2);
        var hero = run.Level.character!.GetComponent<ThirdPersonCharacter>()!;
        var camera = run.World.MainCamera!.GetComponent<CameraScript>()!;
        var body = run.Level.character.GetComponentInChildren<MeshRenderer>()!;
        hero.IGetDamage(5f, "trap");
        run.World.Run(2);
        Assert.Equal(shakes, camera.Shaking);
        Assert.Equal(shakes, camera.ShakeOffset != System.Numerics.Vector3.Zero);

        // A tenth of a second and more in, the flash is still at full strength: a player at 60 frames a second sees it.
        run.World.Run(8);
        Assert.True(body.Flash.A > 0.8f, $"the flash has faded to {body.Flash.A} after 10 frames");
        run.World.Run(30);
        Assert.Equal(0f, body.Flash.A);
        Assert.False(camera.Shaking);
        Assert.Equal(System.Numerics.Vector3.Zero, camera.ShakeOffset);
    }

    [Fact]
    public void A_dying_enemy_leaves_a_burst_that_is_gone_within_half_a_second()
    {
        var run = new RunWorld(tune: d => { d.TRAP_PROBABILITY = 0; d.MIN_MOB_COUNT = 2; d.MAX_MOB_COUNT = 2; d.possibleMobIds = ["Mob_Chaser"]; });
        run.Start(floor: 2);
        run.Level.character!.GetComponent<ThirdPersonCharacter>()!.immune = true;
        var bursts = run.World.Find(DeathBursts.ObjectName)!.GetComponent<DeathBursts>()!;
        var enemy = run.Level.enemies[0].GetComponent<Enemy>()!;
        enemy.IGetDamage(enemy.c_HP + 1f);
        run.World.Run(1);
        Assert.Equal(1, bursts.Playing);
        run.World.Run(30);
        Assert.Equal(0, bursts.Playing);
    }
}
