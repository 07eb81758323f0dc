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
        var first = new World(new WorldOptions { InMemoryPrefs = true });
        var second = new World(new WorldOptions { InMemoryPrefs = true });
        Assert.Null(first.Services.Find<Clock>());

        var made = first.Services.GetOrAdd(() => new Clock());
        made.Ticks = 7;
        Assert.Same(made, first.Services.GetOrAdd(() => new Clock { Ticks = -1 }));
        Assert.Same(made, first.Services.Find<Clock>());
        Assert.Null(second.Services.Find<Clock>());

        Assert.Throws<InvalidOperationException>(() => first.Services.Add(new Clock()));
        Assert.Equal(7, first.Services.Find<Clock>()!.Ticks);
        Assert.Equal(0, second.Services.Add(new Clock()).Ticks);
    }
}
