/*
 * Drives the chest functions over HTTP and checks each answer against what the store then holds:
 * key stacks, item rows, gem balance and ledger. Most tests repeat for each store in Stores.All,
 * take a fresh player, set up stacks or balances directly through PlayerState, then call the
 * function. Refusals are checked by error code and by snapshots taken before and after, so a
 * refused call must leave the player unchanged. The concurrent tests start many calls at once and
 * count the successes. Tests that wait for a free chest move the server's clock instead of
 * sleeping.
 */
using System.Net;
using System.Text.Json.Nodes;
using Spireward.Backend.Tests.Support;
using Spireward.Contracts;
using static Spireward.Backend.Tests.ItemFunctionTests;

namespace Spireward.Backend.Tests;

public sealed class ChestFunctionTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// One argument object shared by many calls, twenty of them at once in one test, so no test may
    /// change it. A test for another container builds its own object.
    /// </summary>
    private static readonly JsonObject Golden = new() { ["containerId"] = ChestRules.GoldenChest };

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_chest_opens_for_one_key_or_a_bought_chest_and_draws_its_equipment_on_the_server(string store)
    {
        // The server comes from the shared fixture, so isolation rests on each test having its own
        // new player.
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        // Two keys rather than one: a remainder of 1 proves that a single key was spent, where 0
        // could also mean the whole stack was cleared.
        await state.SetStackAsync(ChestRules.DiamondKey, 2);
        // Ids held before the open, so that the drawn item can be told from equipment the player
        // already had.
        var itemsBefore = (await state.ItemsAsync()).Select(r => r.InstanceId).ToHashSet();

        var opened = (await player.CallOkAsync("OpenChest", new JsonObject { ["containerId"] = ChestRules.DiamondChest }))!;
        // The granted items travel as a JSON text inside the JSON answer, so the string is taken
        // out first and then parsed. Single also fails if the chest gave no item or more than one.
        var drawn = Assert.Single(new ChestResultForJson(opened["_grantedItems"]!.GetValue<string>()).GrantedItemsArray());
        // These are the rarities with a weight in the diamond table; Common belongs to the golden
        // chest alone.
        Assert.Contains(drawn.Rarity, new[] { "General", "Rare", "Reinforced" });
        Assert.Equal(1, await state.StackAsync(ChestRules.DiamondKey));
        var instance = Assert.Single(await state.ItemsAsync(), r => r.ItemClass == "equipment" && !itemsBefore.Contains(r.InstanceId));
        // The answer must describe the row that was stored: same item id, and the same rarity as
        // the one kept in the instance's custom data.
        Assert.Equal((drawn.ItemId, drawn.Rarity), (instance.ItemId, Custom(instance, "Rarity")));

        // A chest bought with gems is opened before any key is touched.
        await state.SetStackAsync(ChestRules.GoldenKey, 1);
        // Exactly the price of one chest. The player now has two ways to open a golden chest, the
        // bought one and the key, which lets the next open show which is used first.
        await state.SetBalanceAsync("GM", 150);
        var (_, bought, error) = await player.PostAsync<PurchaseResponse>(Routes.Purchase, new PurchaseRequest("bundle_chest_golden", 150, "GM"));
        Assert.Null(error);
        Assert.Contains(bought!.Items, i => i.ItemId == ChestRules.GoldenChest);
        await player.CallOkAsync("OpenChest", Golden);
        // The key is still there and the chest row is gone, so the open used up the bought chest.
        Assert.Equal(1, await state.StackAsync(ChestRules.GoldenKey));
        Assert.DoesNotContain(await state.ItemsAsync(), r => r.ItemId == ChestRules.GoldenChest);

        // With no bought chest left, the same call now falls back to the key.
        await player.CallOkAsync("OpenChest", Golden);
        Assert.Equal(0, await state.StackAsync(ChestRules.GoldenKey));
        // Taken once before three different refusals and compared after the last, so none of them
        // may have changed anything.
        var before = await state.SnapshotAsync();
        // Neither chest nor key is left. The next two calls cover an id that is not an openable
        // chest, and missing arguments.
        Assert.Equal(ErrorCodes.InsufficientFunds, await RefusedAsync(player, "OpenChest", Golden));
        Assert.Equal(ErrorCodes.WrongItemKind, await RefusedAsync(player, "OpenChest", new JsonObject { ["containerId"] = "achievement_c1_f5" }));
        Assert.Equal(ErrorCodes.InvalidParameters, await RefusedAsync(player, "OpenChest", null));
        Assert.Equal(before, await state.SnapshotAsync());
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task One_key_under_twenty_concurrent_opens_is_spent_exactly_once(string store)
    {
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        await state.SetStackAsync(ChestRules.GoldenKey, 1);
        // Baseline for the count below, since a new player may already own equipment.
        int equipment = (await state.ItemsAsync()).Count(r => r.ItemClass == "equipment");

        // WhenAll runs through the lazy Select and so starts all twenty calls before any is
        // awaited; they compete for the one key.
        var results = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => player.CallAsync("OpenChest", Golden)));

        Assert.Single(results, r => r.Status == HttpStatusCode.OK);
        // The nineteen losers must get the ordinary refusal. A server error from a lock or a write
        // conflict would fail here.
        Assert.All(results.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(ErrorCodes.InsufficientFunds, (int)r.Body!["errorCode"]!));
        Assert.Equal(equipment + 1, (await state.ItemsAsync()).Count(r => r.ItemClass == "equipment"));
        Assert.Equal(0, await state.StackAsync(ChestRules.GoldenKey));
    }

    // Each chest's table: its rarities' weights, each rarity drawn over the 18 items of equipment_all alike.
    [Theory]
    [InlineData(ChestRules.GoldenChest, ChestRules.GoldenKey, "Common:60 General:30 Rare:10")]
    [InlineData(ChestRules.DiamondChest, ChestRules.DiamondKey, "General:50 Rare:35 Reinforced:15")]
    public async Task Chests_draw_rarities_and_items_in_their_tables_proportions(string chest, string key, string weights)
    {
        // A server of its own with a fixed seed: the draws repeat from run to run, and no other
        // test takes numbers from the sequence.
        await using var server = await TestServer.StartAsync(Stores.Sqlite, random: new Random(20300517));
        var player = await Player.CreateAsync(server);
        var state = new PlayerState(server, player);
        const int Opens = 1500;
        // As many keys as opens, so the empty stack at the end shows that each open cost one key.
        await state.SetStackAsync(key, Opens);

        var drawn = new List<ItemAndRarityForJson>();
        // Opens run one after another, which keeps the seeded draws in a fixed order.
        for (int i = 0; i < Opens; i++)
        {
            var result = (await player.CallOkAsync("OpenChest", new JsonObject { ["containerId"] = chest }))!;
            drawn.AddRange(GrantedItemsText.Read(result["_grantedItems"]!.GetValue<string>()));
        }

        Assert.Equal(Opens, drawn.Count);
        // Turns "Common:60 General:30 Rare:10" into Common 0.60, General 0.30, Rare 0.10.
        var expected = weights.Split(' ').Select(w => w.Split(':')).ToDictionary(w => w[0], w => int.Parse(w[1], System.Globalization.CultureInfo.InvariantCulture) / 100.0);
        var share = drawn.GroupBy(d => d.Rarity).ToDictionary(g => g.Key, g => (double)g.Count() / Opens);
        // Both ways: no rarity outside the table was drawn, and none in it is missing, so the
        // lookup in the loop below finds every key.
        Assert.Equal(expected.Keys.Order(), share.Keys.Order());
        foreach (var (rarity, weight) in expected)
        {
            // Five points either way. At a weight of 0.50 over 1500 draws the standard deviation
            // is about 0.013, so the band is nearly four deviations wide on each side.
            Assert.InRange(share[rarity], weight - 0.05, weight + 0.05);
        }

        var perItem = drawn.GroupBy(d => d.ItemId).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(18, perItem.Count);
        // An even draw gives 1500 / 18, about 83 of each item, with a standard deviation near 9;
        // 50 to 120 leaves more than three deviations on both sides.
        Assert.All(perItem.Values, n => Assert.InRange(n, 50, 120));
        Assert.Equal(0, await state.StackAsync(key));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Twenty_concurrent_resource_chests_with_gems_for_three_open_exactly_three(string store)
    {
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        // Three chests at 200 gems and 50 left over, too little for a fourth.
        await state.SetBalanceAsync("GM", 650);
        async Task<int> Materials()
        {
            int total = 0;
            foreach (string material in TimeBonusRules.Materials)
            {
                total += await state.StackAsync(material);
            }

            return total;
        }

        int before = await Materials();
        var results = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => player.CallAsync("OpenResourceChest")));

        Assert.Equal(3, results.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(results.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(ErrorCodes.InsufficientFunds, (int)r.Body!["errorCode"]!));
        Assert.Equal(50, (await player.RecordAsync()).Currencies["GM"]);
        // Each opened chest grants 15 materials in total, however they are split, so three add 45.
        Assert.Equal(before + (3 * 15), await Materials());
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task The_free_golden_chest_needs_an_advertisement_and_24_hours_on_the_servers_clock(string store)
    {
        await using var clocked = await ClockedPlayer.StartAsync(store);
        var (player, state, server) = (clocked.Player, clocked.State, clocked.Server);
        string Token() => clocked.AdToken(AdPlaces.GoldenChest);

        // A new profile's first golden chest is free at once.
        Assert.Equal(ErrorCodes.AdRewardMissing, await RefusedUnchangedAsync(player, state, "IWatchedAdForGoldenChest", null));
        // Kept in a variable because the same token is presented again below.
        var token = Token();
        Assert.Equal("true", (await player.CallOkAsync("IWatchedAdForGoldenChest", new JsonObject { ["adToken"] = token }))!.ToJsonString());
        Assert.Equal(1, await state.StackAsync(ChestRules.GoldenKey));
        // The stored claim time is the server clock's, and the next wait is measured from it.
        Assert.Equal(ChestRules.FormatClaimTime(server.Clock.GetUtcNow().UtcDateTime), await state.DataAsync(ChestRules.GoldenClaimKey));
        // Spends the key, so that a stack of 1 after the next claim means a new key.
        await player.CallOkAsync("OpenChest", Golden);
        // Both reasons to refuse hold here, a used token and an unfinished wait; the used token is
        // the one reported.
        Assert.Equal(ErrorCodes.AdRewardAlreadyUsed, await RefusedUnchangedAsync(player, state, "IWatchedAdForGoldenChest", new JsonObject { ["adToken"] = token }));

        server.Clock.Advance(TimeSpan.FromHours(24) - TimeSpan.FromMinutes(1));
        var before = await state.SnapshotAsync();
        // A fresh token, so only the clock can be the reason: 23 hours 59 minutes have passed.
        Assert.Equal(ErrorCodes.NotReady, await RefusedAsync(player, "IWatchedAdForGoldenChest", new JsonObject { ["adToken"] = Token() }));
        Assert.Equal(before, await state.SnapshotAsync());

        // Now exactly 24 hours since the claim, and the limit itself is enough.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        await player.CallOkAsync("IWatchedAdForGoldenChest", new JsonObject { ["adToken"] = Token() });
        Assert.Equal(1, await state.StackAsync(ChestRules.GoldenKey));

        // A day later, ten claims at once, each with a fresh advertisement of its own: one free chest.
        server.Clock.Advance(TimeSpan.FromHours(24));
        // ToList makes all ten tokens before the first claim is sent.
        var tokens = Enumerable.Range(0, 10).Select(_ => Token()).ToList();
        var results = await Task.WhenAll(tokens.Select(t => player.CallAsync("IWatchedAdForGoldenChest", new JsonObject { ["adToken"] = t })));
        Assert.Single(results, r => r.Status == HttpStatusCode.OK);
        Assert.All(results.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(ErrorCodes.NotReady, (int)r.Body!["errorCode"]!));
        // The unspent key from the previous claim plus one new key.
        Assert.Equal(2, await state.StackAsync(ChestRules.GoldenKey));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task The_free_diamond_chest_is_refused_until_96_hours_have_passed_and_then_grants_a_key(string store)
    {
        await using var clocked = await ClockedPlayer.StartAsync(store);
        var (player, state, server) = (clocked.Player, clocked.State, clocked.Server);

        // Unlike the golden chest, the first diamond chest is not free at once: a new profile
        // waits the full 96 hours, and one second less is refused.
        server.Clock.Advance(TimeSpan.FromHours(96) - TimeSpan.FromSeconds(1));
        var before = await state.SnapshotAsync();
        Assert.Equal(ErrorCodes.NotReady, await RefusedAsync(player, "ICompletedTimeForDiamondChest", null));
        Assert.Equal(before, await state.SnapshotAsync());

        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("true", (await player.CallOkAsync("ICompletedTimeForDiamondChest"))!.ToJsonString());
        Assert.Equal(1, await state.StackAsync(ChestRules.DiamondKey));
        // A successful claim starts the wait again, so an immediate second one is refused.
        Assert.Equal(ErrorCodes.NotReady, await RefusedUnchangedAsync(player, state, "ICompletedTimeForDiamondChest", null));
        await player.CallOkAsync("OpenChest", new JsonObject { ["containerId"] = ChestRules.DiamondChest });
        Assert.Equal(0, await state.StackAsync(ChestRules.DiamondKey));

        // Four days later, ten claims at once: one key.
        server.Clock.Advance(TimeSpan.FromHours(96));
        var results = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => player.CallAsync("ICompletedTimeForDiamondChest")));
        Assert.Single(results, r => r.Status == HttpStatusCode.OK);
        Assert.All(results.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(ErrorCodes.NotReady, (int)r.Body!["errorCode"]!));
        Assert.Equal(1, await state.StackAsync(ChestRules.DiamondKey));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task The_resource_chest_takes_its_catalog_gem_price_and_answers_the_materials_it_granted(string store)
    {
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        // One gem below the price of 200.
        await state.SetBalanceAsync("GM", 199);
        var before = await state.SnapshotAsync();
        Assert.Equal(ErrorCodes.InsufficientFunds, await RefusedAsync(player, "OpenResourceChest", null));
        Assert.Equal(before, await state.SnapshotAsync());

        await state.SetBalanceAsync("GM", 250);
        var answer = (await player.CallOkAsync("OpenResourceChest"))!;
        var counts = TimeBonusRules.Materials.ToDictionary(m => m, m => (int)answer[m]!);
        Assert.Equal(15, counts.Values.Sum());
        foreach (var (material, count) in counts)
        {
            // Comparing the whole stack with the granted count works because this player had no
            // materials before.
            Assert.Equal(count, await state.StackAsync(material));
        }

        Assert.Equal(50, (await player.RecordAsync()).Currencies["GM"]);
        // The price is also written to the ledger, as a negative change whose reason names the
        // chest.
        Assert.Contains(await state.LedgerAsync(), e => e.Code == "GM" && e.Delta == -200 && e.Reason == "purchase:" + ChestRules.ResourceChest);
    }
}
