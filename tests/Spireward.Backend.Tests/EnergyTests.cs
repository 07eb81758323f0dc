/*
 * Follows the energy currency EG through spending, recharge, a server restart and a purchase that
 * goes above the cap. Time moves only when the test advances the server's clock, which is why
 * exact seconds can be asserted. The steps build on one another: each expected pair starts from
 * the amount and the remaining seconds left by the step before.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Spireward.Backend.Tests.Support;
using Spireward.Contracts;

namespace Spireward.Backend.Tests;

public sealed class EnergyTests
{
    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Energy_recharges_from_stored_time_across_a_restart_and_grants_above_the_cap_stay(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var player = await Player.CreateAsync(server);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal("true", (await player.CallOkAsync("StartNewSession", new JsonObject { ["sessionKey"] = Player.SessionKey() }))!.ToJsonString());
        }

        var spent = await player.RecordAsync();
        // Three sessions at 5 energy each take the starting 20 down to 5, and the next unit is
        // then a full 600 s away.
        Assert.Equal(5, spent.Currencies["EG"]);
        Assert.Equal(600, spent.RechargeSeconds["EG"]);

        server.Clock.Advance(TimeSpan.FromSeconds(601));
        await server.RestartAsync();
        using var again = server.NewClient();
        // The ticket issued before the restart is reused, so the session has to survive in the
        // store as well.
        again.DefaultRequestHeaders.Authorization = player.Http.DefaultRequestHeaders.Authorization;
        var later = await again.GetFromJsonAsync<InventoryResponse>(Routes.Inventory, WireJson.Options);
        // 601 s is one whole step of 600 plus 1 s: 5 becomes 6, and 599 s remain of the next step.
        Assert.Equal(6, later!.Currencies["EG"]);
        Assert.Equal(599, later.RechargeSeconds["EG"]);

        // Spending keeps the step in progress: the next unit still comes 599 s later.
        var restarted = new Player(again, player.Login);
        await restarted.CallOkAsync("StartNewSession", new JsonObject { ["sessionKey"] = Player.SessionKey() });
        Assert.Equal((1, 599), await EnergyAsync(restarted));

        server.Clock.Advance(TimeSpan.FromHours(5));
        // From 1 unit, the cap of 20 needs 599 + 18 * 600 = 11,399 s; five hours are 18,000 s, so
        // the surplus is dropped and the countdown reads 0.
        Assert.Equal((20, 0), await EnergyAsync(restarted));

        var (status, _, error) = await restarted.PostAsync<PurchaseResponse>(Routes.Purchase, new PurchaseRequest("pack_energy", 40, "GM"));
        Assert.True(error is null, error?.ErrorMessage);
        // The pack adds 20 on top of a full 20. An hour later, time for six units below the cap,
        // the amount is neither raised nor cut back.
        Assert.Equal((40, 0), await EnergyAsync(restarted));
        server.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal((40, 0), await EnergyAsync(restarted));
        _ = status;
    }

    private static async Task<(int Amount, int Seconds)> EnergyAsync(Player player)
    {
        var record = await player.RecordAsync();
        return (record.Currencies["EG"], record.RechargeSeconds["EG"]);
    }
}
