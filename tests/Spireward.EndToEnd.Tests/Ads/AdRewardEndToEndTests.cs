/*
 * Runs the path of a rewarded advertisement from the game to the energy on the player's record,
 * with the platform service and the back-end both started inside the test. The player logs in and
 * is set up, the advertisement plays, and its signed token is sent to the server twice: the first
 * call pays, the second is refused. The client calls answer through callbacks, so each step waits
 * in Until, which ticks the world until the expected state is there.
 */
using System.Text.Json.Nodes;
using Spireward.Backend.Hosting;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Game.Content.Monetisation;
using Spireward.Game.Monetisation;
using Spireward.Game.Platform;

namespace Spireward.EndToEnd.Tests.Ads;

/// <summary>The desktop ad network signs what a watched advertisement earned, and the real server pays it once.</summary>
public sealed class AdRewardEndToEndTests
{
    [Fact]
    public async Task An_energy_advertisement_watched_to_its_end_pays_five_energy_once_on_the_server()
    {
        string work = Directory.CreateTempSubdirectory("spireward-ads-").FullName;
        using var world = new World(new WorldOptions { Seed = 1, InMemoryPrefs = true, DataFolder = Path.Combine(work, "data") });
        await using var platform = await TestPlatform.StartAsync(clock: new GameClock(world), adSeconds: 0.3);
        await using var server = await EmbeddedServer.StartAsync(Path.Combine(work, "server.sqlite"), TestPlatform.ServerSettings(platform));
        using var backend = new BackendClient(server.BaseUrl, world.MainThread);
        using var platformClient = new PlatformClient(platform.BaseUrl, backend.PlatformTokenAsync);
        // The player id is read through a lambda because nobody is logged in yet when the network
        // is built.
        using var network = new DesktopAdNetwork(world, new AdNetworkSettings { InitializeDelay = TimeSpan.Zero }, () => backend.PlayerId, platformClient);
        var manager = AdManager.Create(world, network, AdContent.BuildNotReadyNotice());

        bool ready = false;
        // The new GUID gives each run its own device and account. The set-up is called only from
        // the login's success callback, as it needs the signed-in player.
        backend.LoginWithDevice(new DeviceLoginRequest("ads-" + Guid.NewGuid(), CreateAccount: true), _ =>
            backend.ExecuteFunction("setNewUserData", null, false, _ => ready = true, e => throw new InvalidOperationException(e.GenerateErrorReport())),
            e => throw new InvalidOperationException(e.GenerateErrorReport()));
        Assert.True(await Until(world, () => ready && manager.rewardedAd?.IsLoaded() == true));

        // Collects successes as JSON text and failures as the error code's digits, so the count
        // tells when a call has ended, whichever way it went.
        var answers = new List<string>();
        string? token = null;
        var place = new AdPlace(AdPlaces.Energy, reward =>
        {
            // Kept outside the callback so that the same token can be sent again below.
            token = reward.Token;
            backend.ExecuteFunction("IWatchedAdForEnergy", new JsonObject { ["key"] = reward.Token }, true, r => answers.Add(r!.ToJsonString()), e => answers.Add(e.ErrorCode.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        });
        place.Show(world);
        // The overlay is closed only once it reports Finished, so the reward is for an
        // advertisement watched to its end.
        Assert.True(await Until(world, () => world.FindComponent<AdOverlay>() is { Finished: true }));
        world.FindComponent<AdOverlay>()!.Close();
        Assert.True(await Until(world, () => answers.Count == 1));
        Assert.Equal("true", answers[0]);

        // The same token again is a replay.
        backend.ExecuteFunction("IWatchedAdForEnergy", new JsonObject { ["key"] = token }, false, r => answers.Add(r!.ToJsonString()), e => answers.Add(e.ErrorCode.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(await Until(world, () => answers.Count == 2));
        Assert.Equal(ErrorCodes.AdRewardAlreadyUsed.ToString(System.Globalization.CultureInfo.InvariantCulture), answers[1]);

        PlayerRecord? record = null;
        backend.GetPlayerRecord(r => record = r, e => throw new InvalidOperationException(e.GenerateErrorReport()));
        Assert.True(await Until(world, () => record is not null));
        // With five energy for an advertisement, 25 is a start of 20 plus one payment; a replay
        // that paid would make it 30.
        Assert.Equal(25, record!.Currencies["EG"]);
    }

    /// <summary>
    /// The limit is real time, while each pass moves the world by a sixtieth of a second and then
    /// leaves the network calls a moment to progress. The last check after the limit still counts a
    /// condition that the final tick fulfilled.
    /// </summary>
    private static async Task<bool> Until(World world, Func<bool> condition, double seconds = 15)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
            {
                return true;
            }

            world.Tick(1f / 60f);
            await Task.Delay(2);
        }

        return condition();
    }
}
