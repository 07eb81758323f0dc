/*
 * Holds the command-line help and the test for whether it was asked for; Program prints the text
 * and returns 0 without building the server.
 */
namespace Spireward.Backend.Hosting;

/// <summary>What the server's command line takes, printed for --help or -h.</summary>
public static class ServerUsage
{
    public const string Text = """
        usage: Spireward.Backend [--urls URLS] [--Section:Key=value ...]
               Spireward.Backend admin --store sqlite|postgres [--connection CONNECTION] COMMAND   (admin --help lists the commands)
          --urls URLS             where to listen, such as http://127.0.0.1:5080 (several separated by ;)
          --Section:Key=value     any setting, such as --Storage:Provider=postgres; settings come from appsettings.json,
                                  then the environment (Section__Key), then the command line
        docs/server.md lists every setting.
        """;

    /// <summary>
    /// Matches at any position but only in this exact case; an empty array answers false.
    /// </summary>
    public static bool Asked(string[] args) => args.Any(a => a is "--help" or "-h");
}
