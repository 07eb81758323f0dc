using System.Globalization;
using Spireward.EndToEnd.Tests.Run;

namespace Spireward.EndToEnd.Tests;

/// <summary>
/// Started as a program (<c>dotnet Spireward.EndToEnd.Tests.dll --play-run SEED FPS</c>), the test assembly plays the
/// deterministic run in a process of its own and prints its hashes, one a line: a replay in another process must
/// agree with one in the test's.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        if (args is not ["--play-run", var seed, var fps])
        {
            Console.Error.WriteLine("usage: Spireward.EndToEnd.Tests --play-run SEED FRAMES_PER_SECOND");
            return 2;
        }

        foreach (string line in DeterministicRunTests.Play(int.Parse(seed, CultureInfo.InvariantCulture), int.Parse(fps, CultureInfo.InvariantCulture)))
        {
            Console.WriteLine(line);
        }

        return 0;
    }
}
