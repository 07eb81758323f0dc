/*
 * Exercises hero upgrades, perk upgrades and store receipts through the server's public calls,
 * once per store that Stores.All lists. Each test makes its own player, arranges experience, gold
 * or levels directly through PlayerState, then calls as the player and reads back the stored items
 * and balance. The refusal helpers and Custom come from the static import of ItemFunctionTests.
 * The fixture is shared by the whole class, so tests stay independent only because no player is
 * reused between them.
 */
using System.Net;
using System.Text.Json.Nodes;
using Spireward.Backend.Tests.Support;
using Spireward.Contracts;
using static Spireward.Backend.Tests.ItemFunctionTests;

namespace Spireward.Backend.Tests;

public sealed class ProgressionFunctionTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_hero_goes_up_one_level_per_upgrade_until_the_players_level(string store)
    {
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        var archer = (await player.RecordAsync()).Inventory.Single(i => i.ItemId == "hero_archer").ItemInstanceId;
        var call = new JsonObject { ["instanceId"] = archer };

        // Without experience the player is level 1, so the level-1 hero cannot rise.
        Assert.Equal(ErrorCodes.MaxLevelReached, await RefusedUnchangedAsync(player, state, "UpgradeHero", call));

        // Experience of 28 lets the hero reach level 3 and no further. The gold is the price from
        // level 1 (200), the price from level 2 (400) and 50 that must be left over.
        await state.SetExperienceAsync(28);
        await state.SetBalanceAsync("GD", 200 + 400 + 50);
        Assert.Equal("true", (await player.CallOkAsync("UpgradeHero", call))!.ToJsonString());
        Assert.Equal("true", (await player.CallOkAsync("UpgradeHero", call))!.ToJsonString());
        Assert.Equal("3", Custom(await state.ItemAsync(archer), "Level"));
        Assert.Equal(50, (await player.RecordAsync()).Currencies["GD"]);
        // The 50 gold left could not pay for the next level either, as the last refusal below
        // shows, so this also fixes the order of the checks: the level limit is reported before
        // the missing gold.
        Assert.Equal(ErrorCodes.MaxLevelReached, await RefusedUnchangedAsync(player, state, "UpgradeHero", call));

        // One more player level removes the limit, so the same call now gets as far as the price
        // and fails there instead.
        await state.SetExperienceAsync(64 + 1);
        Assert.Equal(ErrorCodes.InsufficientFunds, await RefusedUnchangedAsync(player, state, "UpgradeHero", call));
        Assert.Equal("3", Custom(await state.ItemAsync(archer), "Level"));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_perk_goes_up_for_its_doubling_price_until_its_highest_level(string store)
    {
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        var dodge = (await state.ItemsAsync()).Single(r => r.ItemId == "perk_dodge");
        var call = new JsonObject { ["perkId"] = "perk_dodge" };
        // The first two steps cost 500 and 1000. The third costs 2000, so the remaining 999 is too
        // little and must still be there after the refusal.
        await state.SetBalanceAsync("GD", 500 + 1000 + 999);

        await player.CallOkAsync("UpgradePerk", call);
        await player.CallOkAsync("UpgradePerk", call);
        Assert.Equal("3", Custom(await state.ItemAsync(dodge.InstanceId), "Level"));
        Assert.Equal(ErrorCodes.InsufficientFunds, await RefusedUnchangedAsync(player, state, "UpgradePerk", call));
        Assert.Equal(999, (await player.RecordAsync()).Currencies["GD"]);

        // perk_dodge stops at level 10 (its catalog MaxLevel), whatever the player can pay.
        await state.SetLevelAsync(dodge.InstanceId, 9);
        // Far more than any step costs, so the refusal at the end can only come from the perk's
        // own highest level.
        await state.SetBalanceAsync("GD", 10_000_000);
        await player.CallOkAsync("UpgradePerk", call);
        Assert.Equal("10", Custom(await state.ItemAsync(dodge.InstanceId), "Level"));
        // The price doubles with each level, so the step from 9 to 10 costs 500 × 2^8 = 128,000.
        // The refused call after it takes nothing.
        Assert.Equal(10_000_000 - 128_000, (await player.RecordAsync()).Currencies["GD"]);
        Assert.Equal(ErrorCodes.MaxLevelReached, await RefusedUnchangedAsync(player, state, "UpgradePerk", call));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Twenty_concurrent_hero_and_twenty_perk_upgrades_spend_each_price_once_and_stop_when_the_gold_runs_out(string store)
    {
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        var archer = (await player.RecordAsync()).Inventory.Single(i => i.ItemId == "hero_archer").ItemInstanceId;
        var dodge = (await state.ItemsAsync()).Single(r => r.ItemId == "perk_dodge").InstanceId;
        const int Gold = 4899;
        // Enough experience that the player's level never stops the hero; the check on the failed
        // calls accepts no reason but missing gold.
        await state.SetExperienceAsync(1000);
        await state.SetBalanceAsync("GD", Gold);

        // WhenAll enumerates the sequence and so starts all forty calls before any is awaited,
        // which makes them compete for the same balance and the same two items.
        var results = await Task.WhenAll(Enumerable.Range(0, 20).SelectMany(_ => new[]
        {
            player.CallAsync("UpgradeHero", new JsonObject { ["instanceId"] = archer }),
            player.CallAsync("UpgradePerk", new JsonObject { ["perkId"] = "perk_dodge" }),
        }));

        // However the calls interleave, each level reached was paid for once, and what is left pays for neither next level.
        Assert.All(results.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(ErrorCodes.InsufficientFunds, (int)r.Body!["errorCode"]!));
        int hero = int.Parse(Custom(await state.ItemAsync(archer), "Level")!, System.Globalization.CultureInfo.InvariantCulture);
        int perk = int.Parse(Custom(await state.ItemAsync(dodge), "Level")!, System.Globalization.CultureInfo.InvariantCulture);
        // Both items start at level 1, so a hero at 4 and a perk at 3 need exactly 3 + 2 = 5
        // successful calls. Two calls that both succeeded on the same level would make the
        // successes outnumber the levels.
        Assert.Equal(hero - 1 + (perk - 1), results.Count(r => r.Status == HttpStatusCode.OK));
        // UpgradeCost takes the level being left, so a perk at 3 sums the prices from 1 and 2, 500
        // + 1000. An item still at level 1 gives an empty range and adds nothing.
        long spent = Enumerable.Range(1, hero - 1).Sum(HeroRules.UpgradeCost) + Enumerable.Range(1, perk - 1).Sum(PerkRules.UpgradeCost);
        int left = (await player.RecordAsync()).Currencies["GD"];
        Assert.Equal(Gold - spent, left);
        // Twenty tries each are more than the gold can pay for, so the upgrades must have stopped
        // for lack of gold and not for lack of calls.
        Assert.True(left < HeroRules.UpgradeCost(hero) && left < PerkRules.UpgradeCost(perk), $"{left} gold is left with the hero at {hero} and the perk at {perk}");
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Hero_and_perk_upgrades_refuse_what_the_player_does_not_hold(string store)
    {
        var server = await fixture.GetAsync(store);
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        var other = await Player.CreateAsync(server);
        var othersHero = (await other.RecordAsync()).Inventory.Single(i => i.ItemId == "hero_archer").ItemInstanceId;
        var perk = (await state.ItemsAsync()).First(r => r.ItemClass == "perk").InstanceId;
        // This player skips the set-up, so even a valid perk id must be answered with
        // PlayerNotSetUp.
        var bare = await Player.CreateAsync(server, setUp: false);
        // High experience rules out the level limit as the cause of a refusal. It is set before
        // the snapshot, or the change would show up as a difference at the end.
        await state.SetExperienceAsync(1_000_000);

        var before = await state.SnapshotAsync();
        var cases = new (Player Who, string Function, JsonObject Parameters, int Code)[]
        {
            (player, "UpgradeHero", new JsonObject { ["instanceId"] = othersHero }, ErrorCodes.NotOwned),
            (player, "UpgradeHero", new JsonObject { ["instanceId"] = perk }, ErrorCodes.WrongItemKind),
            (player, "UpgradeHero", new JsonObject { ["heroId"] = "hero_archer" }, ErrorCodes.InvalidParameters),
            (player, "UpgradePerk", new JsonObject { ["perkId"] = "perk_nothing" }, ErrorCodes.ItemNotFound),
            (player, "UpgradePerk", new JsonObject { ["perkId"] = "hero_archer" }, ErrorCodes.WrongItemKind),
            (player, "UpgradePerk", new JsonObject { ["perkId"] = 3 }, ErrorCodes.InvalidParameters),
            (bare, "UpgradePerk", new JsonObject { ["perkId"] = "perk_power" }, ErrorCodes.PlayerNotSetUp),
        };
        // RefusedAsync checks only the error code. The snapshot around the loop then shows that
        // the six refusals aimed at the first player left that player's state alone.
        foreach (var (who, function, parameters, code) in cases)
        {
            Assert.Equal(code, await RefusedAsync(who, function, parameters));
        }

        Assert.Equal(before, await state.SnapshotAsync());
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_store_receipt_for_a_hero_already_held_is_recorded_but_grants_no_second_hero(string store)
    {
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        var first = ShopTests.SignedReceipt(new StoreReceipt("tx-" + Guid.NewGuid(), "hero_wizard", "USD", 499, DateTimeOffset.UnixEpoch), player.Id);
        var (_, granted, _) = await player.PostAsync<ReceiptValidationResponse>(Routes.ValidateReceipt, first);
        Assert.Equal("hero_wizard", granted!.Fulfillments[0].GrantedItems.Single().ItemId);
        Assert.False(granted.Fulfillments[0].AlreadyOwned);

        // The new transaction id makes this a second purchase of the same product and not a
        // replay, so it gets past the check for used receipts and reaches the one for heroes
        // already held.
        var second = ShopTests.SignedReceipt(new StoreReceipt("tx-" + Guid.NewGuid(), "hero_wizard", "USD", 499, DateTimeOffset.UnixEpoch), player.Id);
        var (status, again, _) = await player.PostAsync<ReceiptValidationResponse>(Routes.ValidateReceipt, second);
        Assert.Equal(HttpStatusCode.OK, status);
        var fulfillment = Assert.Single(again!.Fulfillments);
        Assert.True(fulfillment.AlreadyOwned);
        Assert.Equal("hero_wizard", fulfillment.ProductId);
        Assert.Empty(fulfillment.GrantedItems);
        Assert.Single(await state.ItemsAsync(), r => r.ItemId == "hero_wizard");

        // The second transaction is on record: it cannot be brought again.
        var (_, _, replay) = await player.PostAsync<ReceiptValidationResponse>(Routes.ValidateReceipt, second);
        // The error part of the answer is null when a call succeeds, so an accepted replay fails
        // this assertion instead of throwing.
        Assert.Equal(ErrorCodes.ReceiptAlreadyUsed, replay?.ErrorCode);
    }
}
