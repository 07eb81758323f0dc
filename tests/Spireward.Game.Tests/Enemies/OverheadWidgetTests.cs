/*
 * Checks the widgets that float over heads: the pooled health bar with its boss mark, the bar that
 * tilts for the camera, and the speech bubble. The enemy test runs in an EnemyWorld, while the
 * boss mark is read off a freshly built bar without a world. The billboard and bubble tests make a
 * bare World with a fixed seed and place their objects by hand. A widget moves only when the world
 * runs, so each position check on a moved owner comes after a run.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Rendering;
using Spireward.Engine.UI;
using Spireward.Game.Content.Enemies;
using Spireward.Game.Enemies;

namespace Spireward.Game.Tests.Enemies;

public class OverheadWidgetTests
{
    [Fact]
    public void ABarFollowsItsEnemyAtTheEnemysOwnHeightAlsoWhenThePooledBarIsLentAgain()
    {
        // A pool of one forces the second enemy to take the bar the first gave back, so a height
        // left over from the first owner would show.
        using var run = new EnemyWorld(poolSize: 1);
        var tall = run.Spawn<Enemy>(EnemyKeys.Mystic, new Vector3(-3f, 0f, 2f));
        run.SetUp(tall);
        var bar = tall.healthBar!;
        run.World.Run(2);
        tall.Transform.Position = new Vector3(1f, 0f, 5f);
        run.World.Run(1);
        Assert.Equal(new Vector3(1f, tall.healthBarY, 5f), bar.Transform.Position);

        // 10,000 damage kills the tall enemy, which has to return its bar before the next SetUp
        // asks for one.
        tall.IGetDamage(10_000f);
        var small = run.Spawn<Enemy>(EnemyKeys.BugChild, new Vector3(4f, 0f, 0f));
        run.SetUp(small);
        Assert.Same(bar, small.healthBar);
        small.Transform.Position = new Vector3(0f, 0f, 1f);
        run.World.Run(2);

        Assert.Equal(new Vector3(0f, small.healthBarY, 1f), bar.Transform.Position);
        // Without different heights the check above would pass even if the bar had kept its old
        // owner's height.
        Assert.NotEqual(tall.healthBarY, small.healthBarY);
    }

    [Fact]
    public void TheBossMarkShowsOnlyOnBossBars()
    {
        var bar = EnemyContent.BuildHealthBar();
        var follow = bar.GetComponent<HealthBarFollow>()!;
        var mark = bar.Find("Boss")!.GetComponent<Image>()!;

        follow.SetType(true);
        Assert.True(mark.Enabled);
        follow.SetType(false);
        Assert.False(mark.Enabled);
        Assert.Same(bar.Find("Background/Gauge")!.GetComponent<Image>(), follow.needle);
    }

    [Theory]
    [InlineData(0f, 14f, -12f)]
    [InlineData(6f, 3f, 8f)]
    [InlineData(-9f, 20f, -2f)]
    public void ABillboardBarHoldsAFortyFiveDegreeTiltWithYawAndRollNearZero(float x, float y, float z)
    {
        using var world = new World(new WorldOptions { Seed = 1, InMemoryPrefs = true });
        var camera = world.Create("Camera");
        camera.Transform.Position = new Vector3(x, y, z);
        var bar = world.Create("Bar");
        bar.Transform.Position = new Vector3(1f, 2f, 3f);
        bar.AddComponent<BillboardHealthBar>().m_Camera = camera.AddComponent<Camera>();

        world.Run(1);

        var euler = bar.Transform.EulerAngles;
        Assert.Equal(45f, euler.X, 2);
        // DeltaAngle wraps, so a yaw of 359.5 counts as -0.5 and stays in range.
        Assert.InRange(Maths.DeltaAngle(0f, euler.Y), -1f, 1f);
        Assert.InRange(Maths.DeltaAngle(0f, euler.Z), -1f, 1f);
    }

    [Fact]
    public void ABubbleFollowsCanBeLeftBehindAndGoesWithItsMob()
    {
        using var world = new World(new WorldOptions { Seed = 1, InMemoryPrefs = true });
        var mob = world.Create("Mob");
        mob.Transform.Position = new Vector3(1f, 0f, 1f);
        var bubbleObject = new SceneObject("Bubble", mob);
        bubbleObject.Transform.LocalPosition = new Vector3(0f, 2.5f, 0f);
        var bubble = bubbleObject.AddComponent<BubbleSpeechFollow>();
        bubble.target = mob;
        world.Run(1);

        mob.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        bubble.Detach();
        Assert.Null(bubbleObject.Parent);
        // Detach puts the bubble at 3, half a unit above its 2.5 offset, and the next frame brings
        // it back to 2.5 over the mob.
        Assert.Equal(new Vector3(1f, 3f, 1f), bubbleObject.Transform.Position);
        Assert.Equal(45f, bubbleObject.Transform.EulerAngles.X, 2);

        mob.Transform.Position = new Vector3(4f, 0f, -2f);
        mob.Transform.Rotation = Rotation.Euler(0f, 180f, 0f);
        world.Run(1);
        Assert.Equal(new Vector3(4f, 2.5f, -2f), bubbleObject.Transform.Position);
        Assert.Equal(45f, bubbleObject.Transform.EulerAngles.X, 2);
        Assert.Equal(0f, Maths.DeltaAngle(0f, bubbleObject.Transform.EulerAngles.Y), 2);

        // The detached bubble is no longer the mob's child, so it has to notice the loss of its
        // target itself.
        world.Destroy(mob);
        world.Run(2);
        Assert.True(bubbleObject.IsDestroyed);
    }
}
