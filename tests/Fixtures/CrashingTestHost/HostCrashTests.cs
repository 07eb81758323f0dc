namespace CrashingTestHost;

public sealed class HostCrashTests
{
    [Fact]
    public void Passes() => Assert.Equal(4, 2 + 2);

    // Ends the test host at once, as a native crash or a stack overflow would; the run is aborted.
    [Fact]
    public void Crashes_the_host()
    {
        if (Environment.GetEnvironmentVariable("SPIREWARD_CRASH_FIXTURE") == "1")
        {
            Environment.FailFast("The fixture ends its test host on purpose.");
        }
    }
}
