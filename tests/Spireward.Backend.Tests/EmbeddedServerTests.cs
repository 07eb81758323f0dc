/*
 * Runs the embedded server as a host program would, over a real loopback socket and a database
 * file in a temporary folder. One device logs in, the server stops, and a second server opened on
 * the same file must know that device as the same player. The single test covers start, address,
 * shutdown and persistence in that order.
 */
using System.Net;
using System.Net.Http.Json;
using Spireward.Backend.Hosting;
using Spireward.Contracts;

namespace Spireward.Backend.Tests;

public sealed class EmbeddedServerTests
{
    [Fact]
    public async Task The_embedded_server_answers_on_loopback_keeps_its_file_and_stops()
    {
        var folder = Path.Combine(Path.GetTempPath(), "spireward-embedded-" + Guid.NewGuid().ToString("N"));
        // The test creates neither folder, so StartAsync has to cope with a path whose parent
        // directories are missing.
        var file = Path.Combine(folder, "profile", "spireward.db");
        try
        {
            string playerId;
            var device = "embedded-" + Guid.NewGuid();
            await using (var server = await EmbeddedServer.StartAsync(file))
            {
                Assert.Equal("127.0.0.1", server.BaseUrl.Host);
                using var http = new HttpClient { BaseAddress = server.BaseUrl };
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(Routes.Health)).StatusCode);
                var login = await (await http.PostAsJsonAsync(Routes.DeviceLogin, new DeviceLoginRequest(device, CreateAccount: true), WireJson.Options))
                    .Content.ReadFromJsonAsync<LoginResult>(WireJson.Options);
                playerId = login!.PlayerId;
                // Stopped by hand inside the using block, so the refused connection can be checked
                // before disposal.
                await server.StopAsync();
                await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(Routes.Health));
            }

            Assert.True(File.Exists(file));
            await using var again = await EmbeddedServer.StartAsync(file);
            using var client = new HttpClient { BaseAddress = again.BaseUrl };
            // With CreateAccount false, a matching player id has to come from the account kept in
            // the file.
            var second = await (await client.PostAsJsonAsync(Routes.DeviceLogin, new DeviceLoginRequest(device, CreateAccount: false), WireJson.Options))
                .Content.ReadFromJsonAsync<LoginResult>(WireJson.Options);
            Assert.Equal(playerId, second!.PlayerId);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
