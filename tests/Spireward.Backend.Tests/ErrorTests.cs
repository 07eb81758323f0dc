/*
 * Checks how the server refuses calls: the status, the error number, and that the player's
 * currencies stay the same. The bad calls come from a table and run on a shared server, each with
 * a new player. Their numbers are also compared with the error table in docs/server.md, which is
 * parsed here, so the document and the server have to be changed together. The rate limit needs a
 * server of its own with very low limits, and a last test covers the health route.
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
    /// Each row gives a route, a raw body, the expected status and the error number. Bodies are
    /// plain strings so that broken JSON can be sent at all. JSON that is malformed or of the wrong
    /// shape gives InvalidRequest, while a well-formed call without its session key gives
    /// InvalidParameters. The 70,000-character key is there for its size alone.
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
        // Compared with a second reading at the end, so a call that is refused but still charges
        // or pays the player is caught.
        var before = await player.RecordAsync();
        var response = await player.Http.PostAsync(route, new StringContent(body, Encoding.UTF8, "application/json"));
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(status, response.StatusCode);
        var error = System.Text.Json.JsonSerializer.Deserialize<ErrorResponse>(text, WireJson.Options)!;
        Assert.Equal(code, error.ErrorCode);
        // Ties the row to the document: a number missing from the table throws here, and a
        // different status fails.
        Assert.Equal((int)status, DocumentedStatuses()[code]);
        Assert.False(string.IsNullOrWhiteSpace(error.ErrorMessage));
        // Lines of a .NET stack trace begin with these characters, so this catches exception
        // details leaking into the answer.
        Assert.DoesNotContain("   at ", text, StringComparison.Ordinal);
        Assert.Equal(before.Currencies, (await player.RecordAsync()).Currencies);
    }

    /// <summary>Every number the server can send is in the document's table, so a new one cannot go undocumented.</summary>
    [Fact]
    public void Every_error_number_the_server_sends_is_documented_with_its_status()
    {
        var documented = DocumentedStatuses();
        // Finds the numbers by reflection, so a new constant is checked without touching this
        // test. It relies on each public field of ErrorCodes being a static int. Numbers from 1100
        // up are left out.
        var sent = typeof(ErrorCodes).GetFields().Select(f => (Name: f.Name, Code: (int)f.GetValue(null)!)).Where(c => c.Code < 1100);
        // Only the presence of the number is checked here; whether its status is right is tested
        // by the bad calls, for the numbers they use.
        Assert.All(sent, c => Assert.True(documented.ContainsKey(c.Code), $"{c.Name} ({c.Code}) is not in docs/server.md"));
    }

    /// <summary>The error table of docs/server.md: number (or a range of them) → HTTP status.</summary>
    internal static Dictionary<int, int> DocumentedStatuses()
    {
        // Matches table rows that start with a four-digit number or a range, followed by a
        // three-digit status. The range needs an en dash: a row written with a hyphen is skipped
        // without an error, and its numbers then count as undocumented.
        var rows = System.Text.RegularExpressions.Regex.Matches(
            File.ReadAllText(Path.Combine(Repository.Root(), "docs", "server.md")), @"^\| (\d{4})(?:–(\d{4}))? \| (\d{3}) \|", System.Text.RegularExpressions.RegexOptions.Multiline);
        var statuses = new Dictionary<int, int>();
        foreach (System.Text.RegularExpressions.Match row in rows)
        {
            int first = int.Parse(row.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            // A row for 1001–1003 with status 400 gives three entries, 1001, 1002 and 1003, all
            // 400. A single number is treated as a range of one.
            int last = row.Groups[2].Success ? int.Parse(row.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) : first;
            for (int code = first; code <= last; code++)
            {
                // If a number appears in two rows, the later row wins.
                statuses[code] = int.Parse(row.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        return statuses;
    }

    [Fact]
    public async Task Calls_beyond_the_per_player_rate_are_refused_with_their_own_error()
    {
        // A separate server, because limits this low would refuse the calls of other tests on the
        // shared one.
        await using var server = await TestServer.StartAsync(Stores.Sqlite, new Dictionary<string, string?> { ["Limits:Burst"] = "5", ["Limits:RequestsPerSecond"] = "1" });
        var player = await Player.CreateAsync(server, setUp: false);
        var other = await Player.CreateAsync(server, setUp: false);
        var statuses = new List<HttpStatusCode>();
        // Eight calls in quick succession against a burst of 5 and a refill of 1 a second. Which
        // of them is refused depends on timing, so only the presence of a refusal is checked.
        for (int i = 0; i < 8; i++)
        {
            statuses.Add((await player.Http.GetAsync(Routes.Inventory)).StatusCode);
        }

        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        // Sent straight after the loop, while the allowance is still used up, to read the error
        // body of a refusal.
        var refused = await player.Http.GetAsync(Routes.Inventory);
        Assert.Equal(ErrorCodes.TooManyRequests, (await refused.Content.ReadFromJsonAsync<ErrorResponse>(WireJson.Options))!.ErrorCode);
        // The other player is still served at the same moment, so the allowance is counted per
        // player and not for the whole server.
        Assert.Equal(HttpStatusCode.OK, (await other.Http.GetAsync(Routes.Inventory)).StatusCode);
    }

    [Fact]
    public async Task Health_answers_when_the_store_does()
    {
        var server = await fixture.GetAsync(Stores.Sqlite);
        using var http = server.NewClient();
        // No login produced this ticket. The health route has to answer OK even so, which means it
        // does not depend on a valid session.
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", "ignored");
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(Routes.Health)).StatusCode);
    }
}
