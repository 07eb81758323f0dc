/*
 * Plays the life of chapter packs, daily packs and reward containers through the server's
 * functions: validating a receipt, recording the pack, opening the container, resetting the daily
 * set and refunding. Validation is what grants the goods; the IBought functions then use up the
 * receipt and add the pack to the player's record, which Packs reads back. Tests start from a new
 * player and check currencies, stacks or a whole snapshot after a call. Several send many calls at
 * once to show that one wins and the rest are refused with a definite code.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Spireward.Backend.Core;
using Spireward.Backend.Storage;
using Spireward.Backend.Tests.Support;
using Spireward.Contracts;
using static Spireward.Backend.Tests.ItemFunctionTests;

namespace Spireward.Backend.Tests;

/// <summary>
/// The fixture's servers are shared, so tests on them create a player each and look at that
/// player's state alone. Tests that move the clock start a server of their own. RefusedAsync and
/// RefusedUnchangedAsync come in through the static using.
/// </summary>
public sealed class PackFunctionTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_chapter_pack_is_recorded_against_its_validated_receipt_and_opened_as_the_container_it_granted(string store)
    {
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        var pack = new JsonObject { ["packId"] = "chapter1pack" };
        Assert.Equal(ErrorCodes.NoReceipt, await RefusedUnchangedAsync(player, state, "IBoughtChapterPack", pack));

        var (_, validated, _) = await player.PostAsync<ReceiptValidationResponse>(Routes.ValidateReceipt, ShopTests.SignedReceipt(Receipt("chapter1pack", 299), player.Id));
        var container = Assert.Single(validated!.Fulfillments[0].GrantedItems);
        Assert.Equal("chapter1pack", container.ItemId);
        // Taken after validation, so the sums below measure what opening the container pays and
        // nothing that the purchase itself granted.
        var before = await player.RecordAsync();

        Assert.Equal("true", (await player.CallOkAsync("IBoughtChapterPack", pack))!.ToJsonString());
        Assert.Equal(["chapter1pack"], Packs(await state.DataAsync("chapter_pack")));
        // The first recording used up the receipt, so the same call now fails with the code it
        // gave before there was one.
        Assert.Equal(ErrorCodes.NoReceipt, await RefusedUnchangedAsync(player, state, "IBoughtChapterPack", pack));

        var open = new JsonObject { ["containerId"] = container.ItemInstanceId, ["containerCustomData"] = "empty" };
        var result = JsonSerializer.Deserialize<ContainerResultForJson>((await player.CallOkAsync("OpenContainer", open))!.ToJsonString(), WireJson.Options)!;
        Assert.Empty(result.GrantedItemsArray());
        // Five materials in total; how they fall across the five slots is not fixed, so only the
        // sum can be checked.
        Assert.Equal(5, result.Bracer + result.Chest + result.Foot + result.Helmet + result.Legs);
        var after = await player.RecordAsync();
        Assert.Equal(before.Currencies["GM"] + 100, after.Currencies["GM"]);
        Assert.Equal(before.Currencies["GD"] + 2000, after.Currencies["GD"]);
        Assert.Equal(1, await state.StackAsync("key_golden"));
        Assert.Equal(1, await state.StackAsync("key_diamond"));
        Assert.DoesNotContain(after.Inventory, i => i.ItemInstanceId == container.ItemInstanceId);
        // Opening consumed the container, so a second try finds nothing the player owns under that
        // id.
        Assert.Equal(ErrorCodes.NotOwned, await RefusedUnchangedAsync(player, state, "OpenContainer", open));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Pack_and_container_functions_refuse_the_wrong_kind_and_bad_input_and_change_nothing(string store)
    {
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        // An item that the player does own but that is no container, so OpenContainer has to look
        // at its kind and not just at its ownership.
        var hero = (await player.RecordAsync()).Inventory.First(i => i.ItemId == "hero_archer").ItemInstanceId;
        // Leaves the player with a validated gems_small receipt. The chapter pack call with that
        // id must then fail on the item's kind, not for want of a receipt.
        await player.PostAsync<ReceiptValidationResponse>(Routes.ValidateReceipt, ShopTests.SignedReceipt(Receipt("gems_small", 99), player.Id));
        var before = await state.SnapshotAsync();
        // The codes differ by what is wrong: an id of another kind, an id the catalogue lacks, a
        // proper pack without a receipt, or a missing parameter. OpenContainer is given an
        // instance id, while UnlockBasicContainer is given an item id, which is why hero_archer is
        // the wrong kind there.
        var cases = new (string Function, JsonObject? Parameters, int Code)[]
        {
            ("IBoughtChapterPack", new JsonObject { ["packId"] = "pack_daily_small" }, ErrorCodes.WrongItemKind),
            ("IBoughtChapterPack", new JsonObject { ["packId"] = "gems_small" }, ErrorCodes.WrongItemKind),
            ("IBoughtChapterPack", new JsonObject { ["packId"] = "chapter99pack" }, ErrorCodes.ItemNotFound),
            ("IBoughtDailyPack", new JsonObject { ["packId"] = "pack_daily_ad" }, ErrorCodes.WrongItemKind),
            ("IBoughtDailyPack", new JsonObject { ["packId"] = "chapter1pack" }, ErrorCodes.WrongItemKind),
            ("IBoughtDailyPack", new JsonObject { ["packId"] = "pack_daily_big" }, ErrorCodes.NoReceipt),
            ("IBoughtDailyPack", null, ErrorCodes.InvalidParameters),
            ("OpenContainer", new JsonObject { ["containerId"] = hero, ["containerCustomData"] = "empty" }, ErrorCodes.WrongItemKind),
            ("OpenContainer", new JsonObject { ["containerId"] = "nothing", ["containerCustomData"] = "empty" }, ErrorCodes.NotOwned),
            ("OpenContainer", new JsonObject { ["containerId"] = hero }, ErrorCodes.InvalidParameters),
            ("UnlockBasicContainer", new JsonObject { ["containerId"] = "achievement_c1_f5" }, ErrorCodes.NotOwned),
            ("UnlockBasicContainer", new JsonObject { ["containerId"] = "hero_archer" }, ErrorCodes.WrongItemKind),
            ("UnlockBasicContainer", new JsonObject { ["containerId"] = "achievement_c0" }, ErrorCodes.ItemNotFound),
        };
        foreach (var (function, parameters, code) in cases)
        {
            Assert.Equal(code, await RefusedAsync(player, function, parameters));
        }

        // One comparison covers the whole list, since no case is expected to change anything.
        Assert.Equal(before, await state.SnapshotAsync());
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Twenty_concurrent_claims_of_one_container_pay_once(string store)
    {
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        var reward = await state.GiveAsync("achievement_c1_f10");
        var pack = await state.GiveAsync("chapter2pack");
        var gems = (await player.RecordAsync()).Currencies["GM"];

        // Nothing is sent yet: these sequences are lazy, and Task.WhenAll starts the 40 calls as
        // it runs through them. The first 20 name their container by item id, the others by
        // instance id.
        var claims = Enumerable.Range(0, 20).Select(_ => player.CallAsync("UnlockBasicContainer", new JsonObject { ["containerId"] = "achievement_c1_f10" }))
            .Concat(Enumerable.Range(0, 20).Select(_ => player.CallAsync("OpenContainer", new JsonObject { ["containerId"] = pack, ["containerCustomData"] = "empty" })));
        var results = await Task.WhenAll(claims);

        // One success for each of the two containers; the other 38 calls must find theirs gone.
        Assert.Equal(2, results.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(results.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(ErrorCodes.NotOwned, (int)r.Body!["errorCode"]!));
        // 20 and 200 are the gems of the two containers, each paid once. A single extra payout
        // would already break the sum.
        Assert.Equal(gems + 20 + 200, (await player.RecordAsync()).Currencies["GM"]);
        Assert.Equal(2, await state.StackAsync("key_golden"));
        Assert.Null(await state.ItemAsync(reward));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task The_free_daily_pack_is_taken_once_per_utc_day_and_offered_again_from_midnight(string store)
    {
        // This test moves the time, so it needs a server whose clock no other test relies on.
        await using var clocked = await ClockedPlayer.StartAsync(store);
        var (player, state, server) = (clocked.Player, clocked.State, clocked.Server);
        // Makes a new token at every call, so a refusal below is about the pack and not about a
        // token used before.
        JsonObject Ad() => new() { ["adToken"] = clocked.AdToken(AdPlaces.DailyPack) };
        int gold = (await player.RecordAsync()).Currencies["GD"];

        // The clock starts at 10:00 UTC; the new profile's set is from today.
        Assert.Equal(ErrorCodes.NotReady, await RefusedUnchangedAsync(player, state, "ResetDailyPack", null));
        Assert.Equal("true", (await player.CallOkAsync("IWatchedAdForDailyPack", Ad()))!.ToJsonString());
        Assert.Equal(gold + 500, (await player.RecordAsync()).Currencies["GD"]);
        Assert.Equal(1, await state.StackAsync("key_golden"));
        Assert.Equal(["pack_daily_ad"], Packs(await state.DataAsync("daily_pack")));

        // From 10:00:00 this leads to 23:59:59, the last second of the same UTC day, when both a
        // second pack and a reset must still be refused.
        server.Clock.Advance(new TimeSpan(13, 59, 59));
        var before = await state.SnapshotAsync();
        Assert.Equal(ErrorCodes.AlreadyTaken, await RefusedAsync(player, "IWatchedAdForDailyPack", Ad()));
        Assert.Equal(ErrorCodes.NotReady, await RefusedAsync(player, "ResetDailyPack", null));
        Assert.Equal(before, await state.SnapshotAsync());

        // 00:00 UTC: the day of the last pack is over, with or without a reset call.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        // Taken without a reset first: the claim itself notices that the day has changed.
        Assert.Equal("true", (await player.CallOkAsync("IWatchedAdForDailyPack", Ad()))!.ToJsonString());
        Assert.Equal(2, await state.StackAsync("key_golden"));

        // A day later, ten resets at once: one empties the set and stamps it, which makes the day of the others current.
        server.Clock.Advance(TimeSpan.FromDays(1));
        // Sent together so that they compete. The first to be carried out stamps the set with the
        // new day, and the nine others then find nothing that is due.
        var resets = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => player.CallAsync("ResetDailyPack", null, recordEvent: false)));
        Assert.Single(resets, r => r.Status == HttpStatusCode.OK);
        Assert.All(resets.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(ErrorCodes.NotReady, (int)r.Body!["errorCode"]!));
        Assert.Empty(Packs(await state.DataAsync("daily_pack")));
        // The set is empty, so the pack is available again, and the missing advertisement is the
        // reason left for a refusal.
        Assert.Equal(ErrorCodes.AdRewardMissing, await RefusedUnchangedAsync(player, state, "IWatchedAdForDailyPack", null));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Twenty_concurrent_free_daily_pack_claims_each_with_its_own_advertisement_pay_once(string store)
    {
        await using var clocked = await ClockedPlayer.StartAsync(store);
        var (player, state) = (clocked.Player, clocked.State);
        int gold = (await player.RecordAsync()).Currencies["GD"];

        // With 20 different tokens no call can lose over its token, so the 19 losers must be told
        // AlreadyTaken.
        var results = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => player.CallAsync("IWatchedAdForDailyPack", new JsonObject { ["adToken"] = clocked.AdToken(AdPlaces.DailyPack) })));

        Assert.Single(results, r => r.Status == HttpStatusCode.OK);
        Assert.All(results.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(ErrorCodes.AlreadyTaken, (int)r.Body!["errorCode"]!));
        // One payout of 500, where 20 unguarded claims would have added 10,000.
        Assert.Equal(gold + 500, (await player.RecordAsync()).Currencies["GD"]);
        Assert.Equal(1, await state.StackAsync("key_golden"));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_bought_daily_pack_grants_at_validation_and_is_recorded_once_per_receipt(string store)
    {
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        var before = await player.RecordAsync();
        await player.PostAsync<ReceiptValidationResponse>(Routes.ValidateReceipt, ShopTests.SignedReceipt(Receipt("pack_daily_small", 199), player.Id));
        var after = await player.RecordAsync();
        // The gold and keys arrive with validation, before IBoughtDailyPack is called.
        Assert.Equal(before.Currencies["GD"] + 2000, after.Currencies["GD"]);
        Assert.Equal(2, await state.StackAsync("key_golden"));

        var call = new JsonObject { ["packId"] = "pack_daily_small" };
        Assert.Equal("true", (await player.CallOkAsync("IBoughtDailyPack", call))!.ToJsonString());
        Assert.Equal(["pack_daily_small"], Packs(await state.DataAsync("daily_pack")));
        Assert.Equal(ErrorCodes.NoReceipt, await RefusedUnchangedAsync(player, state, "IBoughtDailyPack", call));
        // Recording the pack afterwards adds it to the daily set but pays nothing more.
        Assert.Equal(after.Currencies, (await player.RecordAsync()).Currencies);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Ten_concurrent_recordings_of_one_bought_pack_use_its_receipt_once(string store)
    {
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        await player.PostAsync<ReceiptValidationResponse>(Routes.ValidateReceipt, ShopTests.SignedReceipt(Receipt("chapter1pack", 299), player.Id));
        await player.PostAsync<ReceiptValidationResponse>(Routes.ValidateReceipt, ShopTests.SignedReceipt(Receipt("pack_daily_big", 499), player.Id));
        // Both purchases have been granted by now, so these currencies must stay exactly as they
        // are while the packs are recorded.
        var before = await player.RecordAsync();

        // Ten rounds of two calls make 20 requests, with both kinds mixed so that they also run
        // against each other. Each kind has one receipt to use, hence two successes and 18
        // refusals.
        var results = await Task.WhenAll(Enumerable.Range(0, 10).SelectMany(_ => new[]
        {
            player.CallAsync("IBoughtChapterPack", new JsonObject { ["packId"] = "chapter1pack" }),
            player.CallAsync("IBoughtDailyPack", new JsonObject { ["packId"] = "pack_daily_big" }),
        }));

        Assert.Equal(2, results.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(results.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(ErrorCodes.NoReceipt, (int)r.Body!["errorCode"]!));
        Assert.Equal(["chapter1pack"], Packs(await state.DataAsync("chapter_pack")));
        Assert.Equal(["pack_daily_big"], Packs(await state.DataAsync("daily_pack")));
        Assert.Equal(before.Currencies, (await player.RecordAsync()).Currencies);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Bought_packs_are_bounded_by_the_server_and_a_refused_purchase_is_kept_for_its_refund_and_never_granted_later(string store)
    {
        // A server of its own, since the clock is moved forward below and other tests would feel
        // that.
        await using var server = await TestServer.StartAsync(store);
        var player = await Player.CreateAsync(server);
        var state = new PlayerState(server, player);
        await player.PostAsync<ReceiptValidationResponse>(Routes.ValidateReceipt, ShopTests.SignedReceipt(Receipt("pack_daily_small", 199), player.Id));
        await player.PostAsync<ReceiptValidationResponse>(Routes.ValidateReceipt, ShopTests.SignedReceipt(Receipt("chapter1pack", 299), player.Id));
        // The daily pack and the chapter pack are both granted by now. This is the state that the
        // three refused purchases must leave alone.
        var before = await state.SnapshotAsync();

        // A second daily pack the same UTC day, a chapter the player has not opened, a chapter pack owned already.
        var refused = new[] { Receipt("pack_daily_small", 199), Receipt("chapter5pack", 699), Receipt("chapter1pack", 299) };
        foreach (var receipt in refused)
        {
            var (status, _, error) = await player.PostAsync<ReceiptValidationResponse>(Routes.ValidateReceipt, ShopTests.SignedReceipt(receipt, player.Id));
            Assert.Equal((HttpStatusCode.Conflict, ErrorCodes.PurchaseRefused), (status, error!.ErrorCode));
            Assert.Equal(before, await state.SnapshotAsync());
        }

        // Kept for the refund (this server has no store to ask, so the refund round asks again later), and on the
        // next day, when a daily pack would be allowed, the refused transaction is still never granted.
        var gameStore = server.Services.GetRequiredService<IGameStore>();
        // Asks the store for up to 100 waiting receipts, which may belong to anyone, so the next
        // line keeps this player's and sorts both sides, as their order does not matter.
        var waiting = await gameStore.ReadAsync(s => s.GetUnrefundedReceiptsAsync(100), CancellationToken.None);
        Assert.Equal(refused.Select(r => r.TransactionId).Order(), waiting.Where(w => w.PlayerId == player.Id).Select(w => w.TransactionId).Order());
        // With a start at 10:00 UTC, 14 hours lead to 00:00, the first moment of the next day.
        server.Clock.Advance(TimeSpan.FromHours(14));
        // Sends the transaction that was refused the day before, with the same id. The refusal
        // sticks to the transaction even though the daily limit no longer stands in its way.
        var (_, _, again) = await player.PostAsync<ReceiptValidationResponse>(Routes.ValidateReceipt, ShopTests.SignedReceipt(refused[0], player.Id));
        Assert.Equal(ErrorCodes.PurchaseRefused, again!.ErrorCode);
        // The same product under a new transaction id is granted, which proves that the day's
        // limit had been lifted when the old one was refused.
        var (ok, _, _) = await player.PostAsync<ReceiptValidationResponse>(Routes.ValidateReceipt, ShopTests.SignedReceipt(Receipt("pack_daily_small", 199), player.Id));
        Assert.Equal(HttpStatusCode.OK, ok);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Of_eight_daily_pack_purchases_raced_on_one_day_exactly_one_is_granted(string store)
    {
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        int gold = (await player.RecordAsync()).Currencies["GD"];
        // Eight receipts with ids of their own, so this is a race for the daily limit and not a
        // repeat of one transaction.
        var results = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ =>
            player.PostAsync<ReceiptValidationResponse>(Routes.ValidateReceipt, ShopTests.SignedReceipt(Receipt("pack_daily_small", 199), player.Id))));

        Assert.Single(results, r => r.Status == HttpStatusCode.OK);
        Assert.All(results.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(ErrorCodes.PurchaseRefused, r.Error!.ErrorCode));
        Assert.Equal(gold + 2000, (await player.RecordAsync()).Currencies["GD"]);
        // Two golden keys are what a single pack_daily_small grants; a second grant would leave
        // four.
        Assert.Equal(2, await state.StackAsync("key_golden"));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_refunded_chapter_pack_is_taken_back_unopened_and_on_sale_again_but_an_opened_one_stays_owned_and_owed(string store)
    {
        // The two passes differ only in whether the container is opened before the refund, and
        // each starts with a new player.
        foreach (bool opened in new[] { false, true })
        {
            var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
            // Kept in a variable because the refund further down has to name the same transaction
            // id.
            var receipt = Receipt("chapter1pack", 299);
            var (_, validated, _) = await player.PostAsync<ReceiptValidationResponse>(Routes.ValidateReceipt, ShopTests.SignedReceipt(receipt, player.Id));
            await player.CallOkAsync("IBoughtChapterPack", new JsonObject { ["packId"] = "chapter1pack" });
            if (opened)
            {
                await player.CallOkAsync("OpenContainer", new JsonObject { ["containerId"] = validated!.Fulfillments[0].GrantedItems[0].ItemInstanceId, ["containerCustomData"] = "empty" });
            }

            var refunds = (await fixture.GetAsync(store)).Services.GetRequiredService<RefundService>();
            // Applied directly through the service for this transaction and player, as a
            // chargeback, without a request over HTTP.
            var outcome = await refunds.ApplyAsync(new VoidedPurchase(receipt.TransactionId, "chapter1pack", player.Id, 0, "chargeback"), CancellationToken.None);

            Assert.Equal(RefundState.Applied, outcome.State);
            // An unopened pack leaves the record again. An opened one stays in it, because its
            // contents have already been paid out.
            Assert.Equal(opened ? ["chapter1pack"] : [], Packs(await state.DataAsync("chapter_pack")));
            // The debt counts what could not be taken back: one chapter1pack if it was opened,
            // nothing if the container was still there to remove.
            Assert.Equal(opened ? new Dictionary<string, long> { ["item:chapter1pack"] = 1 } : [], outcome.Debt);
            // Holds in both passes for different reasons: the refund removes the unopened
            // container, and opening uses up the other.
            Assert.DoesNotContain((await player.RecordAsync()).Inventory, i => i.ItemId == "chapter1pack");
            // A new purchase with a new id. It succeeds after the unopened pack went back and
            // gives 409 where the opened one still counts as owned.
            var (status, _, _) = await player.PostAsync<ReceiptValidationResponse>(Routes.ValidateReceipt, ShopTests.SignedReceipt(Receipt("chapter1pack", 299), player.Id));
            Assert.Equal(opened ? HttpStatusCode.Conflict : HttpStatusCode.OK, status);
        }
    }

    /// <summary>
    /// Makes a new transaction id at each call, so two receipts for one product are two purchases.
    /// The price is in hundredths, 299 being 2.99 USD. The purchase time is the same on all of
    /// them, so the daily limit seen in these tests has to follow the server's clock.
    /// </summary>
    private static StoreReceipt Receipt(string productId, uint price) => new("tx-" + Guid.NewGuid(), productId, "USD", price, DateTimeOffset.UnixEpoch);

    /// <summary>
    /// Reads the pack ids from a record such as {"packs":["chapter1pack"]}, in stored order. A
    /// missing record or packs member throws and fails the test instead of passing for an empty
    /// list.
    /// </summary>
    private static IReadOnlyList<string> Packs(string? recordJson) =>
        JsonNode.Parse(recordJson!)!["packs"]!.AsArray().Select(p => p!.GetValue<string>()).ToList();
}
