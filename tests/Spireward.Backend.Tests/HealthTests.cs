/*
 * Checks the two health routes against the things that should tell them apart. One test drops the
 * PostgreSQL database under a running server and expects readiness to fail while liveness holds;
 * the other sends twenty requests to each route and expects only readiness to be rate limited.
 * StatusAsync pairs the status text in the body with the HTTP code.
 */
using System.Net;
using System.Net.Http.Json;
using Npgsql;
using Spireward.Backend.Tests.Support;
using Spireward.Contracts;

namespace Spireward.Backend.Tests;

/// <summary>Liveness says the process answers; readiness says whether the node's database does.</summary>
public sealed class HealthTests
{
    [Fact]
    public async Task Liveness_answers_without_the_database_while_readiness_reports_it_gone()
    {
        // With no PostgreSQL configured the test returns early and counts as passed.
        if (Stores.PostgresConnectionString is null)
        {
            return;
        }

        await using var database = await OwnDatabase.CreateAsync();
        await using var server = await TestServer.StartAsync(Stores.Postgres, new Dictionary<string, string?> { ["Storage:ConnectionString"] = database.ConnectionString });
        using var http = server.NewClient();
        Assert.Equal(("ok", HttpStatusCode.OK), await StatusAsync(http, Routes.Ready));

        // The database goes away for real: its connections are cut and it no longer exists.
        NpgsqlConnection.ClearAllPools();
        // PostgreSQL cannot drop the database a session is connected to, so the drop goes through
        // the shared connection string.
        await using (var admin = new NpgsqlConnection(Stores.PostgresConnectionString))
        {
            await admin.OpenAsync();
            var name = new NpgsqlConnectionStringBuilder(database.ConnectionString).Database;
            // FORCE ends sessions still open on the database, which would otherwise make the drop
            // fail. A database name cannot be a query parameter, hence the interpolation.
            await using var drop = new NpgsqlCommand($"DROP DATABASE {name} WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }

        Assert.Equal(("store unavailable", HttpStatusCode.ServiceUnavailable), await StatusAsync(http, Routes.Ready));
        Assert.Equal(("ok", HttpStatusCode.OK), await StatusAsync(http, Routes.Health));
    }

    [Fact]
    public async Task Readiness_spends_from_the_address_bucket_and_liveness_does_not()
    {
        await using var server = await TestServer.StartAsync(Stores.Sqlite, new Dictionary<string, string?>
        {
            ["Limits:AddressBurst"] = "5",
            ["Limits:AddressRequestsPerSecond"] = "1",
        });
        using var http = server.NewClient();
        var ready = new List<HttpStatusCode>();
        var live = new List<HttpStatusCode>();
        // Twenty checks against a burst of 5 exceed the bucket unless the loop runs for many
        // seconds.
        for (int i = 0; i < 20; i++)
        {
            ready.Add((await http.GetAsync(Routes.Ready)).StatusCode);
            live.Add((await http.GetAsync(Routes.Health)).StatusCode);
        }

        // The bucket refills one a second, so a slow machine may see a check or two more get through.
        Assert.InRange(ready.Count(s => s == HttpStatusCode.OK), 5, 7);
        Assert.All(ready, s => Assert.True(s is HttpStatusCode.OK or HttpStatusCode.TooManyRequests, s.ToString()));
        Assert.All(live, s => Assert.Equal(HttpStatusCode.OK, s));
    }

    private static async Task<(string?, HttpStatusCode)> StatusAsync(HttpClient http, string route)
    {
        // Without its leading slash the route resolves below the base address's path instead of
        // replacing it.
        var response = await http.GetAsync(route.TrimStart('/'));
        var body = await response.Content.ReadFromJsonAsync<HealthResponse>(WireJson.Options);
        return (body?.Status, response.StatusCode);
    }
}
