/*
 * Runs real calls against a server and checks its metrics endpoint. The main test scrapes the
 * endpoint before and after a known series of calls and asserts on the difference, so whatever the
 * counters held at the start cancels out. ScrapeAsync fetches the text, and Scrape finds a
 * metric's lines and adds up their values. The second test checks that the server's ordinary port
 * does not give the metrics away when another port is set for them.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Spireward.Backend.Tests.Support;
using Spireward.Contracts;

namespace Spireward.Backend.Tests;

/// <summary>The Prometheus scrape: a call moves the counters an operator watches.</summary>
public sealed class MetricsTests
{
    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Calls_refusals_rate_limits_and_database_time_move_their_counters(string store)
    {
        // A process of its own: instruments are listened to by name, process-wide, so test servers sharing one
        // process would count each other's calls.
        using var file = new ScratchSqliteFile("metrics");
        // For PostgreSQL the arguments name the provider and a connection string with a small
        // pool. Otherwise none are added and the server uses the scratch file passed to
        // StartAsync.
        string[] storage = store == Stores.Postgres
            ? ["Storage:Provider=postgres", "Storage:ConnectionString=" + Stores.PostgresConnectionString + ";Maximum Pool Size=5"]
            : [];
        // A burst of 6 and one request a second are low enough for the ten reads below to run into
        // the limit, yet leave room for the calls before them.
        using var server = await ServerProcess.StartAsync(file.Path, [.. storage, "Metrics:Enabled=true", "Limits:Burst=6", "Limits:RequestsPerSecond=1"]);
        // A client apart from the player's, so scrapes never carry the session ticket that is set
        // on the other one below.
        using var scraper = new HttpClient { BaseAddress = server.BaseUrl };
        var before = await ScrapeAsync(scraper);
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        var login = await (await http.PostAsJsonAsync(Routes.DeviceLogin, new DeviceLoginRequest("metrics-" + Guid.NewGuid(), CreateAccount: true), WireJson.Options))
            .Content.ReadFromJsonAsync<LoginResult>(WireJson.Options);
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", login!.SessionTicket);
        var player = new Player(http, login);
        Assert.Equal(HttpStatusCode.OK, (await player.CallAsync("setNewUserData")).Status);
        Assert.Equal(HttpStatusCode.OK, (await player.CallAsync("GetTimeBonus")).Status);
        // The player owns no such item, so this is the one refused call among three. Its exact
        // code is checked later, through the error_code label.
        var (refused, _) = await player.CallAsync("UpgradeItem", new JsonObject { ["itemInstanceId"] = "not-mine" });
        Assert.NotEqual(HttpStatusCode.OK, refused);
        var statuses = new List<HttpStatusCode>();
        // Ten reads in a row outrun a burst of 6, but how many are refused depends on how much the
        // limit refills meanwhile. The statuses are kept so that the counter can be compared with
        // the number actually seen.
        for (int i = 0; i < 10; i++)
        {
            statuses.Add((await player.Http.GetAsync(Routes.Inventory)).StatusCode);
        }

        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        var after = await ScrapeAsync(scraper);

        // How far a metric grew between the two scrapes, over the series that carry the given
        // labels. A series missing from the first scrape counts as 0 there.
        double Moved(string name, params string[] labels) => after.Sum(name, labels) - before.Sum(name, labels);
        Assert.Equal(1, Moved("spireward_function_calls_total", "function=\"setNewUserData\"", "outcome=\"ok\""));
        Assert.Equal(1, Moved("spireward_function_calls_total", "function=\"GetTimeBonus\"", "outcome=\"ok\""));
        Assert.Equal(1, Moved("spireward_function_calls_total", "function=\"UpgradeItem\"", "outcome=\"refused\"", $"error_code=\"{ErrorCodes.NotOwned}\""));
        // Two calls that succeeded and one that was refused: the duration is recorded for refusals
        // too.
        Assert.Equal(3, Moved("spireward_function_duration_seconds_count"));
        Assert.Equal(statuses.Count(s => s == HttpStatusCode.TooManyRequests), Moved("spireward_rate_limit_refusals_total", "bucket=\"player\""));
        Assert.Equal(1, Moved("spireward_refusals_total", "http_route=\"/v1/functions/{name}\"", $"error_code=\"{ErrorCodes.NotOwned}\""));
        Assert.Equal(3, Moved("http_server_request_duration_seconds_count", "http_route=\"/v1/functions/{name}\""));
        // All ten reads count, those answered with 429 included, so a rate-limited request is
        // still timed under its route.
        Assert.Equal(10, Moved("http_server_request_duration_seconds_count", $"http_route=\"{Routes.Inventory}\""));
        // A lower bound, because the number of writes behind a call is not what this test is
        // about.
        Assert.True(Moved("spireward_db_duration_seconds_count", "kind=\"write\"") >= 3);
    }

    [Fact]
    public async Task The_scrape_is_answered_only_on_the_metrics_port_when_one_is_set()
    {
        // The metrics port is set to 1, while the client below talks to the server's ordinary
        // address.
        await using var server = await TestServer.StartAsync(Stores.Sqlite, new Dictionary<string, string?>
        {
            ["Metrics:Enabled"] = "true",
            ["Metrics:Port"] = "1",
        });
        using var http = server.NewClient();
        var response = await http.GetAsync("metrics");
        // The path is answered like a request without a login, 401, and the next line makes sure
        // that no metric is in the body.
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.DoesNotContain("spireward_", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    private static async Task<Scrape> ScrapeAsync(HttpClient http)
    {
        var response = await http.GetAsync("metrics");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return new Scrape(await response.Content.ReadAsStringAsync());
    }

    /// <summary>The text exposition format: one "name{labels} value" line per series.</summary>
    private sealed class Scrape(string text)
    {
        private readonly string[] lines = text.Split('\n');

        /// <summary>
        /// The name must be followed by a brace or a space, so a longer name with the same start is
        /// not counted, nor are comment lines, which start with #. The value follows the last
        /// closing brace, because a label such as /v1/functions/{name} has braces of its own. From
        /// a line ending in "} 3 1700" it takes 3 and leaves the timestamp. With no matching line
        /// the sum is 0.
        /// </summary>
        public double Sum(string name, params string[] labels) => lines
            .Where(line => line.StartsWith(name + "{", StringComparison.Ordinal) || line.StartsWith(name + " ", StringComparison.Ordinal))
            .Where(line => labels.All(label => line.Contains(label, StringComparison.Ordinal)))
            .Sum(line => double.Parse((line.Contains('{') ? line[(line.LastIndexOf('}') + 1)..] : line[name.Length..]).Trim().Split(' ')[0], CultureInfo.InvariantCulture));
    }
}
