/*
 * Starts the built game as a child process and checks which back-end it chose, by its console line
 * and by the files it leaves. The first test gives no server and expects a usable SQLite database
 * in the data folder; the second passes the address of a server hosted by the test and expects no
 * such database. Both need a display and remove their temporary folder at the end.
 */
using Microsoft.Data.Sqlite;
using Spireward.Backend.Hosting;

namespace Spireward.EndToEnd.Tests.App;

/// <summary>The game starts its own back-end on SQLite in the data folder unless it is given a remote one.</summary>
public sealed class EmbeddedBackendTests
{
    [Fact]
    public async Task TheGameStartsItsOwnBackEndInTheDataFolderAndStopsItCleanly()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: this test opens the game window. Run it through ./test.sh.");
        string work = Directory.CreateTempSubdirectory("spireward-embedded-").FullName;
        string data = Path.Combine(work, "data");
        var (exitCode, output) = await AppProcess.Run(
            "--scene", "Sandbox", "--screenshot", Path.Combine(work, "shot.png"), "--frames", "5", "--data", data);

        // Run returns -1 when it has to kill the app after 60 seconds, so a hang also fails here,
        // with its output.
        Assert.True(exitCode == 0, $"The app exited with {exitCode}:\n{output}");
        Assert.Contains("Back-end: embedded at http://127.0.0.1:", output, StringComparison.Ordinal);
        string database = Path.Combine(data, "backend.sqlite");
        Assert.True(File.Exists(database), $"No database at {database}:\n{output}");

        // A clean stop leaves no write-ahead log behind, and the schema is in place.
        Assert.False(File.Exists(database + "-wal") && new FileInfo(database + "-wal").Length > 0, "The server left an unmerged write-ahead log.");
        // Read-only mode keeps the check from creating or changing the database. Without pooling,
        // the file is closed at the end of this block, before the folder is deleted.
        await using (var connection = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False"))
        {
            await connection.OpenAsync();
            var command = connection.CreateCommand();
            command.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table'";
            long tables = (long)(await command.ExecuteScalarAsync())!;
            Assert.True(tables > 3, $"The database has only {tables} tables.");
        }

        Directory.Delete(work, recursive: true);
    }

    [Fact]
    public async Task WithServerGivenTheGameUsesThatOneAndKeepsNoDatabaseOfItsOwn()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: this test opens the game window. Run it through ./test.sh.");
        string work = Directory.CreateTempSubdirectory("spireward-remote-").FullName;
        // This server's database lies beside the data folder, not in it, so a backend.sqlite found
        // there could only come from the game.
        await using var server = await EmbeddedServer.StartAsync(Path.Combine(work, "server.sqlite"));
        string data = Path.Combine(work, "data");
        var (exitCode, output) = await AppProcess.Run(
            "--scene", "Sandbox", "--screenshot", Path.Combine(work, "shot.png"), "--frames", "5", "--data", data,
            "--server", server.BaseUrl.ToString());

        Assert.True(exitCode == 0, $"The app exited with {exitCode}:\n{output}");
        Assert.Contains($"Back-end: {server.BaseUrl} (remote).", output, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(data, "backend.sqlite")));
        // The server is stopped by hand because await using would dispose it only after the delete
        // below, with its database still open.
        await server.StopAsync();
        Directory.Delete(work, recursive: true);
    }
}
