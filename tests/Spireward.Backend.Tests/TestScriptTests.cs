using System.Diagnostics;
using Spireward.Backend.Tests.Support;

namespace Spireward.Backend.Tests;

/// <summary>The project's test command judged on a test project whose host crashes in the middle of its run.</summary>
public sealed class TestScriptTests
{
    [Theory]
    [InlineData(false, "tests: 2 passed, 0 failed", 0)]
    [InlineData(true, "tests: 0 passed, 1 failed", 1)]
    public async Task A_crashed_test_host_counts_as_a_failure_in_the_closing_line_and_the_exit_code(bool crash, string closingLine, int exitCode)
    {
        var root = Repository.Root();
        var info = new ProcessStartInfo("bash", [Path.Combine(root, "test.sh")])
        {
            WorkingDirectory = root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment["SPIREWARD_TEST_PROJECTS"] = "tests/Fixtures/CrashingTestHost/CrashingTestHost.csproj";
        info.Environment["SPIREWARD_CRASH_FIXTURE"] = crash ? "1" : "0";
        // The fixture needs neither a database nor a display; these keep the script from starting them.
        info.Environment["SPIREWARD_TEST_POSTGRES"] = "unused";
        info.Environment["DISPLAY"] = ":unused";
        using var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        await error;

        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length > 0, "the script printed nothing: " + await error);
        Assert.Equal(closingLine, lines[^1]);
        Assert.Equal(exitCode, process.ExitCode);
    }
}
