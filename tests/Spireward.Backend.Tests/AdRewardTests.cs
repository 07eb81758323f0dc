/*
 * Checks that the IWatchedAdForEnergy call pays energy only for a signed token that names the
 * calling player, the energy place and a recent time, and pays once per token. The tests make
 * tokens with TestServer.AdToken, stamped from the server's own clock, send them through
 * Player.CallAsync, then compare the error code and the player's state with what went before.
 * Refusals feeds the refusal theory one row for each store and kind of bad token. The last test
 * starts a server of its own because it needs different settings.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Spireward.Backend.Storage;
using Spireward.Backend.Tests.Support;
using Spireward.Contracts;
using static Spireward.Backend.Tests.ItemFunctionTests;

namespace Spireward.Backend.Tests;

public sealed class AdRewardTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Crosses each store name with ten kinds of bad token, so a refusal has to hold on every
    /// store. A kind is only a label: the switch in the theory turns it into a token and an
    /// expected code, and a label without a case there would run as "other place".
    /// </summary>
    public static TheoryData<string, string> Refusals()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in Stores.Names)
        {
            foreach (var kind in new[] { "missing", "null", "garbage", "other key", "other key under the trusted id", "payload swapped", "expired", "from the future", "other player", "other place" })
            {
                data.Add(store, kind);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_token_that_does_not_prove_this_players_energy_ad_is_refused_and_pays_nothing(string store, string kind)
    {
        var server = await fixture.GetAsync(store);
        var player = await Player.CreateAsync(server);
        var other = await Player.CreateAsync(server);
        var (mine, others) = (new PlayerState(server, player), new PlayerState(server, other));
        // Both players are recorded, since a token that names the other player could pay that
        // account instead of the caller's.
        var (before, othersBefore) = (await mine.SnapshotAsync(), await others.SnapshotAsync());
        var now = server.Clock.GetUtcNow();
        string Sign(string playerId, string place, DateTimeOffset at) => TestServer.AdToken(playerId, place, at);
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var parameters = new JsonObject();
        int expected;
        switch (kind)
        {
            case "missing":
                expected = ErrorCodes.AdRewardMissing;
                break;
            case "null":
                parameters["key"] = null;
                expected = ErrorCodes.AdRewardMissing;
                break;
            case "garbage":
                parameters["key"] = "A1B2C3D4E5";
                expected = ErrorCodes.AdRewardForged;
                break;
            case "other key":
                // The token is well formed and carries the id of the key that really signed it;
                // only the key is a stranger to the server.
                parameters["key"] = AdRewardToken.Create(otherKey, PlatformSignature.KeyIdOf(otherKey), player.Id, AdPlaces.Energy, now);
                expected = ErrorCodes.AdRewardForged;
                break;
            case "other key under the trusted id":
                // Here the id names the platform key while another key made the signature, so
                // looking up the id is not enough to refuse it: the signature itself has to be
                // checked.
                parameters["key"] = AdRewardToken.Create(otherKey, TestServer.PlatformKeyId, player.Id, AdPlaces.Energy, now);
                expected = ErrorCodes.AdRewardForged;
                break;
            case "payload swapped":
                // Another player's payload under this player's signature.
                var ours = Sign(player.Id, AdPlaces.Energy, now).Split('.');
                var theirs = Sign(other.Id, AdPlaces.Energy, now).Split('.');
                // The payload is the second of the four dot-separated parts. Both source tokens
                // are genuine, so only the mismatch between payload and signature gives the
                // mixture away.
                parameters["key"] = string.Join('.', ours[0], theirs[1], ours[2], ours[3]);
                expected = ErrorCodes.AdRewardForged;
                break;
            case "expired":
                // One second past the lifetime keeps the case close to the limit, and time that
                // passes before the call only makes the token older.
                parameters["key"] = Sign(player.Id, AdPlaces.Energy, now - AdRewardToken.Lifetime - TimeSpan.FromSeconds(1));
                expected = ErrorCodes.AdRewardExpired;
                break;
            case "from the future":
                // A token dated too far ahead shares the code of an expired one.
                parameters["key"] = Sign(player.Id, AdPlaces.Energy, now + TimeSpan.FromMinutes(10));
                expected = ErrorCodes.AdRewardExpired;
                break;
            case "other player":
                // The signature is genuine and the time is current, so the player id alone decides
                // the refusal.
                parameters["key"] = Sign(other.Id, AdPlaces.Energy, now);
                expected = ErrorCodes.AdRewardWrongPlayer;
                break;
            default:
                parameters["key"] = Sign(player.Id, AdPlaces.Respawn, now);
                expected = ErrorCodes.AdRewardWrongPlace;
                break;
        }

        var (status, body) = await player.CallAsync("IWatchedAdForEnergy", parameters);

        Assert.NotEqual(HttpStatusCode.OK, status);
        Assert.Equal(expected, (int)body!["errorCode"]!);
        Assert.Equal(before, await mine.SnapshotAsync());
        Assert.Equal(othersBefore, await others.SnapshotAsync());
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_watched_ad_pays_five_energy_once_above_the_cap_with_a_ledger_row_and_its_replay_is_refused(string store)
    {
        var server = await fixture.GetAsync(store);
        var player = await Player.CreateAsync(server);
        // Four minutes old is still within the lifetime, so a claim that arrives late is paid.
        string token = TestServer.AdToken(player.Id, AdPlaces.Energy, server.Clock.GetUtcNow() - TimeSpan.FromMinutes(4));

        Assert.Equal("true", (await player.CallOkAsync("IWatchedAdForEnergy", new JsonObject { ["key"] = token }))!.ToJsonString());
        // A new player's 20 plus the 5 of the ad.
        Assert.Equal(25, (await player.RecordAsync()).Currencies["EG"]);

        var state = new PlayerState(server, player);
        Assert.Equal(ErrorCodes.AdRewardAlreadyUsed, await RefusedUnchangedAsync(player, state, "IWatchedAdForEnergy", new JsonObject { ["key"] = token }));

        var gameStore = (IGameStore)server.Services.GetService(typeof(IGameStore))!;
        var ledger = await gameStore.ReadAsync(s => s.GetLedgerAsync(player.Id), CancellationToken.None);
        // Read after the replay, so finding a single row also shows that the refused replay wrote
        // none.
        Assert.Single(ledger, e => e.Code == "EG" && e.Delta == 5 && e.Reason == "ad:" + AdPlaces.Energy);

        // A second advertisement is a second token and pays again.
        await player.CallOkAsync("IWatchedAdForEnergy", new JsonObject { ["key"] = TestServer.AdToken(player.Id, AdPlaces.Energy, server.Clock.GetUtcNow()) });
        Assert.Equal(30, (await player.RecordAsync()).Currencies["EG"]);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Thirty_concurrent_claims_of_one_token_pay_exactly_once(string store)
    {
        var server = await fixture.GetAsync(store);
        var player = await Player.CreateAsync(server);
        string token = TestServer.AdToken(player.Id, AdPlaces.Energy, server.Clock.GetUtcNow());

        // Select starts the thirty calls without awaiting any of them, so the claims overlap and
        // the store has to let one through.
        var results = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => player.CallAsync("IWatchedAdForEnergy", new JsonObject { ["key"] = token })));

        Assert.Single(results, r => r.Status == HttpStatusCode.OK);
        // The 29 losers must get the ordinary replay code, not a server error caused by the
        // collision.
        Assert.All(results.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(ErrorCodes.AdRewardAlreadyUsed, (int)r.Body!["errorCode"]!));
        Assert.Equal(25, (await player.RecordAsync()).Currencies["EG"]);
    }

    [Fact]
    public async Task A_server_that_trusts_no_platform_key_refuses_every_ad_reward()
    {
        await using var server = await TestServer.StartAsync(Stores.Sqlite, new Dictionary<string, string?> { ["Platform:PublicKeys:" + TestServer.PlatformKeyId] = "" });
        var player = await Player.CreateAsync(server);
        string token = TestServer.AdToken(player.Id, AdPlaces.Energy, server.Clock.GetUtcNow());

        var state = new PlayerState(server, player);
        var before = await state.SnapshotAsync();
        var (status, body) = await player.CallAsync("IWatchedAdForEnergy", new JsonObject { ["key"] = token });

        // The token is made as in the paying tests, so the refusal comes from the server's
        // settings. It is reported as 503 with its own code, which tells a missing setup from a
        // forged token.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal(ErrorCodes.AdRewardsNotConfigured, (int)body!["errorCode"]!);
        Assert.Equal(before, await state.SnapshotAsync());
    }
}
