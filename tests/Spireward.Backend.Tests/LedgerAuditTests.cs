/*
 * Drives one player through purchases, receipts, chests, ads, a run, upgrades, timed rewards and
 * operator commands, then runs the operator's check-ledger and expects no disagreement. The steps
 * form one long script: later calls use items, balances and clock time left by earlier ones, so
 * their order matters. Local helpers send the calls and fail at once on a refusal, so a broken
 * step shows up where it happens and not in the final report. Time moves only through the server's
 * test clock.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Spireward.Backend.Tests.Support;
using Spireward.Contracts;
using static Spireward.Backend.Tests.ShopTests;

namespace Spireward.Backend.Tests;

/// <summary>Every kind of write the game and the operator make, on a database of its own, then the operator's ledger check.</summary>
public sealed class LedgerAuditTests
{
    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task After_every_kind_of_call_the_ledger_explains_every_balance_and_every_item_held(string store)
    {
        // The check reads every player of the database, so on PostgreSQL this test keeps to a database of its own.
        var settings = new Dictionary<string, string?> { ["Sessions:TicketLifetimeHours"] = "10000" };
        // Created before the server, which starts from the same settings, and disposed after it.
        await using var database = await OwnDatabase.ForAsync(store, settings);

        await using var server = await TestServer.StartAsync(store, settings);
        var player = await Player.CreateAsync(server);
        var starter = (await player.RecordAsync()).Inventory;
        var bracer = starter.Single(i => i.ItemId == "iron_bracer").ItemInstanceId;
        var hero = starter.Single(i => i.ItemId == "hero_archer").ItemInstanceId;
        var clock = server.Clock;
        // The token is bound to the player, the ad place and the server's time at the moment of
        // the call, so build it after advancing the clock, not before. The parameter name varies
        // because the energy call expects "key" and the others "adToken".
        JsonObject Ad(string name, string place) => new() { [name] = TestServer.AdToken(player.Id, place, clock.GetUtcNow()) };
        async Task CallAsync(string function, JsonObject? parameters = null) => await player.CallOkAsync(function, parameters);
        async Task<IReadOnlyList<ItemInstance>> BuyAsync(string itemId, uint price, string currency)
        {
            var (status, bought, error) = await player.PostAsync<PurchaseResponse>(Routes.Purchase, new PurchaseRequest(itemId, price, currency));
            Assert.True(status == HttpStatusCode.OK, error?.ErrorMessage);
            return bought!.Items;
        }

        // A new transaction id in each receipt makes each payment a separate purchase. The receipt
        // is signed for this player, and the items come from its first fulfillment.
        async Task<IReadOnlyList<ItemInstance>> PayAsync(string productId, uint price)
        {
            var receipt = SignedReceipt(new StoreReceipt("tx-" + Guid.NewGuid(), productId, "USD", price, clock.GetUtcNow()), player.Id);
            var (status, validated, error) = await player.PostAsync<ReceiptValidationResponse>(Routes.ValidateReceipt, receipt);
            Assert.True(status == HttpStatusCode.OK, error?.ErrorMessage);
            return validated!.Fulfillments[0].GrantedItems;
        }

        // The store and the shop.
        await PayAsync("gems_large", 999);
        // These four purchases ask for 500 + 150 + 50 + 40 = 740 GM and gold_medium below for 200
        // more, so the balance has to cover them by then.
        await BuyAsync("hero_spear", 500, "GM");
        await BuyAsync("bundle_chest_golden", 150, "GM");
        await BuyAsync("gold_small", 50, "GM");
        await BuyAsync("pack_energy", 40, "GM");
        await PayAsync("pack_daily_small", 199);
        await CallAsync("IBoughtDailyPack", new() { ["packId"] = "pack_daily_small" });
        // The instance id of the pack granted here is what OpenContainer needs two calls later.
        var chapterPack = (await PayAsync("chapter1pack", 299)).Single(i => i.ItemId == "chapter1pack");
        await CallAsync("IBoughtChapterPack", new() { ["packId"] = "chapter1pack" });
        await CallAsync("OpenContainer", new() { ["containerId"] = chapterPack.ItemInstanceId, ["containerCustomData"] = "empty" });

        // A purchase sent twice under one idempotency key, as the client retries a lost answer, and a refused one (a second hero).
        for (int i = 0; i < 2; i++)
        {
            // A request message cannot be sent twice, so each pass builds a new one; the shared
            // key is what marks the second as a retry. Both must answer 200.
            using var keyed = new HttpRequestMessage(HttpMethod.Post, Routes.Purchase) { Content = JsonContent.Create(new PurchaseRequest("gold_medium", 200, "GM"), options: WireJson.Options) };
            keyed.Headers.Add(Routes.IdempotencyKeyHeader, "audit-gold-medium");
            Assert.Equal(HttpStatusCode.OK, (await player.Http.SendAsync(keyed)).StatusCode);
        }

        // The hero bought above is already owned, so this answers 409. If the refusal moved a
        // balance without a ledger entry, the check at the end would report it.
        Assert.Equal(HttpStatusCode.Conflict, (await player.PostAsync<PurchaseResponse>(Routes.Purchase, new PurchaseRequest("hero_spear", 500, "GM"))).Status);

        // Chests, the daily pack and energy.
        await CallAsync("OpenChest", new() { ["containerId"] = ChestRules.GoldenChest });
        await CallAsync("IWatchedAdForGoldenChest", Ad("adToken", AdPlaces.GoldenChest));
        await CallAsync("OpenChest", new() { ["containerId"] = ChestRules.GoldenChest });
        await CallAsync("OpenResourceChest");
        await CallAsync("IWatchedAdForDailyPack", Ad("adToken", AdPlaces.DailyPack));
        await CallAsync("IWatchedAdForEnergy", Ad("key", AdPlaces.Energy));

        // A run with a respawn, its rewards and the achievements it reached.
        var run = Player.SessionKey();
        // One key ties the run together: it starts the session, is checked as active and returns
        // as clientKey in the final data.
        await CallAsync("StartNewSession", new() { ["sessionKey"] = run });
        await CallAsync("checkActiveSession", new() { ["clientKey"] = run });
        await CallAsync("RespawnWithGem");
        clock.Advance(TimeSpan.FromMinutes(1));
        // The session data is a JSON document passed as a string, hence the escaped quotes. Its
        // chapter 1 and level 10 are what the two achievements claimed next, c1_f5 and c1_f10,
        // depend on.
        await CallAsync("finishSession", new()
        {
            ["sessionData"] = $"{{\"chapter\":1,\"level\":10,\"sessionGold\":900,\"bracerMat\":6,\"legsMat\":3,\"chestMat\":0,\"footsMat\":1,\"helmetMat\":2,\"clientKey\":\"{run}\"}}",
        });
        await CallAsync("UnlockBasicContainer", new() { ["containerId"] = "achievement_c1_f5" });
        await CallAsync("UnlockBasicContainer", new() { ["containerId"] = "achievement_c1_f10" });

        // Items, the hero and a perk; the operator grants the two copies a fuse needs.
        await CallAsync("UpgradeItem", new() { ["itemInstanceId"] = bracer });
        await CallAsync("UpgradeHero", new() { ["instanceId"] = hero });
        await CallAsync("UpgradePerk", new() { ["perkId"] = "perk_power" });
        var (granted, copies) = await Admin.RunAsync(server, "grant", player.Id, "--item", "iron_bracer", "--count", "2", "--reason", "fuse copies");
        Assert.Equal(0, granted);
        // The command's output names the new instances, so the copies are found by looking for
        // each inventory id in that text. The fuse needs two matches; with fewer, the indexing
        // below throws.
        var fodder = (await player.RecordAsync()).Inventory.Where(i => copies.Contains(i.ItemInstanceId, StringComparison.Ordinal)).Select(i => i.ItemInstanceId).ToList();
        await CallAsync("FuseItem", new() { ["itemToFuse"] = bracer, ["fooderLeft"] = fodder[0], ["fooderRight"] = fodder[1] });
        // Recycling comes last because it uses up the bracer. It also relies on the upgrade and
        // the fuse having kept the same instance id.
        await CallAsync("RecyleItem", new() { ["itemInstanceId"] = bracer });

        // Rewards that wait on the server's clock.
        await CallAsync("GetTimeBonus");
        clock.Advance(TimeSpan.FromHours(3));
        await CallAsync("ClaimTimeBonus", new() { ["_adWatched"] = false });
        clock.Advance(TimeSpan.FromHours(5));
        // Built after the five-hour advance, so the token carries the current server time.
        var withAd = Ad("adToken", AdPlaces.TimeReward);
        withAd["_adWatched"] = true;
        await CallAsync("ClaimTimeBonus", withAd);
        // The clock has now moved more than 104 hours in all. The player's ticket survives this
        // only through the 10000-hour lifetime set at the top.
        clock.Advance(TimeSpan.FromHours(96));
        await CallAsync("ICompletedTimeForDiamondChest");
        await CallAsync("OpenChest", new() { ["containerId"] = ChestRules.DiamondChest });
        await CallAsync("ResetDailyPack");

        // The operator's own changes.
        Assert.Equal(0, (await Admin.RunAsync(server, "grant", player.Id, "--item", "bundle_chest_diamond", "--reason", "apology")).Code);
        Assert.Equal(0, (await Admin.RunAsync(server, "take", player.Id, "--currency", "GD", "--amount", "7", "--reason", "correction")).Code);
        // Taking an item needs the instance id of a stack, whereas granting above names the item
        // id. Single also requires um_legs to be held as one stack.
        var stack = (await player.RecordAsync()).Inventory.Single(i => i.ItemId == "um_legs").ItemInstanceId;
        Assert.Equal(0, (await Admin.RunAsync(server, "take", player.Id, "--item", stack, "--count", "1", "--reason", "correction")).Code);

        // The exit code carries the verdict, and the report is the failure message. The count of
        // one player shows that the check really read this player and that nobody else shares the
        // database.
        var (code, report) = await Admin.RunAsync(server, "check-ledger");
        Assert.True(code == 0, report);
        Assert.Contains("1 players checked, 0 disagreements", report, StringComparison.Ordinal);
    }
}
