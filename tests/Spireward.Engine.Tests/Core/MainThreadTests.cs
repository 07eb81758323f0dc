/*
 * Posts 1000 actions from parallel threads and drains them on one, so the plain increment needs no
 * lock and a lost action shows as a lower count.
 */
namespace Spireward.Engine.Tests;

public class MainThreadTests
{
    [Fact]
    public void ActionsPostedFromManyThreadsAllRunOnDrain()
    {
        var mainThread = new MainThread();
        int ran = 0;
        Parallel.For(0, 1000, _ => mainThread.Post(() => ran++));
        mainThread.Drain(new Log());
        Assert.Equal(1000, ran);
    }
}
