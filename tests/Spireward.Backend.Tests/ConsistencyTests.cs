/*
 * Checks over HTTP, on each store, that a record never mixes two moments and that a keyed write
 * takes effect once however often it is sent. The first test races readers against purchases and
 * tests a sum that must stay constant. The second wraps the store so that a commit succeeds but
 * its answer is lost, then retries with the same key, another key, another body and after the key
 * has expired. The third sends the same keyed call many times at once. Players are created per
 * test, so the shared server's state does not disturb the balances.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Spireward.Backend.Core;
using Spireward.Backend.Hosting;
using Spireward.Backend.Storage;
using Spireward.Backend.Tests.Support;
using Spireward.Contracts;

namespace Spireward.Backend.Tests;

/// <summary>Reads that see one moment, and writes whose answer is never lost for good.</summary>
public sealed class ConsistencyTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private const int ChestPrice = 150;

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_record_read_during_purchases_shows_the_gems_and_the_items_of_one_moment(string store)
    {
        var server = await fixture.GetAsync(store);
        var player = await Player.CreateAsync(server);
        const int purchases = 20;
        // The balance after the gift, including what the player had before, and so the total that
        // the check below expects.
        long gems = await GiveGemsAsync(server, player, purchases * ChestPrice);

        var buying = Task.WhenAll(Enumerable.Range(0, purchases).Select(_ => player.PostAsync<PurchaseResponse>(Routes.Purchase, new PurchaseRequest("bundle_chest_golden", ChestPrice, "GM"))));
        // Ten readers, each reading again and again while the purchases commit.
        var reading = Enumerable.Range(0, 10).Select(async _ =>
        {
            var seen = new List<PlayerRecord>();
            // Each reader continues until the purchases are done and takes at least 20 records, so
            // fast purchases still leave 200 or more to check.
            while (!buying.IsCompleted || seen.Count < 20)
            {
                seen.Add(await player.RecordAsync());
            }

            return seen;
        }).ToList();
        var bought = await buying;
        var records = (await Task.WhenAll(reading)).SelectMany(r => r).ToList();

        Assert.All(bought, b => Assert.Equal(HttpStatusCode.OK, b.Status));
        // Each purchase moves 150 GM into one chest, so gems plus 150 per chest stays constant.
        // After three purchases a record must show 450 fewer gems and three chests; one showing
        // the third payment but only two chests would be 150 short.
        var torn = records.Count(r => r.Currencies["GM"] + (ChestPrice * ChestsIn(r)) != gems);
        Assert.Equal(0, torn);
        Assert.Equal(purchases, ChestsIn(await player.RecordAsync()));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_write_that_committed_while_its_connection_was_cut_answers_503_and_the_same_on_a_retry_with_its_key(string store)
    {
        // Filled in when the server first resolves its store, so it is usable only after that.
        // Tickets last 48 hours because the clock is later moved 25 hours on and the player must
        // still be signed in.
        DropAfterCommitStore? dropping = null;
        await using var server = await TestServer.StartAsync(store, new Dictionary<string, string?> { ["Sessions:TicketLifetimeHours"] = "48" }, configure: builder => builder.Services.AddSingleton<IGameStore>(sp =>
            dropping = new DropAfterCommitStore(ServerApp.CreateStore(sp.GetRequiredService<BackendSettings>().Storage))));
        var player = await Player.CreateAsync(server);
        var before = await player.RecordAsync();
        // A fresh transaction id keeps this receipt apart from those granted in other runs on the
        // same database.
        var receipt = ShopTests.SignedReceipt(new StoreReceipt("tx-" + Guid.NewGuid(), "gems_small", "USD", 99, DateTimeOffset.UnixEpoch), player.Id);

        // The grant commits, the answer is lost; the retry with the same key shows what was granted.
        dropping!.ArmOnce();
        var lost = await SendAsync(player, Routes.ValidateReceipt, receipt, "receipt-1");
        Assert.Equal((HttpStatusCode.ServiceUnavailable, ErrorCodes.ServiceUnavailable), (lost.StatusCode, (await lost.Content.ReadFromJsonAsync<ErrorResponse>(WireJson.Options))!.ErrorCode));
        Assert.NotNull(lost.Headers.RetryAfter);
        var retried = await SendAsync(player, Routes.ValidateReceipt, receipt, "receipt-1");
        Assert.Equal(HttpStatusCode.OK, retried.StatusCode);
        var granted = (await retried.Content.ReadFromJsonAsync<ReceiptValidationResponse>(WireJson.Options))!;
        Assert.Equal("gems_small", granted.Fulfillments[0].GrantedItems[0].ItemId);
        // Another key is another request: the transaction was granted once.
        Assert.Equal(HttpStatusCode.Conflict, (await SendAsync(player, Routes.ValidateReceipt, receipt, "receipt-2")).StatusCode);
        // The receipt was sent three times and refused once, yet its 100 GM were added a single
        // time.
        Assert.Equal(before.Currencies["GM"] + 100, (await player.RecordAsync()).Currencies["GM"]);

        dropping.ArmOnce();
        var purchase = new PurchaseRequest("gold_small", 50, "GM");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await SendAsync(player, Routes.Purchase, purchase, "buy-1")).StatusCode);
        var again = await SendAsync(player, Routes.Purchase, purchase, "buy-1");
        Assert.Equal("gold_small", (await again.Content.ReadFromJsonAsync<PurchaseResponse>(WireJson.Options))!.Items[0].ItemId);
        var bought = await player.RecordAsync();
        // The comparison starts before the receipt: 100 GM granted less 50 paid leaves 50 more,
        // and one purchase brings 1000 GD.
        Assert.Equal((before.Currencies["GD"] + 1000, before.Currencies["GM"] + 50), (bought.Currencies["GD"], bought.Currencies["GM"]));

        // The same key for a different request is refused; a day later the key is forgotten and names a new purchase.
        var reused = await SendAsync(player, Routes.Purchase, new PurchaseRequest("pack_energy", 40, "GM"), "buy-1");
        Assert.Equal((HttpStatusCode.UnprocessableEntity, ErrorCodes.IdempotencyKeyReused), (reused.StatusCode, (await reused.Content.ReadFromJsonAsync<ErrorResponse>(WireJson.Options))!.ErrorCode));
        server.Clock.Advance(TimeSpan.FromHours(25));
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(player, Routes.Purchase, purchase, "buy-1")).StatusCode);
        Assert.Equal(bought.Currencies["GD"] + 1000, (await player.RecordAsync()).Currencies["GD"]);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Concurrent_repeats_of_one_keyed_call_run_it_once(string store)
    {
        var player = await Player.CreateAsync(await fixture.GetAsync(store));
        // Built once, so the ten calls carry the same session key; a different body under the same
        // idempotency key would be refused.
        var start = new FunctionRequest(new() { ["sessionKey"] = Player.SessionKey() }, true);
        var calls = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => SendAsync(player, Routes.Function("StartNewSession"), start, "start-1")));
        Assert.All(calls, c => Assert.Equal(HttpStatusCode.OK, c.StatusCode));
        Assert.Equal(15, (await player.RecordAsync()).Currencies["EG"]);
    }

    /// <summary>
    /// Adds up remaining uses instead of counting entries, because one inventory entry can stand
    /// for several chests. An entry without a use count adds nothing.
    /// </summary>
    private static int ChestsIn(PlayerRecord record) =>
        record.Inventory.Where(i => i.ItemId == "bundle_chest_golden").Sum(i => i.RemainingUses ?? 0);

    /// <summary>
    /// Changes the wallet directly through the store, in one write and without an HTTP call, and
    /// returns the new balance. The time comes from the server's clock, which tests can move.
    /// </summary>
    private static async Task<long> GiveGemsAsync(TestServer server, Player player, long amount)
    {
        var store = server.Services.GetRequiredService<IGameStore>();
        long now = server.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        return await store.WriteAsync(player.Id, async s =>
        {
            var wallet = await PlayerWallet.LoadAsync(s, player.Id, now);
            await wallet.ChangeAsync("GM", amount, "test");
            return wallet.Balance("GM");
        }, CancellationToken.None);
    }

    /// <summary>
    /// Builds a new message for every call, since HttpClient refuses to send the same one twice; a
    /// retry is therefore recognised by its key and body.
    /// </summary>
    private static Task<HttpResponseMessage> SendAsync<T>(Player player, string route, T body, string key)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, route) { Content = JsonContent.Create(body, options: WireJson.Options) };
        request.Headers.Add(Routes.IdempotencyKeyHeader, key);
        return player.Http.SendAsync(request);
    }
}
