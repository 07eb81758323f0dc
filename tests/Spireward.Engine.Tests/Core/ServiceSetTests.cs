/*
 * Tests the per-world set of services, which works in two ways. Plain objects are stored one per
 * type with Add or GetOrAdd and looked up with Find. Components instead claim the single place for
 * their type, which Live reads and which falls free when the holder is released or destroyed. Each
 * test uses two worlds to show that neither kind leaks from one to the other.
 */
namespace Spireward.Engine.Tests.Core;

public class ServiceSetTests
{
    private sealed class Clock
    {
        public int Ticks;
    }

    [Fact]
    public void EachWorldHasItsOwnServicesMadeOnceAndASecondOfATypeIsRefused()
    {
        using var first = new World(new WorldOptions { InMemoryPrefs = true });
        using var second = new World(new WorldOptions { InMemoryPrefs = true });
        Assert.Null(first.Services.Find<Clock>());

        var made = first.Services.GetOrAdd(() => new Clock());
        made.Ticks = 7;
        // The factory must not be used this time; had it been, Ticks would read -1.
        Assert.Same(made, first.Services.GetOrAdd(() => new Clock { Ticks = -1 }));
        Assert.Same(made, first.Services.Find<Clock>());
        Assert.Null(second.Services.Find<Clock>());

        Assert.Throws<InvalidOperationException>(() => first.Services.Add(new Clock()));
        Assert.Equal(7, first.Services.Find<Clock>()!.Ticks);
        Assert.Equal(0, second.Services.Add(new Clock()).Ticks);
    }

    private sealed class Controller : Component;

    [Fact]
    public void AClaimedComponentIsTheWorldsOneUntilItIsDestroyedAndASupersedingOneTakesOver()
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        using var other = new World(new WorldOptions { InMemoryPrefs = true });
        var first = world.Create("First").AddComponent<Controller>();
        var second = world.Create("Second").AddComponent<Controller>();
        var elsewhere = other.Create("Elsewhere").AddComponent<Controller>();

        Assert.True(world.Services.Claim(first));
        // Claiming again is harmless for the present holder; only a different component is
        // refused.
        Assert.True(world.Services.Claim(first));
        Assert.False(world.Services.Claim(second));
        Assert.True(other.Services.Claim(elsewhere));
        Assert.Same(first, world.Services.Live<Controller>());
        Assert.Same(elsewhere, other.Services.Live<Controller>());

        // Releasing a component that does not hold the place changes nothing; a destroyed holder counts as gone.
        world.Services.Release(second);
        Assert.Same(first, world.Services.Live<Controller>());
        world.Destroy(first.SceneObject);
        // The destroyed holder is gone only once a frame has run.
        world.Tick(1f / 60f);
        Assert.Null(world.Services.Live<Controller>());
        Assert.True(world.Services.Claim(second));

        var newest = world.Create("Newest").AddComponent<Controller>();
        // Unlike Claim, Supersede takes the place from a holder that is still live.
        world.Services.Supersede(newest);
        Assert.Same(newest, world.Services.Live<Controller>());
        world.Services.Release(newest);
        // The place is now empty; it does not go back to the component that was superseded.
        Assert.Null(world.Services.Live<Controller>());
    }
}
