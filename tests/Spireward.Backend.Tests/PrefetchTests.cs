using Microsoft.Extensions.DependencyInjection;
using Spireward.Backend.Storage;
using Spireward.Backend.Tests.Support;

namespace Spireward.Backend.Tests;

/// <summary>A read asked for ahead travels with the player's lock, but never answers what the unit itself has changed since.</summary>
public sealed class PrefetchTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_prefetched_read_shows_the_units_own_writes_made_before_and_after_it(string store)
    {
        var server = await fixture.GetAsync(store);
        var player = await Player.CreateAsync(server);
        var games = server.Services.GetRequiredService<IGameStore>();
        var item = new ItemRow(Guid.NewGuid().ToString("N"), "um_bracer", "upgrade_material", null, 3, null, 1);
        await games.WriteAsync(player.Id, async s =>
        {
            s.Prefetch(player.Id, PrefetchRead.Data, "probe");
            s.Prefetch(player.Id, PrefetchRead.Statistics);
            s.Prefetch(player.Id, PrefetchRead.ItemsById, "um_bracer");

            // Written while the lock still waits: the prefetch runs before these writes, so it must not be believed.
            await s.SetDataAsync(player.Id, new DataRow("probe", "early", 1));
            await s.SetStatisticAsync(player.Id, new StatisticRow("probe", 1));
            await s.InsertItemAsync(player.Id, item);
            Assert.Equal("early", (await s.GetDataAsync(player.Id, "probe"))?.Value);
            Assert.Equal(1, (await s.GetStatisticsAsync(player.Id)).Single(r => r.Name == "probe").Value);
            Assert.Equal(3, (await s.GetItemsByIdAsync(player.Id, "um_bracer")).Single().RemainingUses);

            // Written after the reads: the next read sees the change, not the first answer.
            await s.SetDataAsync(player.Id, new DataRow("probe", "late", 2));
            await s.SetStatisticAsync(player.Id, new StatisticRow("probe", 2));
            await s.UpdateItemAsync(player.Id, item with { RemainingUses = 4 });
            Assert.Equal("late", (await s.GetDataAsync(player.Id, "probe"))?.Value);
            Assert.Equal(2, (await s.GetStatisticsAsync(player.Id)).Single(r => r.Name == "probe").Value);
            Assert.Equal(4, (await s.GetItemsByIdAsync(player.Id, "um_bracer")).Single().RemainingUses);
            return true;
        }, CancellationToken.None);

        // A fresh unit's prefetch brings what the last one committed.
        await games.WriteAsync(player.Id, async s =>
        {
            s.Prefetch(player.Id, PrefetchRead.Data, "probe");
            s.Prefetch(player.Id, PrefetchRead.ItemsById, "um_bracer");
            Assert.Equal("late", (await s.GetDataAsync(player.Id, "probe"))?.Value);
            Assert.Equal(4, (await s.GetItemsByIdAsync(player.Id, "um_bracer")).Single().RemainingUses);
            return true;
        }, CancellationToken.None);
    }
}
