/*
 * Checks how the backend answers calls it will not serve: malformed or invalid requests, too many
 * requests from one player, and a health call with a meaningless ticket. The table of bad calls
 * feeds one theory that compares status, error code and balances. Those cases and the health check
 * use the class's shared fixture server, while the rate test starts its own because it needs much
 * tighter limits.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Spireward.Backend.Tests.Support;
using Spireward.Contracts;

namespace Spireward.Backend.Tests;

public sealed class ErrorTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The rows separate two kinds of 400. A body that cannot be read into the request's shape,
    /// such as cut-off JSON, an array or a price given as text, yields InvalidRequest. A readable
    /// body with an unacceptable value, such as empty parameters or an event name with a space,
    /// yields InvalidParameters. The last row sends over 70,000 bytes to go past the body limit.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode, int> BadCalls() => new()
    {
        { Routes.Function("StartNewSession"), "{\"parameters\":", HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest },
        { Routes.Function("StartNewSession"), "[1,2]", HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest },
        { Routes.Function("StartNewSession"), "{\"parameters\":5}", HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest },
        { Routes.Function("StartNewSession"), "{\"parameters\":{}}", HttpStatusCode.BadRequest, ErrorCodes.InvalidParameters },
        { Routes.Function("NoSuchFunction"), "{}", HttpStatusCode.NotFound, ErrorCodes.UnknownFunction },
        { Routes.Purchase, "{\"itemId\":\"pack_energy\",\"price\":\"forty\",\"currency\":\"GM\"}", HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest },
        { Routes.Purchase, "{\"itemId\":\"pack_energy\"}", HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest },
        { Routes.Purchase, "", HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest },
        { Routes.Events, "{\"eventName\":\"bad name!\"}", HttpStatusCode.BadRequest, ErrorCodes.InvalidParameters },
        { Routes.Function("StartNewSession"), "{\"parameters\":{\"sessionKey\":\"" + new string('a', 70_000) + "\"}}", HttpStatusCode.RequestEntityTooLarge, ErrorCodes.BodyTooLarge },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public async Task Each_bad_call_gets_its_own_error_and_changes_nothing(string route, string body, HttpStatusCode status, int code)
    {
        var player = await Player.CreateAsync(await fixture.GetAsync(Stores.Sqlite));
        // The balances are read before the bad call so that they can be compared after it;
        // currencies are the part of the profile checked here.
        var before = await player.RecordAsync();
        var response = await player.Http.PostAsync(route, new StringContent(body, Encoding.UTF8, "application/json"));
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(status, response.StatusCode);
        var error = System.Text.Json.JsonSerializer.Deserialize<ErrorResponse>(text, WireJson.Options)!;
        Assert.Equal(code, error.ErrorCode);
        Assert.False(string.IsNullOrWhiteSpace(error.ErrorMessage));
        // Three spaces and "at" open a .NET stack trace line, so this fails if exception details
        // leak into the answer.
        Assert.DoesNotContain("   at ", text, StringComparison.Ordinal);
        Assert.Equal(before.Currencies, (await player.RecordAsync()).Currencies);
    }

    [Fact]
    public async Task Calls_beyond_the_per_player_rate_are_refused_with_their_own_error()
    {
        await using var server = await TestServer.StartAsync(Stores.Sqlite, new Dictionary<string, string?> { ["Limits:Burst"] = "5", ["Limits:RequestsPerSecond"] = "1" });
        var player = await Player.CreateAsync(server, setUp: false);
        // The second player is there to show that the limit is counted per player: its call must
        // pass while the first is being refused.
        var other = await Player.CreateAsync(server, setUp: false);
        var statuses = new List<HttpStatusCode>();
        // Eight quick calls overrun a burst of 5 refilled at 1 per second. The check asks only
        // that some call was refused, not which one.
        for (int i = 0; i < 8; i++)
        {
            statuses.Add((await player.Http.GetAsync(Routes.Inventory)).StatusCode);
        }

        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        var refused = await player.Http.GetAsync(Routes.Inventory);
        Assert.Equal(ErrorCodes.TooManyRequests, (await refused.Content.ReadFromJsonAsync<ErrorResponse>(WireJson.Options))!.ErrorCode);
        Assert.Equal(HttpStatusCode.OK, (await other.Http.GetAsync(Routes.Inventory)).StatusCode);
    }

    [Fact]
    public async Task Health_answers_when_the_store_does()
    {
        var server = await fixture.GetAsync(Stores.Sqlite);
        using var http = server.NewClient();
        // The token is no real ticket, so an OK shows that the health route does not reject a
        // caller for a bad one.
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", "ignored");
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(Routes.Health)).StatusCode);
    }
}
