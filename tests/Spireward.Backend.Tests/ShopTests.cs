/*
 * Drives the shop over HTTP, by purchases in game currency and by signed store receipts, then
 * compares balances, inventory and ledger with what should have changed. Each test runs for every
 * store in Stores.All and creates its own players, so amounts can be checked exactly. Refusals are
 * proved by equal snapshots before and after, and races by sending ten calls at once and counting
 * the winners. SignedReceipt builds a valid request, which tests send as it is or alter through
 * record copies. The ownership, ledger and refund tests also reach the server's own services for
 * what they check below the routes.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Spireward.Backend.Core;
using Spireward.Backend.Storage;
using Spireward.Backend.Tests.Support;
using Spireward.Contracts;

namespace Spireward.Backend.Tests;

public sealed class ShopTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// With g gems at the start, the receipt gives g + 100, its replay adds nothing, and the
    /// 150-gem bundle leaves g - 50. The player therefore has to start with at least 50 gems.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_receipt_is_granted_once_and_its_gems_buy_a_chest_bundle_with_its_container(string store)
    {
        var player = await Player.CreateAsync(await fixture.GetAsync(store));
        int gems = (await player.RecordAsync()).Currencies["GM"];
        var receipt = SignedReceipt(new StoreReceipt("tx-" + Guid.NewGuid(), "gems_small", "USD", 99, DateTimeOffset.UnixEpoch), player.Id);

        var (status, granted, _) = await player.PostAsync<ReceiptValidationResponse>(Routes.ValidateReceipt, receipt);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("gems_small", granted!.Fulfillments[0].GrantedItems[0].ItemId);
        // The identical request goes out twice. Its signature still verifies, so only a record of
        // the first grant can make the server refuse it.
        var (_, _, replay) = await player.PostAsync<ReceiptValidationResponse>(Routes.ValidateReceipt, receipt);
        Assert.Equal(ErrorCodes.ReceiptAlreadyUsed, replay?.ErrorCode);
        Assert.Equal(gems + 100, (await player.RecordAsync()).Currencies["GM"]);

        var (_, bought, error) = await player.PostAsync<PurchaseResponse>(Routes.Purchase, new PurchaseRequest("bundle_chest_golden", 150, "GM"));
        Assert.True(error is null, error?.ErrorMessage);
        var bundle = Assert.Single(bought!.Items, i => i.ItemClass == "chestbundle");
        Assert.Equal(["chest_golden_container"], bundle.BundleContents);
        Assert.Contains(bought.Items, i => i.ItemId == "chest_golden_container");
        Assert.Equal(gems - 50, (await player.RecordAsync()).Currencies["GM"]);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Receipts_that_do_not_check_out_grant_nothing(string store)
    {
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        var before = await state.SnapshotAsync();
        // Names its buyer here because some cases serialize it directly through Json, where
        // SignedReceipt does not fill in the id.
        var good = new StoreReceipt("tx-" + Guid.NewGuid(), "gems_small", "USD", 99, DateTimeOffset.UnixEpoch, player.Id);
        using var otherStore = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // ReceiptInvalid is expected where the signature does not verify for the exact JSON text,
        // ReceiptMismatch where it does but the content disagrees. The two cases priced 1 differ:
        // in the first the request contradicts a receipt of 99; in the second both say 1, so
        // comparing them with each other is not enough and the product's own price has to decide.
        var cases = new (ReceiptValidationRequest Request, int Code)[]
        {
            // Another store's key, under its own id and under the trusted key's id.
            (SignedReceipt(good, player.Id) with { Signature = PlatformSignature.Sign(otherStore, PlatformSignature.KeyIdOf(otherStore), Json(good)) }, ErrorCodes.ReceiptInvalid),
            (SignedReceipt(good, player.Id) with { Signature = PlatformSignature.Sign(otherStore, TestServer.PlatformKeyId, Json(good)) }, ErrorCodes.ReceiptInvalid),
            (SignedReceipt(good, player.Id) with { ReceiptJson = Json(good with { ProductId = "gems_large" }) }, ErrorCodes.ReceiptInvalid),
            (SignedReceipt(good, player.Id) with { PurchasePrice = 1 }, ErrorCodes.ReceiptMismatch),
            (SignedReceipt(good with { PriceInHundredths = 1 }, player.Id) with { PurchasePrice = 1 }, ErrorCodes.ReceiptMismatch),
            (SignedReceipt(good with { ProductId = "gold_small" }, player.Id), ErrorCodes.ReceiptMismatch),
            (SignedReceipt(good with { PlayerId = "someone-else" }, player.Id), ErrorCodes.ReceiptMismatch),
            (SignedReceipt(good, player.Id) with { Signature = "***" }, ErrorCodes.ReceiptInvalid),
        };
        foreach (var (request, code) in cases)
        {
            var (_, _, error) = await player.PostAsync<ReceiptValidationResponse>(Routes.ValidateReceipt, request);
            Assert.Equal(code, error?.ErrorCode);
            Assert.Equal(before, await state.SnapshotAsync());
        }
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Purchases_need_the_catalog_price_and_the_balance(string store)
    {
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        var before = await player.RecordAsync();
        var snapshot = await state.SnapshotAsync();
        // The hero_spear case offers 500 against a new player's 100 GM, so the balance is what
        // refuses it. The gems_small case offers the 99 its receipt would carry, yet this route
        // still refuses it, because that product is granted through receipt validation.
        var cases = new (PurchaseRequest Request, int Code)[]
        {
            (new PurchaseRequest("pack_energy", 1, "GM"), ErrorCodes.WrongPrice),
            (new PurchaseRequest("pack_energy", 40, "GD"), ErrorCodes.NotForSale),
            (new PurchaseRequest("gems_small", 99, "RM"), ErrorCodes.NotForSale),
            (new PurchaseRequest("no_such_item", 1, "GM"), ErrorCodes.ItemNotFound),
            (new PurchaseRequest("hero_spear", 500, "GM"), ErrorCodes.InsufficientFunds),
            (new PurchaseRequest("hero_archer", 0, "GM"), ErrorCodes.NotForSale),
        };
        foreach (var (request, code) in cases)
        {
            var (_, _, error) = await player.PostAsync<PurchaseResponse>(Routes.Purchase, request);
            Assert.Equal(code, error?.ErrorCode);
            Assert.Equal(snapshot, await state.SnapshotAsync());
        }

        // A valid purchase by the same player shows that the refusals above came from the requests
        // and not from the player's state.
        var (_, gold, _) = await player.PostAsync<PurchaseResponse>(Routes.Purchase, new PurchaseRequest("gold_small", 50, "GM"));
        Assert.Equal("gold_small", gold!.Items[0].ItemId);
        var after = await player.RecordAsync();
        Assert.Equal(before.Currencies["GD"] + 1000, after.Currencies["GD"]);
        Assert.Equal(before.Currencies["GM"] - 50, after.Currencies["GM"]);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Ten_concurrent_purchases_of_one_hero_and_ten_validations_of_one_receipt_grant_once(string store)
    {
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        // Ten heroes at 800 cost 8,000, so this balance could pay for all of them. Lack of funds
        // then cannot hide a missing check for a hero that is already owned.
        await state.SetBalanceAsync("GM", 10_000);
        var receipt = SignedReceipt(new StoreReceipt("tx-" + Guid.NewGuid(), "gems_medium", "USD", 499, DateTimeOffset.UnixEpoch), player.Id);

        // WhenAll enumerates the Select at once, which starts all ten calls. The validations start
        // before either group is awaited, so purchases and grants also compete for the same GM
        // balance.
        var purchases = Task.WhenAll(Enumerable.Range(0, 10).Select(_ => player.PostAsync<PurchaseResponse>(Routes.Purchase, new PurchaseRequest("hero_ninja", 800, "GM"))));
        var validations = Task.WhenAll(Enumerable.Range(0, 10).Select(_ => player.PostAsync<ReceiptValidationResponse>(Routes.ValidateReceipt, receipt)));
        var (bought, validated) = (await purchases, await validations);

        Assert.Single(bought, r => r.Status == HttpStatusCode.OK);
        // The losers must get the ordinary refusal; a conflict or server error leaking out of the
        // race fails here even when the grant count is right.
        Assert.All(bought.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(ErrorCodes.NotForSale, r.Error!.ErrorCode));
        Assert.Single(validated, r => r.Status == HttpStatusCode.OK);
        Assert.All(validated.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(ErrorCodes.ReceiptAlreadyUsed, r.Error!.ErrorCode));
        var record = await player.RecordAsync();
        Assert.Single(record.Inventory, i => i.ItemId == "hero_ninja");
        // One price and one grant give 9,750. An update lost between the two groups would show
        // here even with a single hero in the inventory.
        Assert.Equal(10_000 - 800 + 550, record.Currencies["GM"]);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_ticket_reaches_only_its_own_players_state(string store)
    {
        var server = await fixture.GetAsync(store);
        var alice = await Player.CreateAsync(server);
        var bob = await Player.CreateAsync(server);
        var aliceBefore = await alice.RecordAsync();

        await bob.PostAsync<PurchaseResponse>(Routes.Purchase, new PurchaseRequest("gold_small", 50, "GM"));
        await bob.CallOkAsync("StartNewSession", new System.Text.Json.Nodes.JsonObject { ["sessionKey"] = Player.SessionKey() });
        var bobRecord = await bob.RecordAsync();
        Assert.Empty(bobRecord.Inventory.Select(i => i.ItemInstanceId).Intersect(aliceBefore.Inventory.Select(i => i.ItemInstanceId)));

        // Even at the store, an instance is changed only under its owner's id.
        var store_ = (IGameStore)server.Services.GetService(typeof(IGameStore))!;
        var aliceHero = aliceBefore.Inventory.First(i => i.ItemId == "hero_archer").ItemInstanceId;
        // The instance belongs to Alice, so under Bob's id both calls should match nothing and
        // return normally; an exception would fail the test. Her hero must afterwards still exist,
        // at level 1 and not 60.
        await store_.WriteAsync<bool>(bob.Id, async s =>
        {
            await s.DeleteItemAsync(bob.Id, aliceHero);
            await s.UpdateItemAsync(bob.Id, new ItemRow(aliceHero, "hero_archer", "hero", "{\"Level\":\"60\"}", null, null, 0));
            return true;
        }, CancellationToken.None);

        var aliceAfter = await alice.RecordAsync();
        Assert.Equal(aliceBefore.Currencies, aliceAfter.Currencies);
        Assert.Equal("1", aliceAfter.Inventory.Single(i => i.ItemInstanceId == aliceHero).CustomData!["Level"]);
        Assert.Equal(aliceBefore.Inventory.Count, aliceAfter.Inventory.Count);
    }

    /// <summary>
    /// Mixes a purchase, sessions, a respawn and a recharge, so a path that changes a balance
    /// without writing its ledger row leaves the sums apart.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Every_currency_change_has_a_ledger_row_that_explains_the_balance(string store)
    {
        var server = await fixture.GetAsync(store);
        var player = await Player.CreateAsync(server);
        await player.PostAsync<PurchaseResponse>(Routes.Purchase, new PurchaseRequest("gold_small", 50, "GM"));
        var key = Player.SessionKey();
        await player.CallOkAsync("StartNewSession", new System.Text.Json.Nodes.JsonObject { ["sessionKey"] = key });
        await player.CallOkAsync("RespawnWithGem");
        // Gives the second session elapsed time to recharge EG for, which the last assertion
        // expects as a row of 2.
        server.Clock.Advance(TimeSpan.FromMinutes(25));
        await player.CallOkAsync("StartNewSession", new System.Text.Json.Nodes.JsonObject { ["sessionKey"] = Player.SessionKey() });

        var gameStore = (IGameStore)server.Services.GetService(typeof(IGameStore))!;
        var ledger = await gameStore.ReadAsync(s => s.GetLedgerAsync(player.Id), CancellationToken.None);
        var record = await player.RecordAsync();
        // Deltas are summed from zero, so the starting balances need ledger rows too.
        foreach (var code in new[] { "GD", "GM", "EG" })
        {
            Assert.Equal(record.Currencies[code], ledger.Where(e => e.Code == code).Sum(e => e.Delta));
        }

        Assert.Contains(ledger, e => e.Code == "EG" && e.Reason == "recharge" && e.Delta == 2);
    }

    /// <summary>
    /// The player starts with 100 GM, the receipt adds 550 and the bundle costs 400, which leaves
    /// 250. Taking back 550 removes those 250 and records the other 300 as debt.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_refund_raced_by_ten_nodes_is_taken_back_once_never_below_zero_and_the_rest_is_owed(string store)
    {
        var server = await fixture.GetAsync(store);
        var player = await Player.CreateAsync(server);
        var receipt = new StoreReceipt("tx-" + Guid.NewGuid(), "gems_medium", "USD", 499, DateTimeOffset.UnixEpoch, player.Id);
        await player.PostAsync<ReceiptValidationResponse>(Routes.ValidateReceipt, SignedReceipt(receipt, player.Id));
        var (_, _, spent) = await player.PostAsync<PurchaseResponse>(Routes.Purchase, new PurchaseRequest("bundle_chest_diamond", 400, "GM"));
        Assert.Null(spent);

        var refunds = server.Services.GetRequiredService<RefundService>();
        var voided = new VoidedPurchase(receipt.TransactionId, receipt.ProductId, player.Id, 0, "chargeback");
        // The calls overlap and carry the same transaction, so one may do the work and the other
        // nine have to report it as already done.
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => refunds.ApplyAsync(voided, CancellationToken.None)));

        var applied = Assert.Single(outcomes, o => o.State == RefundState.Applied);
        Assert.All(outcomes.Where(o => o != applied), o => Assert.Equal(RefundState.AlreadyApplied, o.State));
        Assert.Equal(new Dictionary<string, long> { ["GM"] = 300 }, applied.Debt);
        var record = await player.RecordAsync();
        Assert.Equal(0, record.Currencies["GM"]);
        Assert.DoesNotContain(record.Inventory, i => i.ItemId == "gems_medium");
        Assert.Contains(record.Inventory, i => i.ItemId == "chest_diamond_container");
        var ledger = await server.Services.GetRequiredService<IGameStore>().ReadAsync(s => s.GetLedgerAsync(player.Id), CancellationToken.None);
        // The ledger books the 250 really taken, not the 550 refunded, so its sum still meets the
        // balance of 0. The 300 owed is not part of that sum.
        Assert.Single(ledger, e => e.Reason == "refund:" + receipt.TransactionId && e.Code == "GM" && e.Delta == -250);
        Assert.Equal(record.Currencies["GM"], ledger.Where(e => e.Code == "GM").Sum(e => e.Delta));
    }

    /// <summary>A receipt of <paramref name="playerId"/>'s purchase (unless it names its own buyer), signed as the platform service signs it.</summary>
    internal static ReceiptValidationRequest SignedReceipt(StoreReceipt receipt, string playerId)
    {
        // Serialized once, so the string that is signed is the very string that is sent.
        var json = Json(receipt with { PlayerId = receipt.PlayerId ?? playerId });
        return new ReceiptValidationRequest(json, PlatformSignature.Sign(TestServer.PlatformKey, TestServer.PlatformKeyId, json), receipt.CurrencyCode, receipt.PriceInHundredths);
    }

    private static string Json(StoreReceipt receipt) => JsonSerializer.Serialize(receipt, WireJson.Options);
}
