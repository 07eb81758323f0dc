using Spireward.Backend.Hosting;

namespace Spireward.Backend.Tests.Support;

/// <summary>The operator's tool run on a test server's database, as an operator would run it beside the server.</summary>
public static class Admin
{
    /// <summary>Runs one command; answers the exit code and everything the tool printed.</summary>
    public static async Task<(int Code, string Output)> RunAsync(TestServer server, params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var settings = new Dictionary<string, string?> { ["Logging:LogLevel:Default"] = "Warning" };
        int code = await AdminTool.RunAsync(["--store", server.Kind, "--connection", server.ConnectionString, .. args], output, errors, settings);
        return (code, output + errors.ToString());
    }
}
