/*
 * Follows what the backend stores for one player and when it goes away: session tickets, events
 * and idempotent answers. The test first fills the store through HTTP under small limits, then
 * runs Housekeeping by hand at three moments on a clock it controls. After each run LeftAsync
 * reads the store directly and reports what is left. The moments must come in this order, since
 * each expects what the previous run left behind.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Spireward.Backend.Core;
using Spireward.Backend.Storage;
using Spireward.Backend.Tests.Support;
using Spireward.Contracts;

namespace Spireward.Backend.Tests;

public sealed class HousekeepingTests
{
    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Tickets_are_bounded_events_capped_and_what_expired_is_pruned(string store)
    {
        // Pruning a day ahead would end every other test's tickets, so on PostgreSQL this test has a database of its own.
        var settings = new Dictionary<string, string?>
        {
            ["Sessions:MaxLiveTickets"] = "3",
            ["Events:MaxBodyBytes"] = "100",
            ["Events:RetentionDays"] = "2",
        };
        // Declared before the server, so it is disposed after it and the database outlives its
        // user.
        await using var database = await OwnDatabase.ForAsync(store, settings);

        await using var server = await TestServer.StartAsync(store, settings);
        using var http = server.NewClient();
        var device = "device-" + Guid.NewGuid();
        var tickets = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            var login = await http.PostAsJsonAsync(Routes.DeviceLogin, new DeviceLoginRequest(device, CreateAccount: true), WireJson.Options);
            tickets.Add((await login.Content.ReadFromJsonAsync<LoginResult>(WireJson.Options))!.SessionTicket);
            // A second between logins gives the tickets distinct times, so which ones are oldest
            // is never in doubt.
            server.Clock.Advance(TimeSpan.FromSeconds(1));
        }

        var statuses = new List<HttpStatusCode>();
        foreach (var ticket in tickets)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Routes.Inventory);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
            statuses.Add((await http.SendAsync(request)).StatusCode);
        }

        // Five logins with room for three live tickets: the first two are refused and the newest
        // three still work, before housekeeping has run at all.
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK], statuses);

        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", tickets[^1]);
        // This event body is 211 bytes against a limit of 100; the next one, {"n":1}, is 7 bytes
        // and is accepted.
        var big = await http.PostAsync(Routes.Events, new StringContent("{\"eventName\":\"big\",\"body\":{\"text\":\"" + new string('x', 200) + "\"}}", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(Routes.Events, new StringContent("{\"eventName\":\"small\",\"body\":{\"n\":1}}", Encoding.UTF8, "application/json"))).StatusCode);
        using (var keyed = new HttpRequestMessage(HttpMethod.Post, Routes.Function("setNewUserData")) { Content = JsonContent.Create(new FunctionRequest(), options: WireJson.Options) })
        {
            // The key makes the server store this call's answer, which gives housekeeping an
            // idempotency record to prune.
            keyed.Headers.Add(Routes.IdempotencyKeyHeader, "setup-1");
            Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(keyed)).StatusCode);
        }

        var gameStore = server.Services.GetRequiredService<IGameStore>();
        var housekeeping = server.Services.GetRequiredService<Housekeeping>();
        // Sessions are looked up by the hash of the ticket, so the plain ticket has to be hashed
        // first.
        string player = (await gameStore.ReadAsync(s => s.FindSessionAsync(Secrets.Hash(tickets[^1])), CancellationToken.None))!.PlayerId;
        async Task<(int Tickets, int Events, bool Answer)> LeftAsync() => await gameStore.ReadAsync(async s =>
        {
            int live = 0;
            foreach (var ticket in tickets)
            {
                live += await s.FindSessionAsync(Secrets.Hash(ticket)) is null ? 0 : 1;
            }

            return (live, (await s.GetEventsAsync(player)).Count, await s.GetIdempotentAnswerAsync(player, "setup-1") is not null);
        }, CancellationToken.None);

        await housekeeping.RunOnceAsync(CancellationToken.None);
        // Nothing is old enough yet, so the run must leave everything. The single event also shows
        // that the oversized one was not stored.
        Assert.Equal((3, 1, true), await LeftAsync());

        // A day on, the tickets have expired and the answer is a day old; the events are kept two days.
        server.Clock.Advance(TimeSpan.FromHours(24.5));
        // The run returns how much it removed, which must at least cover the three tickets.
        Assert.True(await housekeeping.RunOnceAsync(CancellationToken.None) >= 3);
        Assert.Equal((0, 1, false), await LeftAsync());
        server.Clock.Advance(TimeSpan.FromDays(2));
        await housekeeping.RunOnceAsync(CancellationToken.None);
        // The event is now 24.5 + 48 = 72.5 hours old, past the two days it is kept.
        Assert.Equal((0, 0, false), await LeftAsync());
    }
}
