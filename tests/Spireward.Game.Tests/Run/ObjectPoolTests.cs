/*
 * Checks the pools that lend out health bars, damage numbers and projectiles: the order of reuse,
 * the fixed size, and the one pool per world. Each test gets a small pool from NewPool, which also
 * records the world so that Dispose can release it. The tests then pop and push objects and
 * compare them by identity.
 */
using Spireward.Engine;
using Spireward.Engine.Rendering;
using Spireward.Game.Run;

namespace Spireward.Game.Tests.Run;

public sealed class ObjectPoolTests : IDisposable
{
    // Every world a test makes, deleted with its temporary folder when the test ends.
    private readonly List<World> worlds = [];

    public void Dispose()
    {
        worlds.ForEach(w => w.Dispose());
    }

    private (World World, ObjectPool Pool) NewPool(int size = 3)
    {
        var world = new World(new WorldOptions { InMemoryPrefs = true });
        worlds.Add(world);
        var bar = new SceneObject("Bar");
        var number = new SceneObject("Number");
        number.AddComponent<DamageText>().text = number.AddComponent<WorldLabel>();

        var holder = new SceneObject("ObjectPool");
        var pool = holder.AddComponent<ObjectPool>();
        // Templates and sizes are set while the holder is still outside the world, so whatever the
        // pool does on joining finds them ready. The projectile pool is built by its own call
        // afterwards.
        pool.hpBarTemplate = bar;
        pool.hpBarPoolSize = size;
        pool.damageTextTemplate = number;
        pool.damateTextPoolSize = size;
        pool.projectileTemplate = new SceneObject("Shot");
        pool.projectilePoolSize = size;
        world.Add(holder);
        pool.ConstructProjectilePool();
        return (world, pool);
    }

    [Fact]
    public void BarsComeBackOldestFirstWhileShotsAndNumbersComeBackLastReturnedFirst()
    {
        var (_, pool) = NewPool();
        var a = pool.PopHealthBar()!;
        var b = pool.PopHealthBar()!;
        pool.PushHealthBar(b);
        pool.PushHealthBar(a);
        // The third bar was never lent, so it is the oldest and comes first; then b, which was
        // returned before a.
        Assert.NotSame(a, pool.PopHealthBar());
        Assert.Same(b, pool.PopHealthBar());

        var s1 = pool.PopProjectile()!;
        var s2 = pool.PopProjectile()!;
        // A shot is handed out inactive, unlike a health bar, so the borrower has to switch it on.
        Assert.False(s1.ActiveSelf);
        pool.PushProjectile(s1);
        pool.PushProjectile(s2);
        Assert.Same(s2, pool.PopProjectile());
        Assert.Same(s1, pool.PopProjectile());
    }

    [Fact]
    public void PoolsNeverGrowAndARepeatedReturnDoesNotLendAnObjectTwice()
    {
        var (world, pool) = NewPool(size: 2);
        Assert.Equal(2, pool.SceneObject.Find("HealthBarPool")!.Transform.ChildCount);
        var first = pool.PopHealthBar()!;
        Assert.True(first.ActiveSelf);
        pool.PopHealthBar();
        Assert.Null(pool.PopHealthBar());
        // Both empty pops return null, but only one message is logged, which keeps an empty pool
        // from flooding the log.
        Assert.Null(pool.PopHealthBar());
        Assert.Single(world.Log.Entries, e => e.Message.Contains("no idle health bar", StringComparison.Ordinal));

        pool.PushHealthBar(first);
        pool.PushHealthBar(first);
        Assert.Same(first, pool.PopHealthBar());
        // Had the second push queued the bar again, this pop would lend it to a second owner.
        Assert.Null(pool.PopHealthBar());
        Assert.True(world.Log.Contains("no idle health bar"));
    }

    [Fact]
    public void ADamageNumberGrowsRisesAndReturnsAfterPointThreeSecondsOfGameTime()
    {
        var (world, pool) = NewPool();
        var number = pool.PopDamageText()!;
        var text = number.GetComponent<DamageText>()!;
        float startY = number.Transform.Position.Y;
        Assert.Equal(2f, text.FontSize);

        world.Time.TimeScale = 0f;
        world.Run(60);
        Assert.True(number.ActiveSelf);

        world.Time.TimeScale = 1f;
        // Ten steps of 0.02 make 0.2 seconds; six more make 0.32, just past the 0.3-second life.
        world.Run(10, 0.02f);
        Assert.InRange(text.FontSize, 4f, 4.6f);
        Assert.True(number.Transform.Position.Y > startY);
        Assert.True(number.ActiveSelf);

        world.Run(6, 0.02f);
        Assert.False(number.ActiveSelf);
        Assert.Same(number, pool.PopDamageText());
    }

    [Fact]
    public void ASecondPoolDestroysItself()
    {
        var (world, first) = NewPool();
        var second = world.Create("Other").AddComponent<ObjectPool>();
        // The duplicate is removed only once a frame has run.
        world.Tick(1f / 60f);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(first, ObjectPool.Of(world));
    }
}
