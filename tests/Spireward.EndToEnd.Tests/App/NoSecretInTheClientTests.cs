/*
 * Starts the built game as a child process against a server and a platform service that the test
 * itself runs, then searches what the game holds for secrets the test created or knows. The
 * environment and command line are read from /proc while the game runs, the data folder only after
 * it has exited. A second test starts the game with platform options it must refuse, and expects
 * exit code 2 and an untouched data folder. Both go through AppProcess, which collects the output
 * that serves as the failure message.
 */
using System.Security.Cryptography;
using System.Text;
using Spireward.Backend.Hosting;

namespace Spireward.EndToEnd.Tests.App;

/// <summary>A game pointed at a shared server and its platform service holds nothing that could mint a reward or a receipt.</summary>
public sealed class NoSecretInTheClientTests
{
    [Fact]
    public async Task TheGameOnARemoteServerHasNoPrivateKeyOrServerSecretInItsEnvironmentArgumentsOrDataFolder()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: this test opens the game window. Run it through ./test.sh.");
        string work = Directory.CreateTempSubdirectory("spireward-nosecret-").FullName;
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string accountKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        // The platform gets its own ECDsa built from exported parameters, so the test's key stays
        // usable for the searches below whatever becomes of the platform's instance.
        await using var platform = await TestPlatform.StartAsync(ECDsa.Create(key.ExportParameters(includePrivateParameters: true)));
        await using var server = await EmbeddedServer.StartAsync(Path.Combine(work, "server.sqlite"), TestPlatform.ServerSettings(platform, new() { ["Secrets:PlatformSigningKey"] = accountKey }));
        string data = Path.Combine(work, "data");

        using var game = AppProcess.Start("--data", data, "--server", server.BaseUrl.ToString(), "--platform", platform.BaseUrl.ToString());
        Assert.True(await game.WaitForOutput($"Platform service: {platform.BaseUrl} (remote)."), game.Output);

        // Signed in and in the tutorial by now: what the running process holds is read from the system, not from what was passed.
        await Task.Delay(TimeSpan.FromSeconds(4));
        // The /proc entries read next exist only while the process does, so an early exit has to
        // be reported here, with the game's output.
        Assert.False(game.Process.HasExited, game.Output);
        string environment = Encoding.UTF8.GetString(await File.ReadAllBytesAsync($"/proc/{game.Process.Id}/environ"));
        string arguments = Encoding.UTF8.GetString(await File.ReadAllBytesAsync($"/proc/{game.Process.Id}/cmdline"));
        // Signalled only after /proc has been read; the wait for the exit then ensures the game no
        // longer writes to the files searched below.
        game.Signal("TERM");
        await game.Process.WaitForExitAsync();
        Assert.True(game.Process.ExitCode == 0, game.Output);

        var files = Directory.GetFiles(data, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(data, f), File.ReadAllText);
        // Shows that the search covers a folder the game really filled; with no files the inner
        // loop below would check nothing.
        Assert.Contains("account.key", files.Keys);
        var parameters = key.ExportParameters(includePrivateParameters: true);
        // Element 0 of the split PEM is its BEGIN line, so element 1 is the first line of key
        // data. One line is searched because a copy of the whole block could differ in its line
        // breaks.
        var secrets = new Dictionary<string, string>
        {
            ["the platform's private key (PEM)"] = key.ExportPkcs8PrivateKeyPem().Split('\n')[1],
            ["the platform's private scalar (base64)"] = Convert.ToBase64String(parameters.D!),
            ["the platform's private scalar (hex)"] = Convert.ToHexString(parameters.D!),
            ["the store's refund token"] = TestPlatform.RefundToken,
            ["the server's account signing key"] = accountKey,
            ["a private key of any kind"] = "PRIVATE KEY",
        };
        // Ignoring case finds the hex scalar in lower case too; for the base64 entries it only
        // makes the match wider.
        foreach (var (what, secret) in secrets)
        {
            Assert.False(environment.Contains(secret, StringComparison.OrdinalIgnoreCase), $"The game's environment holds {what}.");
            Assert.False(arguments.Contains(secret, StringComparison.OrdinalIgnoreCase), $"The game's command line holds {what}.");
            foreach (var (file, text) in files)
            {
                Assert.False(text.Contains(secret, StringComparison.OrdinalIgnoreCase), $"{file} in the data folder holds {what}.");
            }
        }

        Assert.DoesNotContain("SPIREWARD_AD_REWARD_KEY", environment, StringComparison.Ordinal);
        Assert.DoesNotContain("SPIREWARD_STORE_KEY", environment, StringComparison.Ordinal);
        Assert.DoesNotContain("cannot be reached", game.Output, StringComparison.Ordinal);
        // Reached only when every assertion held, so a failed run leaves its folder behind for
        // inspection.
        Directory.Delete(work, recursive: true);
    }

    /// <summary>
    /// The first value of each row only words the failure message; the rest become the game's
    /// arguments.
    /// </summary>
    [Theory]
    [InlineData("--platform needs --server", "--platform", "http://127.0.0.1:9/")]
    [InlineData("embedded options", "--server", "http://127.0.0.1:9/", "--platform", "http://127.0.0.1:9/", "--ad-fill", "1")]
    [InlineData("not an address", "--server", "http://127.0.0.1:9/", "--platform", "ftp://nowhere")]
    public async Task APlatformServiceTheGameCannotUseIsABadCommandLine(string why, params string[] arguments)
    {
        // Only the parent folder is created here, so the data folder can exist afterwards only if
        // the game made it.
        string data = Path.Combine(Directory.CreateTempSubdirectory("spireward-options-").FullName, "data");
        // Run kills a game that is still open after 60 s and returns -1, so accepting the options
        // fails the check for 2 as well.
        var (code, output) = await AppProcess.Run(["--data", data, .. arguments]);
        Assert.True(code == 2, $"{why}: the game exited with {code}:\n{output}");
        Assert.Contains("--platform", output.Split('\n')[0], StringComparison.Ordinal);
        Assert.False(Directory.Exists(data), "a bad command line touched the data folder");
    }
}
