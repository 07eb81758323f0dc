/*
 * Checks how the time reward accrues, pays out and starts over, on each database the suite has. A
 * test starts a clocked player, moves the server's manual clock by hand, and calls GetTimeBonus
 * and ClaimTimeBonus, whose answers Read turns into records. It then compares those answers with
 * the player's own balances, stacks or ledger. As no real time has to pass, the amounts are exact:
 * 5 gold for each whole minute and one material for each whole hour.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spireward.Backend.Tests.Support;
using Spireward.Contracts;
using static Spireward.Backend.Tests.ItemFunctionTests;

namespace Spireward.Backend.Tests;

public sealed class TimeBonusTests
{
    /// <summary>
    /// The arguments of a claim without the advertisement bonus. The tests and the twenty racing
    /// calls share this one instance, so it must stay unchanged.
    /// </summary>
    private static readonly JsonObject Plain = new() { ["_adWatched"] = false };

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task The_reward_accrues_by_the_servers_clock_and_is_claimable_from_two_hours(string store)
    {
        await using var clocked = await ClockedPlayer.StartAsync(store);
        var (player, state, server) = (clocked.Player, clocked.State, clocked.Server);
        // The balance before any claim, so that the later check measures only what the claim
        // added.
        int gold = (await player.RecordAsync()).Currencies["GD"];

        // The accrual of a new profile runs from its set-up.
        server.Clock.Advance(new TimeSpan(1, 59, 0));
        var shown = await QueryAsync(player);
        // 1 h 59 min is 119 whole minutes, or 7140 seconds: 595 gold, and one material for the
        // single full hour. A query shows this although a claim is still a minute too early.
        Assert.Equal(7140, shown.TotalSeconds);
        Assert.Equal(119 * 5, shown.Gold);
        Assert.Equal(new TimeRewardMaterialsForJson(Bracer: 1), shown.MaterialsRecord());
        var before = await state.SnapshotAsync();
        Assert.Equal(ErrorCodes.NotReady, await RefusedAsync(player, "ClaimTimeBonus", Plain));
        Assert.Equal(before, await state.SnapshotAsync());

        server.Clock.Advance(TimeSpan.FromMinutes(1));
        var claimed = Read(await player.CallOkAsync("ClaimTimeBonus", Plain));
        // The claim answers 120 × 5 = 600 gold and zero seconds, because it has already started
        // the next accrual.
        Assert.Equal((600, 0), (claimed.Gold, claimed.TotalSeconds));
        Assert.Equal(new TimeRewardMaterialsForJson(Bracer: 1, Chest: 1), claimed.MaterialsRecord());
        Assert.Equal(gold + 600, (await player.RecordAsync()).Currencies["GD"]);
        Assert.Equal((1, 1), (await state.StackAsync("um_bracer"), await state.StackAsync("um_chest")));
        Assert.Equal(0, (await QueryAsync(player)).TotalSeconds);
        Assert.Equal(ErrorCodes.NotReady, await RefusedUnchangedAsync(player, state, "ClaimTimeBonus", Plain));

        // Two days is the most that accrues; the seconds still tell the whole time away.
        server.Clock.Advance(TimeSpan.FromHours(100));
        var away = await QueryAsync(player);
        // The gold stops at 48 hours, 2880 minutes × 5 = 14400, while the seconds report all 100
        // hours.
        Assert.Equal((360000, 2880 * 5), (away.TotalSeconds, away.Gold));
        Assert.Equal(48, away.MaterialsRecord().ByMaterial().Values.Sum());
        // Ten of the third material fits 48 dealt in turn over five kinds: nine full rounds and
        // three left over.
        Assert.Equal(10, away.MaterialsRecord().Foot);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task An_advertisement_claim_pays_half_as_much_again_and_answers_the_amounts_before_the_bonus(string store)
    {
        await using var clocked = await ClockedPlayer.StartAsync(store);
        var (player, state, server) = (clocked.Player, clocked.State, clocked.Server);
        // From an empty balance, the final 1350 is exactly what the claim paid.
        await state.SetBalanceAsync("GD", 0);
        // The 59 seconds beyond three hours make no whole minute, so the gold below counts 180
        // minutes.
        server.Clock.Advance(TimeSpan.FromHours(3) + TimeSpan.FromSeconds(59));

        // Three hours are enough to claim, so each refusal below comes from the arguments or the
        // token and not from the time. The snapshot shows that none of them changes the player or
        // uses up the reward.
        var before = await state.SnapshotAsync();
        var withoutToken = new JsonObject { ["_adWatched"] = true };
        Assert.Equal(ErrorCodes.AdRewardMissing, await RefusedAsync(player, "ClaimTimeBonus", withoutToken));
        Assert.Equal(ErrorCodes.InvalidParameters, await RefusedAsync(player, "ClaimTimeBonus", new JsonObject { ["_adWatched"] = "yes" }));
        var wrongPlace = clocked.AdToken(AdPlaces.GoldenChest);
        Assert.Equal(ErrorCodes.AdRewardWrongPlace, await RefusedAsync(player, "ClaimTimeBonus", new JsonObject { ["_adWatched"] = true, ["adToken"] = wrongPlace }));
        Assert.Equal(before, await state.SnapshotAsync());

        var token = clocked.AdToken(AdPlaces.TimeReward);
        var claimed = Read(await player.CallOkAsync("ClaimTimeBonus", new JsonObject { ["_adWatched"] = true, ["adToken"] = token }));
        // The answer holds the base of 900 gold, while the balance receives 900 × 1.5 = 1350. The
        // materials get the bonus too: one um_foot is answered and two are in the stack.
        Assert.Equal(180 * 5, claimed.Gold);
        Assert.Equal(new TimeRewardMaterialsForJson(Bracer: 1, Chest: 1, Foot: 1), claimed.MaterialsRecord());
        Assert.Equal(1350, (await player.RecordAsync()).Currencies["GD"]);
        Assert.Equal(2, await state.StackAsync("um_foot"));
        Assert.Contains(await state.LedgerAsync(), e => e.Code == "GD" && e.Delta == 1350 && e.Reason == "ad:" + AdPlaces.TimeReward);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Twenty_concurrent_claims_of_one_time_reward_pay_once(string store)
    {
        await using var clocked = await ClockedPlayer.StartAsync(store);
        var (player, server) = (clocked.Player, clocked.Server);
        int gold = (await player.RecordAsync()).Currencies["GD"];
        server.Clock.Advance(TimeSpan.FromHours(2));

        // The manual clock stands still during the race, so after the winning claim restarts the
        // accrual the others find zero seconds and get NotReady.
        var results = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => player.CallAsync("ClaimTimeBonus", Plain)));

        Assert.Single(results, r => r.Status == HttpStatusCode.OK);
        Assert.All(results.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(ErrorCodes.NotReady, (int)r.Body!["errorCode"]!));
        Assert.Equal(gold + 600, (await player.RecordAsync()).Currencies["GD"]);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_profile_without_an_accrual_starts_one_at_its_first_look(string store)
    {
        await using var clocked = await ClockedPlayer.StartAsync(store);

        // The operator's grant of the starter bundle makes a profile without the set-up's records.
        var bare = await Player.CreateAsync(clocked.Server, setUp: false);
        Assert.Equal(0, (await Admin.RunAsync(clocked.Server, "grant", bare.Id, "--item", "perk_bundle", "--reason", "made by hand")).Code);
        clocked.Clock.Advance(TimeSpan.FromHours(3));
        Assert.Equal(0, (await QueryAsync(bare)).TotalSeconds);
        Assert.Equal(ErrorCodes.NotReady, await RefusedAsync(bare, "ClaimTimeBonus", Plain));
        clocked.Clock.Advance(TimeSpan.FromHours(2));
        // The two hours since the first look pay 600 gold; the three hours before it are not
        // counted, or this would be 1500.
        Assert.Equal(5 * 120, Read(await bare.CallOkAsync("ClaimTimeBonus", Plain)).Gold);
    }

    private static async Task<TimeRewardResultForJson> QueryAsync(Player player) => Read(await player.CallOkAsync("GetTimeBonus"));

    /// <summary>
    /// Goes through the JSON text so that the wire options decide how the names and values are
    /// read. A null result throws here and fails the test.
    /// </summary>
    private static TimeRewardResultForJson Read(JsonNode? result) => JsonSerializer.Deserialize<TimeRewardResultForJson>(result!.ToJsonString(), WireJson.Options)!;
}
