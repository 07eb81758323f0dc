/*
 * Tests the item functions UpgradeItem, FuseItem and RecyleItem on the configured stores, for
 * exact prices, refusals and races. A test takes a new player on the shared fixture server, uses
 * PlayerState to set up items, gold and material, calls the function over HTTP, then reads back
 * items, balances and ledger. The expected numbers share one price rule: an upgrade from level n
 * costs 100 * n gold and 2n - 1 of the slot's material. The small helpers at the end build
 * parameters and unpack answers.
 */
using System.Net;
using System.Text.Json.Nodes;
using Spireward.Backend.Tests.Support;
using Spireward.Contracts;

namespace Spireward.Backend.Tests;

public sealed class ItemFunctionTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task An_upgrade_takes_exactly_the_levels_gold_and_material_and_stops_at_the_rarity_cap(string store)
    {
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        // Level 19 is one below the Common cap of 20, so one upgrade goes through and the next is
        // refused.
        var bracer = await state.GiveAsync("iron_bracer", "Common", 19);
        await state.SetBalanceAsync("GD", 1900);
        // From level 19 the price is 19 * 100 = 1900 gold and 2 * 19 - 1 = 37 material. Holding
        // exactly that much makes both balances end at 0, so a price off by one in either
        // direction shows.
        await state.SetStackAsync("um_bracer", 37);

        Assert.Equal("true", (await player.CallOkAsync("UpgradeItem", Id(bracer)))!.ToJsonString());
        Assert.Equal("20", Custom(await state.ItemAsync(bracer), "Level"));
        Assert.Equal("Common", Custom(await state.ItemAsync(bracer), "Rarity"));
        Assert.Equal(0, (await player.RecordAsync()).Currencies["GD"]);
        Assert.Equal(0, await state.StackAsync("um_bracer"));
        var ledger = await state.LedgerAsync();
        // Both entries carry the item's instance id in their reason, which ties the gold and the
        // material to the same upgrade. Material is written under the code "item:" plus its item
        // id.
        Assert.Contains(ledger, e => e.Code == "GD" && e.Delta == -1900 && e.Reason == "upgrade_item:" + bracer);
        Assert.Contains(ledger, e => e.Code == "item:um_bracer" && e.Delta == -37 && e.Balance == 0 && e.Reason == "upgrade_item:" + bracer);

        // Plenty of both is given back, so the refusal that follows can only come from the level
        // cap.
        await state.SetBalanceAsync("GD", 100_000);
        await state.SetStackAsync("um_bracer", 1000);
        Assert.Equal(ErrorCodes.MaxLevelReached, await RefusedAsync(player, "UpgradeItem", Id(bracer)));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Every_refusal_of_the_item_functions_has_its_code_and_changes_nothing(string store)
    {
        var server = await fixture.GetAsync(store);
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        var other = await Player.CreateAsync(server);
        var othersItem = await new PlayerState(server, other).GiveAsync("iron_bracer", "Common", 1);
        var cape = await state.GiveAsync("wool_cape", "Common", 1);
        // General items stop at level 30. The player cannot afford that upgrade either, so the
        // expected MaxLevelReached also shows that the cap is reported ahead of the missing gold.
        var capped = await state.GiveAsync("steel_helmet", "General", 30);
        var helmet = await state.GiveAsync("steel_helmet", "Common", 5);
        var common1 = await state.GiveAsync("chain_legs", "Common", 1);
        var common2 = await state.GiveAsync("chain_legs", "Common", 1);
        var general = await state.GiveAsync("chain_legs", "General", 1);
        var otherId = await state.GiveAsync("plate_legs", "Common", 1);
        // Three matching Legendary items meet the other fuse conditions, which leaves the lack of
        // a higher rarity as the reason to refuse.
        var legendary = new[] { await state.GiveAsync("iron_foot", "Legendary", 1), await state.GiveAsync("iron_foot", "Legendary", 1), await state.GiveAsync("iron_foot", "Legendary", 1) };
        var hero = (await player.RecordAsync()).Inventory.First(i => i.ItemId == "hero_archer").ItemInstanceId;
        // The level 5 helmet costs 500 gold and 9 material, so 499 fails on gold alone while 100
        // material is ample.
        await state.SetBalanceAsync("GD", 499);
        await state.SetStackAsync("um_helmet", 100);

        // The fuse rows break one condition at a time: the main item used again as fodder, a
        // different rarity, a different item id, no higher rarity, and an item of another player.
        // The rows with missing, misnamed or non-text parameters must be refused as
        // InvalidParameters. The capes sit with the capped items because a cape has no upgrade
        // even at level 1.
        var cases = new (string Function, JsonObject? Parameters, int Code)[]
        {
            ("UpgradeItem", Id(cape), ErrorCodes.MaxLevelReached),
            ("UpgradeItem", Id(capped), ErrorCodes.MaxLevelReached),
            ("UpgradeItem", Id(othersItem), ErrorCodes.NotOwned),
            ("UpgradeItem", Id("no-such-instance"), ErrorCodes.NotOwned),
            ("UpgradeItem", Id(hero), ErrorCodes.WrongItemKind),
            ("UpgradeItem", Id(helmet), ErrorCodes.InsufficientFunds),
            ("UpgradeItem", null, ErrorCodes.InvalidParameters),
            ("UpgradeItem", new JsonObject { ["itemInstanceId"] = 7 }, ErrorCodes.InvalidParameters),
            ("FuseItem", Fuse(common1, common2, common1), ErrorCodes.CannotFuse),
            ("FuseItem", Fuse(common1, common2, general), ErrorCodes.CannotFuse),
            ("FuseItem", Fuse(common1, common2, otherId), ErrorCodes.CannotFuse),
            ("FuseItem", Fuse(legendary[0], legendary[1], legendary[2]), ErrorCodes.CannotFuse),
            ("FuseItem", Fuse(common1, common2, othersItem), ErrorCodes.NotOwned),
            ("FuseItem", new JsonObject { ["itemToFuse"] = common1, ["fooderLeft"] = common2 }, ErrorCodes.InvalidParameters),
            ("RecyleItem", Id(othersItem), ErrorCodes.NotOwned),
            ("RecyleItem", Id(hero), ErrorCodes.WrongItemKind),
            ("RecyleItem", new JsonObject { ["instanceId"] = helmet }, ErrorCodes.InvalidParameters),
        };
        // Taken once, after the whole setup, and compared after each call, so a change is reported
        // at the case that made it.
        var before = await state.SnapshotAsync();
        foreach (var (function, parameters, code) in cases)
        {
            Assert.Equal(code, await RefusedAsync(player, function, parameters));
            Assert.Equal(before, await state.SnapshotAsync());
        }

        // One gold short refuses; with the gold it goes through.
        await state.SetBalanceAsync("GD", 500);
        Assert.Equal("true", (await player.CallOkAsync("UpgradeItem", Id(helmet)))!.ToJsonString());
        await state.SetBalanceAsync("GD", 1000);
        // The helmet is now level 6, and its next upgrade costs 600 gold and 11 material. 1000
        // gold is enough and 10 material is one short, so this shows that missing material gives
        // the same InsufficientFunds code as missing gold.
        await state.SetStackAsync("um_helmet", 10);
        Assert.Equal(ErrorCodes.InsufficientFunds, await RefusedAsync(player, "UpgradeItem", Id(helmet)));
        Assert.Equal("6", Custom(await state.ItemAsync(helmet), "Level"));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Twenty_concurrent_upgrades_with_gold_for_three_make_exactly_three(string store)
    {
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        var helmet = await state.GiveAsync("leather_helmet", "Rare", 1);
        // The first three upgrades cost 100, 200 and 300; the remaining 399 is one short of the
        // 400 for a fourth.
        await state.SetBalanceAsync("GD", 100 + 200 + 300 + 399);
        await state.SetStackAsync("um_helmet", 500);

        // The calls overlap on purpose. If the balance were checked outside the unit that spends
        // it, several calls could pass on the same gold and more than three would succeed.
        var results = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => player.CallAsync("UpgradeItem", Id(helmet))));

        Assert.Equal(3, results.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(results.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(ErrorCodes.InsufficientFunds, (int)r.Body!["errorCode"]!));
        Assert.Equal("4", Custom(await state.ItemAsync(helmet), "Level"));
        Assert.Equal(399, (await player.RecordAsync()).Currencies["GD"]);
        // Three upgrades use 1 + 3 + 5 = 9 material, so 491 stay; the seventeen refused calls must
        // have taken none.
        Assert.Equal(500 - (1 + 3 + 5), await state.StackAsync("um_helmet"));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_fuse_raises_the_main_item_a_rarity_keeps_its_level_and_consumes_the_fodder(string store)
    {
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        var main = await state.GiveAsync("hunter_bracer", "Common", 7);
        var left = await state.GiveAsync("hunter_bracer", "Common", 1);
        // The fodder has a higher level than the main item, so a result of 7 shows that the level
        // comes from the main item and not from the highest of the three.
        var right = await state.GiveAsync("hunter_bracer", "Common", 12);
        var gold = (await player.RecordAsync()).Currencies["GD"];

        Assert.Equal("true", (await player.CallOkAsync("FuseItem", Fuse(main, left, right)))!.ToJsonString());

        var fused = await state.ItemAsync(main);
        Assert.Equal("General", Custom(fused, "Rarity"));
        Assert.Equal("7", Custom(fused, "Level"));
        Assert.Null(await state.ItemAsync(left));
        Assert.Null(await state.ItemAsync(right));
        // Gold is unchanged: the fuse costs none, and the levels in the level 12 fodder are not
        // paid back.
        Assert.Equal(gold, (await player.RecordAsync()).Currencies["GD"]);
        // The ledger counts instances of the item id: three bracers less two consumed leaves a
        // balance of 1. One entry covers both fodder items and names the main item in its reason.
        Assert.Contains(await state.LedgerAsync(), e => e.Code == "item:hunter_bracer" && e.Delta == -2 && e.Balance == 1 && e.Reason == "fuse:" + main);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Two_fuses_sharing_one_fodder_at_once_let_exactly_one_win(string store)
    {
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        var items = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            items.Add(await state.GiveAsync("chain_chest", "Rare", 1));
        }

        var shared = items[2];
        var results = await Task.WhenAll(
            player.CallAsync("FuseItem", Fuse(items[0], items[1], shared)),
            player.CallAsync("FuseItem", Fuse(items[3], shared, items[4])));

        var winner = Assert.Single(results, r => r.Status == HttpStatusCode.OK);
        var loser = Assert.Single(results, r => r.Status != HttpStatusCode.OK);
        // The loser runs after the shared item is gone, so it is told NotOwned, the same code as
        // for another player's item.
        Assert.Equal(ErrorCodes.NotOwned, (int)loser.Body!["errorCode"]!);
        var left = (await state.ItemsAsync()).Where(r => r.ItemId == "chain_chest").ToList();
        // The winner consumes two of the five. If the first call wins, items[0] is Reinforced and
        // items[3] and items[4] stay Rare; the loser must not have used up its own other items.
        Assert.Equal(3, left.Count);
        Assert.Single(left, r => Custom(r, "Rarity") == "Reinforced");
        Assert.Equal(2, left.Count(r => Custom(r, "Rarity") == "Rare"));
        Assert.DoesNotContain(left, r => r.InstanceId == shared);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Recycling_pays_back_the_upgrades_and_the_rarity_part_and_capes_pay_gold_only(string store)
    {
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        var helmet = await state.GiveAsync("crown_helmet", "Common", 3);
        var cape = await state.GiveAsync("phoenix_cape", "General", 1);
        await state.SetBalanceAsync("GD", 0);
        await state.SetStackAsync("um_helmet", 4);

        await player.CallOkAsync("RecyleItem", Id(helmet));
        Assert.Null(await state.ItemAsync(helmet));
        // A level 3 item had upgrades worth 100 + 200 = 300 gold, and the Common rarity part adds
        // 300, which makes 600.
        Assert.Equal(600, (await player.RecordAsync()).Currencies["GD"]);
        // The material follows the same split: 1 + 3 for the two upgrades and 2 for the rarity,
        // added to the 4 already held.
        Assert.Equal(4 + 6, await state.StackAsync("um_helmet"));
        var ledger = await state.LedgerAsync();
        Assert.Contains(ledger, e => e.Code == "item:crown_helmet" && e.Delta == -1 && e.Balance == 0 && e.Reason == "recycle:" + helmet);
        Assert.Contains(ledger, e => e.Code == "item:um_helmet" && e.Delta == 6 && e.Balance == 10 && e.Reason == "recycle:" + helmet);

        await player.CallOkAsync("RecyleItem", Id(cape));
        Assert.Equal(600 + 1800, (await player.RecordAsync()).Currencies["GD"]);
        // um_helmet comes from the helmet; another um_ stack here would mean the cape had paid
        // material too.
        Assert.DoesNotContain(await state.ItemsAsync(), r => r.ItemId.StartsWith("um_", StringComparison.Ordinal) && r.ItemId != "um_helmet");
        // A second recycle of the same item finds nothing, so it cannot pay twice.
        Assert.Equal(ErrorCodes.NotOwned, await RefusedAsync(player, "RecyleItem", Id(cape)));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_recycle_racing_an_upgrade_of_the_same_item_ends_in_one_consistent_state(string store)
    {
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        var legs = await state.GiveAsync("cloth_legs", "Common", 1);
        await state.SetBalanceAsync("GD", 100);
        // Gold and material are exactly the price of the upgrade from level 1, so it can succeed
        // if it runs first.
        await state.SetStackAsync("um_legs", 1);

        var results = await Task.WhenAll(player.CallAsync("UpgradeItem", Id(legs)), player.CallAsync("RecyleItem", Id(legs)));

        // Recycled at level 1 (the upgrade then finds nothing) or at level 2 (its upgrade paid back): the same balances.
        Assert.Equal(HttpStatusCode.OK, results[1].Status);
        // Both outcomes of the upgrade are allowed, but if it fails the reason has to be that the
        // item is already gone.
        if (results[0].Status != HttpStatusCode.OK)
        {
            Assert.Equal(ErrorCodes.NotOwned, (int)results[0].Body!["errorCode"]!);
        }

        Assert.Null(await state.ItemAsync(legs));
        // Recycle first: 100 + 300 gold and 1 + 2 material. Upgrade first: both drop to 0, then
        // the recycle pays 100 + 300 gold and 1 + 2 material. Any other total would mean that the
        // two calls had mixed.
        Assert.Equal(100 + 300, (await player.RecordAsync()).Currencies["GD"]);
        Assert.Equal(1 + 2, await state.StackAsync("um_legs"));
    }

    /// <summary>
    /// Insists on a 4xx status before reading the code, so a server error fails the test with the
    /// function's name and its answer instead of passing as a refusal.
    /// </summary>
    internal static async Task<int> RefusedAsync(Player player, string function, JsonObject? parameters)
    {
        var (status, body) = await player.CallAsync(function, parameters);
        Assert.True((int)status is >= 400 and < 500, $"{function} answered {status}: {body?.ToJsonString()}");
        return (int)body!["errorCode"]!;
    }

    /// <summary>The refusal's code, once the whole profile is seen to be as it was before the call.</summary>
    internal static async Task<int> RefusedUnchangedAsync(Player player, PlayerState state, string function, JsonObject? parameters)
    {
        var before = await state.SnapshotAsync();
        int code = await RefusedAsync(player, function, parameters);
        Assert.Equal(before, await state.SnapshotAsync());
        return code;
    }

    /// <summary>
    /// Custom data is a JSON object whose values are all strings, which is why levels are compared
    /// as text such as "20". A missing row, missing data or an absent key gives null, so an
    /// expected value then fails the assertion; a value that is not a string would make the
    /// deserializer throw.
    /// </summary>
    internal static string? Custom(Storage.ItemRow? row, string key) =>
        row?.CustomDataJson is { } json ? System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(json)!.GetValueOrDefault(key) : null;

    /// <summary>
    /// Builds a new object at each call, so concurrent requests share no JSON node.
    /// </summary>
    private static JsonObject Id(string instanceId) => new() { ["itemInstanceId"] = instanceId };

    /// <summary>
    /// The server needs all three keys spelled like this; the refusal test leaves out fooderRight
    /// and gets InvalidParameters.
    /// </summary>
    private static JsonObject Fuse(string main, string left, string right) => new() { ["itemToFuse"] = main, ["fooderLeft"] = left, ["fooderRight"] = right };
}
