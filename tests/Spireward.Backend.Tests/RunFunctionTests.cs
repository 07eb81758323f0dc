/*
 * Tests the run functions over HTTP-style calls: starting a run, checking it, reporting its end
 * and respawning in it. Each theory runs once per store name, creates a fresh player, calls the
 * functions by name and compares the answers and the player's record or state snapshot with what
 * was there before. A run begins with StartNewSession under a new key, and finishSession must then
 * send that same key back. The server limits the reported floor by elapsed time, so tests that
 * expect a finish to succeed move the server's clock first.
 */
using System.Net;
using System.Text.Json.Nodes;
using Spireward.Backend.Tests.Support;
using Spireward.Contracts;
using static Spireward.Backend.Tests.ItemFunctionTests;

namespace Spireward.Backend.Tests;

/// <summary>
/// xunit creates the fixture once for this class and passes it to each test's instance, so tests
/// with the same store name share a server and its clock. Each test makes its own player to keep
/// balances and runs apart.
/// </summary>
public sealed class RunFunctionTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Pairs each store with five malformed parameter objects, giving five cases per store.
    /// </summary>
    public static TheoryData<string, string> BadSessionKeys()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in Stores.Names)
        {
            // Each entry breaks one thing: no key at all, 12 characters instead of 13, 13
            // characters without the dash, a z among the hexadecimal digits, and a JSON number
            // where a string is expected.
            foreach (var key in new[] { "{}", "{\"sessionKey\":\"1b4e28ba-2fa\"}", "{\"sessionKey\":\"1b4e28ba2fa11\"}", "{\"sessionKey\":\"1b4e28ba-2fz1\"}", "{\"sessionKey\":1234567890123}" })
            {
                data.Add(store, key);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(BadSessionKeys))]
    public async Task StartNewSession_refuses_keys_the_client_cannot_make_and_spends_nothing(string store, string parameters)
    {
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        // Taken before the call, so the equality at the end shows that a rejected key neither
        // costs energy nor starts a run.
        var before = await state.SnapshotAsync();
        var (status, body) = await player.CallAsync("StartNewSession", JsonNode.Parse(parameters)!.AsObject());
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(ErrorCodes.InvalidParameters, (int)body!["errorCode"]!);
        Assert.Equal(before, await state.SnapshotAsync());
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_run_is_started_checked_replaced_and_refused_without_energy(string store)
    {
        // The expected balances depend on this player being new: it begins with 20 energy and a
        // start costs 5. The clock is not advanced here, so no recharge enters the sums.
        var player = await Player.CreateAsync(await fixture.GetAsync(store));
        var first = Player.SessionKey();
        var second = Player.SessionKey();
        Assert.Equal("true", (await player.CallOkAsync("StartNewSession", Key("sessionKey", first)))!.ToJsonString());
        Assert.Equal("true", (await player.CallOkAsync("checkActiveSession", Key("clientKey", first)))!.ToJsonString());

        // Starting under a second key while the first run is still open succeeds and replaces it.
        // After this, the first key checks as false and the second as true.
        Assert.Equal("true", (await player.CallOkAsync("StartNewSession", Key("sessionKey", second)))!.ToJsonString());
        Assert.Equal("false", (await player.CallOkAsync("checkActiveSession", Key("clientKey", first)))!.ToJsonString());
        Assert.Equal("true", (await player.CallOkAsync("checkActiveSession", Key("clientKey", second)))!.ToJsonString());

        // A repeated start of the active run is the same run, not a second charge.
        await player.CallOkAsync("StartNewSession", Key("sessionKey", second));
        Assert.Equal(10, (await player.RecordAsync()).Currencies["EG"]);

        // Two more new keys take the remaining energy from 10 to 5 to 0, so the start after them
        // is the first one that cannot be paid.
        await player.CallOkAsync("StartNewSession", Key("sessionKey", Player.SessionKey()));
        await player.CallOkAsync("StartNewSession", Key("sessionKey", Player.SessionKey()));
        // Lack of energy is not an HTTP error: the call still succeeds, and its result is a
        // message instead of true. That is why CallOkAsync is used for a refused start.
        var refused = (await player.CallOkAsync("StartNewSession", Key("sessionKey", Player.SessionKey())))!.ToString();
        Assert.Contains("No Energy", refused, StringComparison.Ordinal);
        Assert.Equal(0, (await player.RecordAsync()).Currencies["EG"]);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Forty_concurrent_starts_with_twenty_energy_give_exactly_four_runs(string store)
    {
        var player = await Player.CreateAsync(await fixture.GetAsync(store));
        // Every call gets its own key, so none can pass as a repeat of the active run.
        // Task.WhenAll enumerates the lazy query and so starts all forty calls before waiting for
        // them.
        var calls = Enumerable.Range(0, 40).Select(_ => player.CallAsync("StartNewSession", Key("sessionKey", Player.SessionKey())));
        var results = await Task.WhenAll(calls);

        Assert.All(results, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        // ToString gives "true" for a JSON boolean and the bare text for a JSON string, so both
        // kinds of answer fit in one list.
        var answers = results.Select(r => r.Body!["result"]!.ToString()).ToList();
        // 20 energy at 5 a start pays for 4 runs, which leaves 36 refusals. A fifth "true" would
        // mean that two calls had spent the same energy.
        Assert.Equal(4, answers.Count(a => a == "true"));
        Assert.Equal(36, answers.Count(a => a.Contains("No Energy", StringComparison.Ordinal)));
        Assert.Equal(0, (await player.RecordAsync()).Currencies["EG"]);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Finishing_a_run_credits_gold_materials_experience_progress_and_reached_achievements(string store)
    {
        var server = await fixture.GetAsync(store);
        var player = await Player.CreateAsync(server);
        // Gold is compared with this record and not with a fixed number, so the test does not
        // depend on how much a new player is given.
        var before = await player.RecordAsync();
        var key = Player.SessionKey();
        await player.CallOkAsync("StartNewSession", Key("sessionKey", key));

        Play(server);
        var result = await player.CallOkAsync("finishSession", Report(1, 7, 300, key, bracer: 2, legs: 1));
        Assert.Equal(1, (int)result!["oldExp"]!);
        // The old experience is 1 and floor 7 adds 2 * 7 + 5 = 19, which makes 20. The EXP
        // statistic checked below must hold the same total.
        Assert.Equal(1 + (2 * 7) + 5, (int)result["newExp"]!);

        var after = await player.RecordAsync();
        Assert.Equal(before.Currencies["GD"] + 300, after.Currencies["GD"]);
        // Materials are stacks whose RemainingUses is the amount. The report named 2 bracer and 1
        // legs material, and a part reported as 0 must not leave an empty stack behind.
        Assert.Equal(2, Assert.Single(after.Inventory, i => i.ItemId == "um_bracer").RemainingUses);
        Assert.Equal(1, Assert.Single(after.Inventory, i => i.ItemId == "um_legs").RemainingUses);
        Assert.DoesNotContain(after.Inventory, i => i.ItemId == "um_chest");
        Assert.Equal(20, Assert.Single(after.Statistics, s => s.Name == "EXP").Value);
        Assert.Equal("{\"Chapter\":1,\"Level\":7}", after.ReadOnlyData["ChapterData"].Value);
        // Achievements are granted as inventory items once their floor is reached: floor 7 has
        // passed floor 5 but not floor 10.
        Assert.Contains(after.Inventory, i => i.ItemId == "achievement_c1_f5");
        Assert.DoesNotContain(after.Inventory, i => i.ItemId == "achievement_c1_f10");
        Assert.Equal("false", (await player.CallOkAsync("checkActiveSession", Key("clientKey", key)))!.ToJsonString());

        // The same report again is no longer the active run; a shallower run keeps the progress and grants no second container.
        Assert.Equal(HttpStatusCode.Conflict, (await player.CallAsync("finishSession", Report(1, 7, 300, key))).Status);
        var next = Player.SessionKey();
        await player.CallOkAsync("StartNewSession", Key("sessionKey", next));
        Play(server);
        // Floor 6 is below the stored 7 but still past floor 5, so this one report tests both that
        // progress does not drop and that an achievement already held is not granted again.
        await player.CallOkAsync("finishSession", Report(1, 6, 0, next));
        var last = await player.RecordAsync();
        Assert.Equal("{\"Chapter\":1,\"Level\":7}", last.ReadOnlyData["ChapterData"].Value);
        Assert.Single(last.Inventory, i => i.ItemId == "achievement_c1_f5");
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Clearing_a_chapter_opens_the_next_one(string store)
    {
        var server = await fixture.GetAsync(store);
        var player = await Player.CreateAsync(server);
        var key = Player.SessionKey();
        await player.CallOkAsync("StartNewSession", Key("sessionKey", key));
        Play(server);
        // Chapter 2 is still closed here, so the report is refused. The run stays active after the
        // refusal, which lets the next call finish it under the same key.
        Assert.Equal(HttpStatusCode.Conflict, (await player.CallAsync("finishSession", Report(2, 1, 0, key))).Status);
        // Floor 20 is the last one a chapter accepts, as the refused floor 21 among the bad
        // reports shows, and reaching it is what opens chapter 2.
        await player.CallOkAsync("finishSession", Report(1, 20, 0, key));

        key = Player.SessionKey();
        await player.CallOkAsync("StartNewSession", Key("sessionKey", key));
        // The minute played above passed before this run started, so the clock has to move again
        // for floor 3 to be believable.
        Play(server);
        await player.CallOkAsync("finishSession", Report(2, 3, 0, key));
        var record = await player.RecordAsync();
        Assert.Equal("{\"Chapter\":2,\"Level\":3}", record.ReadOnlyData["ChapterData"].Value);
        Assert.Contains(record.Inventory, i => i.ItemId == "achievement_c1_f20");
    }

    /// <summary>
    /// Supplies each store with reports that must be turned down, together with the error code
    /// expected for each.
    /// </summary>
    public static TheoryData<string, string, int> RefusedReports()
    {
        var data = new TheoryData<string, string, int>();
        // The first six are well-formed but not acceptable: too much gold, a material by floor 3,
        // a closed chapter, floors 21 and 0, and a key that is not the run's. They expect
        // FunctionRefused. The other five break the format with negative gold, a missing field, an
        // unknown field, a number sent as a string, and text that is not JSON, and expect
        // InvalidParameters. KEY marks where the test puts the real key.
        var reports = new (string Report, int Code)[]
        {
            ("{\"chapter\":1,\"level\":5,\"sessionGold\":999999,\"bracerMat\":0,\"legsMat\":0,\"chestMat\":0,\"footsMat\":0,\"helmetMat\":0,\"clientKey\":\"KEY\"}", ErrorCodes.FunctionRefused),
            ("{\"chapter\":1,\"level\":3,\"sessionGold\":10,\"bracerMat\":1,\"legsMat\":0,\"chestMat\":0,\"footsMat\":0,\"helmetMat\":0,\"clientKey\":\"KEY\"}", ErrorCodes.FunctionRefused),
            ("{\"chapter\":2,\"level\":1,\"sessionGold\":0,\"bracerMat\":0,\"legsMat\":0,\"chestMat\":0,\"footsMat\":0,\"helmetMat\":0,\"clientKey\":\"KEY\"}", ErrorCodes.FunctionRefused),
            ("{\"chapter\":1,\"level\":21,\"sessionGold\":0,\"bracerMat\":0,\"legsMat\":0,\"chestMat\":0,\"footsMat\":0,\"helmetMat\":0,\"clientKey\":\"KEY\"}", ErrorCodes.FunctionRefused),
            ("{\"chapter\":1,\"level\":0,\"sessionGold\":0,\"bracerMat\":0,\"legsMat\":0,\"chestMat\":0,\"footsMat\":0,\"helmetMat\":0,\"clientKey\":\"KEY\"}", ErrorCodes.FunctionRefused),
            ("{\"chapter\":1,\"level\":5,\"sessionGold\":0,\"bracerMat\":0,\"legsMat\":0,\"chestMat\":0,\"footsMat\":0,\"helmetMat\":0,\"clientKey\":\"00000000-0000\"}", ErrorCodes.FunctionRefused),
            ("{\"chapter\":1,\"level\":5,\"sessionGold\":-1,\"bracerMat\":0,\"legsMat\":0,\"chestMat\":0,\"footsMat\":0,\"helmetMat\":0,\"clientKey\":\"KEY\"}", ErrorCodes.InvalidParameters),
            ("{\"chapter\":1,\"level\":5,\"sessionGold\":0,\"bracerMat\":0,\"legsMat\":0,\"chestMat\":0,\"footsMat\":0,\"clientKey\":\"KEY\"}", ErrorCodes.InvalidParameters),
            ("{\"chapter\":1,\"level\":5,\"sessionGold\":0,\"bracerMat\":0,\"legsMat\":0,\"chestMat\":0,\"footsMat\":0,\"helmetMat\":0,\"clientKey\":\"KEY\",\"gems\":5}", ErrorCodes.InvalidParameters),
            ("{\"chapter\":1,\"level\":\"5\",\"sessionGold\":0,\"bracerMat\":0,\"legsMat\":0,\"chestMat\":0,\"footsMat\":0,\"helmetMat\":0,\"clientKey\":\"KEY\"}", ErrorCodes.InvalidParameters),
            ("not json", ErrorCodes.InvalidParameters),
        };
        foreach (var store in Stores.Names)
        {
            foreach (var (report, code) in reports)
            {
                data.Add(store, report, code);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(RefusedReports))]
    public async Task A_refused_report_credits_nothing_and_keeps_the_run(string store, string report, int code)
    {
        var server = await fixture.GetAsync(store);
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        var key = Player.SessionKey();
        await player.CallOkAsync("StartNewSession", Key("sessionKey", key));
        // One minute is more than even floor 21 needs, 20 * 2 = 40 seconds, so no case here is
        // refused merely for being too fast.
        Play(server);
        // Taken after the start, so the comparison at the end covers the paid and still open run,
        // not just a new player.
        var before = await state.SnapshotAsync();

        // The ordinal replacement is case-sensitive, so it fills in KEY and leaves the property
        // name clientKey alone. Reports without the marker, such as the one with a foreign key,
        // are sent as they stand.
        var (status, body) = await player.CallAsync("finishSession", new JsonObject { ["sessionData"] = report.Replace("KEY", key, StringComparison.Ordinal) });
        Assert.NotEqual(HttpStatusCode.OK, status);
        Assert.Equal(code, (int)body!["errorCode"]!);

        // The snapshot holds the run in progress too: a refused report leaves it active.
        Assert.Equal(before, await state.SnapshotAsync());
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Respawn_takes_thirty_gems_once_per_run(string store)
    {
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        var before = await state.SnapshotAsync();
        // With no run started there is nothing to respawn in, and the refusal must leave the state
        // as it was.
        Assert.Equal(ErrorCodes.FunctionRefused, await RefusedAsync(player, "RespawnWithGem", null));
        Assert.Equal(before, await state.SnapshotAsync());

        await player.CallOkAsync("StartNewSession", Key("sessionKey", Player.SessionKey()));
        // One gem below the price tests the exact limit. The failed payment must not use up the
        // run's respawn either, because the call after the next balance change has to succeed in
        // this same run.
        await state.SetBalanceAsync("GM", RunRules.RespawnGemCost - 1);
        before = await state.SnapshotAsync();
        Assert.Equal(ErrorCodes.InsufficientFunds, await RefusedAsync(player, "RespawnWithGem", null));
        Assert.Equal(before, await state.SnapshotAsync());

        await state.SetBalanceAsync("GM", 100);
        Assert.Equal(HttpStatusCode.OK, (await player.CallAsync("RespawnWithGem", null, recordEvent: false)).Status);
        // The successful respawn changed the state, so a new snapshot is needed before testing the
        // second attempt. The player can still afford another, so that refusal comes from the
        // once-per-run rule and not from the balance.
        before = await state.SnapshotAsync();
        Assert.Equal(ErrorCodes.FunctionRefused, await RefusedAsync(player, "RespawnWithGem", null));
        Assert.Equal(before, await state.SnapshotAsync());
        Assert.Equal(100 - RunRules.RespawnGemCost, (await player.RecordAsync()).Currencies["GM"]);

        // A new run has its own respawn.
        await player.CallOkAsync("StartNewSession", Key("sessionKey", Player.SessionKey()));
        Assert.Equal(HttpStatusCode.OK, (await player.CallAsync("RespawnWithGem", null, recordEvent: false)).Status);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Ten_concurrent_respawns_in_one_run_take_the_gems_once(string store)
    {
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        await player.CallOkAsync("StartNewSession", Key("sessionKey", Player.SessionKey()));
        // Enough gems for all ten calls, so the nine that lose must be refused because the respawn
        // is used, not for lack of funds.
        await state.SetBalanceAsync("GM", 1000);

        var results = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => player.CallAsync("RespawnWithGem")));

        Assert.Single(results, r => r.Status == HttpStatusCode.OK);
        Assert.All(results.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(ErrorCodes.FunctionRefused, (int)r.Body!["errorCode"]!));
        Assert.Equal(1000 - RunRules.RespawnGemCost, (await player.RecordAsync()).Currencies["GM"]);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Ten_concurrent_finish_reports_of_one_run_credit_it_once(string store)
    {
        var server = await fixture.GetAsync(store);
        var player = await Player.CreateAsync(server);
        int gold = (await player.RecordAsync()).Currencies["GD"];
        var key = Player.SessionKey();
        await player.CallOkAsync("StartNewSession", Key("sessionKey", key));
        Play(server);

        // All ten reports are valid and identical. The first to be processed closes the run, and
        // the others must then find no active run under this key.
        var results = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => player.CallAsync("finishSession", Report(1, 10, 400, key, bracer: 3))));

        Assert.Single(results, r => r.Status == HttpStatusCode.OK);
        Assert.All(results.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(ErrorCodes.FunctionRefused, (int)r.Body!["errorCode"]!));
        var record = await player.RecordAsync();
        // Gold, material and experience are each checked for a single credit, since a second one
        // could slip through in any of them: 400 gold, 3 bracer material, and 1 + 2 * 10 + 5 = 26
        // experience.
        Assert.Equal(gold + 400, record.Currencies["GD"]);
        Assert.Equal(3, Assert.Single(record.Inventory, i => i.ItemId == "um_bracer").RemainingUses);
        Assert.Equal(1 + (2 * 10) + 5, Assert.Single(record.Statistics, s => s.Name == "EXP").Value);
        Assert.Single(record.Inventory, i => i.ItemId == "achievement_c1_f5");
        Assert.Single(record.Inventory, i => i.ItemId == "achievement_c1_f10");
    }

    /// <summary>
    /// Lists floor, seconds played and whether the report must be accepted, with cases on both
    /// sides of the time limit.
    /// </summary>
    public static TheoryData<string, int, double, bool> RunLengths()
    {
        var data = new TheoryData<string, int, double, bool>();
        foreach (var store in Stores.Names)
        {
            // Floor 1 is reached at once, every further floor takes at least two seconds.
            data.Add(store, 20, 0.1, false);
            data.Add(store, 2, 1.9, false);
            data.Add(store, 1, 0, true);
            data.Add(store, 5, 7.9, false);
            // Floor 5 needs (5 - 1) * 2 = 8 seconds. Exactly 8 is accepted and 7.9 just above is
            // not, so the limit is inclusive. In the same way floor 20 needs 38 seconds.
            data.Add(store, 5, 8, true);
            data.Add(store, 20, 38, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(RunLengths))]
    public async Task A_run_can_claim_only_the_floors_its_length_on_the_servers_clock_allows(string store, int level, double seconds, bool accepted)
    {
        // Uses a server of its own, disposed at the end, so no other test of the class moves the
        // clock this case measures.
        await using var server = await TestServer.StartAsync(store);
        var player = await Player.CreateAsync(server);
        var key = Player.SessionKey();
        await player.CallOkAsync("StartNewSession", Key("sessionKey", key));
        var before = await player.RecordAsync();
        server.Clock.Advance(TimeSpan.FromSeconds(seconds));

        // Gold and materials are zero, so only the floor and the elapsed time can decide the
        // outcome. CallAsync is used because a refusal is a valid result here.
        var (status, body) = await player.CallAsync("finishSession", Report(1, level, 0, key));

        var after = await player.RecordAsync();
        if (accepted)
        {
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal($"{{\"Chapter\":1,\"Level\":{level}}}", after.ReadOnlyData["ChapterData"].Value);
        }
        else
        {
            Assert.Equal(ErrorCodes.FunctionRefused, (int)body!["errorCode"]!);
            Assert.Equal(before.Inventory.Count, after.Inventory.Count);
            Assert.Equal(before.ReadOnlyData["ChapterData"].Value, after.ReadOnlyData["ChapterData"].Value);
            Assert.DoesNotContain(after.Statistics, s => s.Name == "EXP");
            // A report that came too early does not end the run, so the key must still check as
            // active.
            Assert.Equal("true", (await player.CallOkAsync("checkActiveSession", Key("clientKey", key)))!.ToJsonString());
        }
    }

    /// <summary>Time for a whole chapter to be played, on the server's clock.</summary>
    private static void Play(TestServer server) => server.Clock.Advance(TimeSpan.FromMinutes(1));

    /// <summary>
    /// Builds a parameter object with one property. The name is passed in because the functions
    /// differ: StartNewSession reads sessionKey, while checkActiveSession reads the same value as
    /// clientKey.
    /// </summary>
    private static JsonObject Key(string name, string value) => new() { [name] = value };

    /// <summary>
    /// The report travels as JSON text inside the sessionData string, not as a nested object. All
    /// fields are written even when zero, because a report with a missing field is rejected.
    /// Doubled braces are literal braces in the interpolated string.
    /// </summary>
    private static JsonObject Report(int chapter, int level, int gold, string key, int bracer = 0, int legs = 0) => new()
    {
        ["sessionData"] = $"{{\"chapter\":{chapter},\"level\":{level},\"sessionGold\":{gold},\"bracerMat\":{bracer},\"legsMat\":{legs},\"chestMat\":0,\"footsMat\":0,\"helmetMat\":0,\"clientKey\":\"{key}\"}}",
    };
}
