/*
 * Drives real HTTP requests at a server with small token buckets and counts how many get past
 * them. Each test starts its own server, so its buckets begin full and no other test drains them.
 * Limits builds settings in which the bucket under test is small, the others are too large to
 * interfere, and all refill at one a second. A request that passes shows the route's normal status
 * and one that is stopped shows 429, so the tests count both and check that no third status
 * appears.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Spireward.Backend.Tests.Support;
using Spireward.Contracts;

namespace Spireward.Backend.Tests;

/// <summary>Limits that hold against one client with many tickets, many accounts or a forged address.</summary>
public sealed class RateLimitTests
{
    [Fact]
    public async Task Requests_with_bad_tickets_are_limited_by_address_before_any_ticket_is_looked_up()
    {
        await using var server = await TestServer.StartAsync(Stores.Sqlite, Limits(addressBurst: 10));
        using var http = server.NewClient();
        // A request that passes the address bucket is answered 401 for this ticket, so the number
        // of 401s is the number let through.
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", "not-a-ticket");
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 30; i++)
        {
            statuses.Add((await http.GetAsync(Routes.Player)).StatusCode);
        }

        // The bucket refills one a second, so a slow machine may see a request or two more get through.
        Assert.InRange(statuses.Count(s => s == HttpStatusCode.Unauthorized), 10, 12);
        Assert.Equal(30, statuses.Count(s => s is HttpStatusCode.Unauthorized or HttpStatusCode.TooManyRequests));
    }

    [Fact]
    public async Task Many_accounts_from_one_address_share_its_budget()
    {
        await using var server = await TestServer.StartAsync(Stores.Sqlite, Limits(addressBurst: 40));
        var players = new List<Player>();
        for (int i = 0; i < 5; i++)
        {
            players.Add(await Player.CreateAsync(server, setUp: false));
        }

        // Five logins spent five; each player alone stays far below its own limit of 100.
        var statuses = new List<HttpStatusCode>();
        foreach (var player in players)
        {
            for (int i = 0; i < 10; i++)
            {
                statuses.Add((await player.Http.GetAsync(Routes.Inventory)).StatusCode);
            }
        }

        // Of the 40 in the address bucket, the logins leave 35 for these 50 requests; the two
        // extra allow for refill during the run.
        Assert.InRange(statuses.Count(s => s == HttpStatusCode.OK), 35, 37);
        Assert.Equal(50, statuses.Count(s => s is HttpStatusCode.OK or HttpStatusCode.TooManyRequests));
    }

    /// <summary>
    /// Without a trusted proxy all eight logins count against the one connecting address, so 3
    /// pass. With loopback trusted, each forwarded client has its own bucket, 2 × 3 = 6.
    /// </summary>
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 6)]
    public async Task Logins_are_limited_by_the_clients_address_which_only_a_trusted_proxy_may_name(bool trustLoopback, int answered)
    {
        var settings = Limits(addressBurst: 1000, loginBurst: 3);
        if (trustLoopback)
        {
            settings["Network:TrustedProxies:0"] = "127.0.0.1";
        }

        await using var server = await TestServer.StartAsync(Stores.Sqlite, settings);
        using var http = server.NewClient();
        var statuses = new List<HttpStatusCode>();
        // The two clients differ only in the last forwarded address. If the first one were used,
        // they would share a bucket and the trusted case would let through 3, not 6.
        foreach (var client in new[] { "203.0.113.1", "203.0.113.2" })
        {
            for (int i = 0; i < 4; i++)
            {
                // An unknown device that may not create an account is answered 404, which marks a
                // login that got past the limiter.
                using var request = new HttpRequestMessage(HttpMethod.Post, Routes.DeviceLogin)
                {
                    Content = JsonContent.Create(new DeviceLoginRequest("unknown-" + Guid.NewGuid(), CreateAccount: false), options: WireJson.Options),
                };
                // A client behind the proxy may send its own header too; the proxy appends the address it saw.
                request.Headers.Add("X-Forwarded-For", "198.51.100.7, " + client);
                statuses.Add((await http.SendAsync(request)).StatusCode);
            }
        }

        Assert.InRange(statuses.Count(s => s == HttpStatusCode.NotFound), answered, answered + 1);
        Assert.Equal(8, statuses.Count(s => s is HttpStatusCode.NotFound or HttpStatusCode.TooManyRequests));
    }

    /// <summary>
    /// Whatever way a path is written, the route it reaches decides its buckets: a login path with a trailing slash or
    /// in other casing is the login route; one with a doubled slash reaches no route and, without a ticket, nothing at all.
    /// </summary>
    [Theory]
    [InlineData("/v1/auth/device/", true)]
    [InlineData("/V1/Auth/DEVICE", true)]
    [InlineData("//v1/auth/device", false)]
    [InlineData("/v1//auth/device", false)]
    public async Task A_login_path_written_another_way_spends_the_login_bucket(string path, bool reachesLogin)
    {
        await using var server = await TestServer.StartAsync(Stores.Sqlite, Limits(addressBurst: 1000, loginBurst: 3));
        using var http = server.NewClient();
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 6; i++)
        {
            var login = new DeviceLoginRequest("unknown-" + Guid.NewGuid(), CreateAccount: false);
            // The path is joined as text because new Uri(base, "//v1/auth/device") would read v1
            // as a host name. Trimming the base keeps the join from adding a slash of its own.
            using var request = new HttpRequestMessage(HttpMethod.Post, server.BaseUrl.ToString().TrimEnd('/') + path) { Content = JsonContent.Create(login, options: WireJson.Options) };
            statuses.Add((await http.SendAsync(request)).StatusCode);
        }

        if (!reachesLogin)
        {
            // Six requests against a login bucket of 3 would bring some 429s if these paths spent
            // it.
            Assert.All(statuses, s => Assert.Equal(HttpStatusCode.Unauthorized, s));
            return;
        }

        Assert.True(statuses[0] == HttpStatusCode.NotFound, path + ": " + string.Join(",", statuses));
        Assert.InRange(statuses.Count(s => s == HttpStatusCode.NotFound), 3, 4);
        Assert.Equal(6, statuses.Count(s => s is HttpStatusCode.NotFound or HttpStatusCode.TooManyRequests));
    }

    /// <summary>
    /// An unknown route also answers 401 and not 404, so a caller without a ticket cannot tell
    /// which routes exist.
    /// </summary>
    [Theory]
    [InlineData("/v1/player/", HttpStatusCode.Unauthorized)]
    [InlineData("/V1/PLAYER", HttpStatusCode.Unauthorized)]
    [InlineData("/v1/no/such/route", HttpStatusCode.Unauthorized)]
    [InlineData("/healthz/", HttpStatusCode.OK)]
    [InlineData("/HEALTHZ", HttpStatusCode.OK)]
    public async Task Only_the_public_routes_answer_without_a_ticket_however_the_path_is_written(string path, HttpStatusCode status)
    {
        await using var server = await TestServer.StartAsync(Stores.Sqlite);
        using var http = server.NewClient();
        Assert.Equal(status, (await http.GetAsync(new Uri(server.BaseUrl, path))).StatusCode);
    }

    /// <summary>
    /// Each call returns a new dictionary, so a test may add settings of its own. The default login
    /// burst of 1000 keeps logins from being the limit where only the address bucket is tested.
    /// </summary>
    private static Dictionary<string, string?> Limits(int addressBurst, int loginBurst = 1000) => new()
    {
        ["Limits:AddressBurst"] = addressBurst.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["Limits:AddressRequestsPerSecond"] = "1",
        ["Limits:LoginBurst"] = loginBurst.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["Limits:LoginsPerSecond"] = "1",
        ["Limits:Burst"] = "100",
        ["Limits:RequestsPerSecond"] = "1",
    };
}
