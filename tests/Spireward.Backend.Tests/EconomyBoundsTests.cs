/*
 * Tests the limits on chests, starter items, idle gold and event size against each store in turn.
 * Most cases create a player, bring it to a certain state through PlayerState or an admin grant,
 * call server functions and compare the error code, stack, balance or ledger. The idle gold cases
 * use a player with an adjustable clock, so hours pass without waiting. Two cases send calls at
 * the same time and accept either order, but only one outcome for the player.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spireward.Backend.Tests.Support;
using Spireward.Contracts;
using static Spireward.Backend.Tests.ItemFunctionTests;

namespace Spireward.Backend.Tests;

/// <summary>Limits the server keeps on what a player can gain, whatever order the calls come in.</summary>
public sealed class EconomyBoundsTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Claims sent with this are expected to pay the plain accrued amount, which is what the idle
    /// gold sums below are worked out from.
    /// </summary>
    private static readonly JsonObject Plain = new() { ["_adWatched"] = false };

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Nothing_but_the_set_up_runs_for_a_player_who_is_not_set_up(string store)
    {
        var server = await fixture.GetAsync(store);
        // Skipping the set-up is the point of this case: the player exists and can log in but has
        // none of the set-up's data.
        var bare = await Player.CreateAsync(server, setUp: false);
        var state = new PlayerState(server, bare);
        var calls = new (string Function, JsonObject? Parameters)[]
        {
            ("ICompletedTimeForDiamondChest", null),
            ("GetTimeBonus", null),
            ("ClaimTimeBonus", Plain),
            ("StartNewSession", new JsonObject { ["sessionKey"] = "0123456789abc" }),
            ("checkActiveSession", new JsonObject { ["clientKey"] = "0123456789abc" }),
            ("ResetDailyPack", null),
            ("OpenResourceChest", null),
        };
        foreach (var (function, parameters) in calls)
        {
            // Besides the error code, the helper is given the state, because a refused call must
            // leave the player as it was.
            Assert.Equal(ErrorCodes.PlayerNotSetUp, await RefusedUnchangedAsync(bare, state, function, parameters));
        }

        // The set-up then starts the free diamond chest's four days from now, not from a claim it would hide.
        Assert.Equal("true", (await bare.CallOkAsync("setNewUserData"))!.ToJsonString());
        // NotReady and no longer PlayerNotSetUp: the set-up has started the waiting time, so the
        // chest is known but not yet due.
        Assert.Equal(ErrorCodes.NotReady, await RefusedAsync(bare, "ICompletedTimeForDiamondChest", null));
        Assert.Equal(0, await state.StackAsync("key_diamond"));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_free_chest_raced_against_the_set_up_is_never_paid(string store)
    {
        var server = await fixture.GetAsync(store);
        var bare = await Player.CreateAsync(server, setUp: false);

        // ToArray starts all eight calls before any is awaited. Call 0 is the set-up and the other
        // seven ask for the chest, so some may reach the server before the set-up and some after
        // it.
        var calls = Enumerable.Range(0, 8).Select(i => bare.CallAsync(i == 0 ? "setNewUserData" : "ICompletedTimeForDiamondChest", null)).ToArray();
        var answers = await Task.WhenAll(calls);

        // WhenAll returns results in the order of the calls, not of completion, so index 0 is the
        // set-up's answer.
        Assert.Equal("true", answers[0].Body!["result"]!.ToJsonString());
        // A chest call handled before the set-up gets PlayerNotSetUp, one handled after it
        // NotReady. Both are correct, and which one comes is left open.
        Assert.All(answers.Skip(1), a => Assert.Contains((int)a.Body!["errorCode"]!, new[] { ErrorCodes.PlayerNotSetUp, ErrorCodes.NotReady }));
        Assert.Equal(0, await new PlayerState(server, bare).StackAsync("key_diamond"));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task The_set_up_keeps_a_claim_it_finds(string store)
    {
        var server = await fixture.GetAsync(store);
        var bare = await Player.CreateAsync(server, setUp: false);
        var state = new PlayerState(server, bare);
        const string claimed = "2026-12-30T08:00:00";
        // Written before the set-up runs, so that it meets existing timestamps. Replacing them
        // would move the start of a wait that is already running.
        await state.SetDataAsync("diamond_chest_timestamp", claimed);
        await state.SetDataAsync("golden_chest_timestamp", claimed);

        Assert.Equal("true", (await bare.CallOkAsync("setNewUserData"))!.ToJsonString());

        Assert.Equal(claimed, await state.DataAsync("diamond_chest_timestamp"));
        Assert.Equal(claimed, await state.DataAsync("golden_chest_timestamp"));
        // Shows that the set-up did write its other data and did not simply skip everything
        // because a timestamp was there.
        Assert.NotNull(await state.DataAsync("daily_pack"));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task The_starter_bundle_granted_again_adds_no_second_hero_or_perk(string store)
    {
        var server = await fixture.GetAsync(store);
        var player = await Player.CreateAsync(server);

        // The player already holds the starter items from its own set-up, so this grant offers
        // each of them a second time.
        Assert.Equal(0, (await Admin.RunAsync(server, "grant", player.Id, "--item", "perk_bundle", "--reason", "second starter")).Code);

        // Counts the inventory entries for each item id. The lookup below throws if an item is
        // missing, so the check rejects none as well as two.
        var held = (await player.RecordAsync()).Inventory.GroupBy(i => i.ItemId).ToDictionary(g => g.Key, g => g.Count());
        foreach (var unique in new[] { "hero_archer", "perk_power", "perk_idlebonus", "perk_dodge" })
        {
            Assert.Equal(1, held[unique]);
        }

        var ledger = await new PlayerState(server, player).LedgerAsync();
        // The ledger must agree with the inventory: a hero that was not added a second time may
        // not be booked a second time either.
        Assert.Single(ledger, e => e.Code == "item:hero_archer");
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Idle_gold_accrues_at_the_rate_in_force_over_each_stretch(string store)
    {
        await using var clocked = await ClockedPlayer.StartAsync(store);
        var (player, state, clock) = (clocked.Player, clocked.State, clocked.Clock);
        // Gives the player enough gold to pay for the perk upgrade, which would otherwise be
        // refused.
        await state.SetBalanceAsync("GD", 100_000);

        // 47 h at level 1 (5 a minute), then an upgrade to level 2 (6 a minute) and the last hour at the new rate.
        clock.Advance(TimeSpan.FromHours(47));
        Assert.Equal("true", (await player.CallOkAsync("UpgradePerk", new JsonObject { ["perkId"] = "perk_idlebonus" }))!.ToJsonString());
        clock.Advance(TimeSpan.FromHours(1));
        // 47 h × 60 × 5 = 14100 plus 60 × 6 = 360 makes 14460. Applying the new rate to the whole
        // time would give 17280.
        Assert.Equal((47 * 60 * 5) + (60 * 6), Read(await player.CallOkAsync("GetTimeBonus")).Gold);

        // Past the 48 hours nothing more accrues, at either rate.
        clock.Advance(TimeSpan.FromHours(5));
        // 53 hours have now passed, yet the sum is still 14460 because accrual stops at 48. It
        // also shows that GetTimeBonus only reports: the earlier call took nothing from what the
        // claim pays.
        Assert.Equal((47 * 60 * 5) + (60 * 6), Read(await player.CallOkAsync("ClaimTimeBonus", Plain)).Gold);

        // The next accrual is all at the new rate.
        clock.Advance(TimeSpan.FromHours(3));
        // The claim started a new stretch, so only the 3 hours since count: 3 × 60 × 6 = 1080.
        Assert.Equal(3 * 60 * 6, Read(await player.CallOkAsync("GetTimeBonus")).Gold);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task An_upgrade_raced_against_the_claim_pays_the_old_rate_for_the_time_before_it(string store)
    {
        await using var clocked = await ClockedPlayer.StartAsync(store);
        var (player, state, clock) = (clocked.Player, clocked.State, clocked.Clock);
        await state.SetBalanceAsync("GD", 100_000);
        // 40 hours stay below the 48-hour limit, so the limit cannot affect the expected amount.
        clock.Advance(TimeSpan.FromHours(40));

        // Neither call is awaited before the other is started, so the server may handle them in
        // either order.
        var upgrade = player.CallOkAsync("UpgradePerk", new JsonObject { ["perkId"] = "perk_idlebonus" });
        var claim = player.CallOkAsync("ClaimTimeBonus", Plain);
        await Task.WhenAll(upgrade, claim);

        // In either order the 40 hours before were earned at 5 a minute, and what comes after at 6.
        Assert.Equal(40 * 60 * 5, Read(await claim).Gold);
        clock.Advance(TimeSpan.FromHours(2));
        // 2 × 60 × 6 = 720 shows that the upgrade took hold and that the claim restarted the
        // count, whichever came first.
        Assert.Equal(2 * 60 * 6, Read(await player.CallOkAsync("GetTimeBonus")).Gold);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_function_calls_event_keeps_the_cap_of_every_player_event(string store)
    {
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        // 60,000 characters in the note alone, far over the 4096 bytes an event body may have, so
        // the parameters cannot be stored as sent.
        var large = new JsonObject { ["note"] = new string('x', 60_000) };

        await player.CallOkAsync("GetTimeBonus", large);
        await player.CallOkAsync("GetTimeBonus", new JsonObject { ["note"] = "small" });

        var events = (await state.EventsAsync()).Where(e => e.Name == "function_executed").ToList();
        // Measured in UTF-8 bytes, since that is the unit of the limit; a character can take more
        // than one.
        Assert.All(events, e => Assert.True(Encoding.UTF8.GetByteCount(e.BodyJson!) <= 4096, $"{e.BodyJson!.Length} characters"));
        // The oversized call must still leave an event, with the size of its parameters in place
        // of their content. On an event without that field the comparison with null is false, so
        // it is passed over.
        Assert.Contains(events, e => JsonNode.Parse(e.BodyJson!)!["FunctionParameterBytes"]?.GetValue<int>() > 60_000);
        // Parameters that fit must be kept in full, so the cap may not strip those of every call.
        Assert.Contains(events, e => JsonNode.Parse(e.BodyJson!)!["FunctionParameter"]?["note"]?.GetValue<string>() == "small");
    }

    /// <summary>
    /// Goes through JSON text so that the result is read with the same options the client uses.
    /// </summary>
    private static TimeRewardResultForJson Read(JsonNode? result) => JsonSerializer.Deserialize<TimeRewardResultForJson>(result!.ToJsonString(), WireJson.Options)!;
}
