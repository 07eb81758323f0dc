/*
 * Drives SqliteGameStore directly, without a server, to show that write units committed as a group
 * stay independent. One unit blocks the writer while twenty more queue behind it, and some of
 * those throw after they have written. The test then compares the returned values, the stored
 * events and the final balance with what the successful units alone would leave.
 */
using Spireward.Backend.Core;
using Spireward.Backend.Storage;

namespace Spireward.Backend.Tests;

/// <summary>SQLite's writer commits the units that queued up together; each still stands or falls alone.</summary>
public sealed class GroupCommitTests : IAsyncLifetime
{
    private readonly string file = Path.Combine(Path.GetTempPath(), "spireward-group-" + Guid.NewGuid().ToString("N") + ".db");
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test runs, so the test body never sees
    /// null.
    /// </summary>
    private SqliteGameStore store = null!;

    public async Task InitializeAsync()
    {
        store = new SqliteGameStore("Data Source=" + file);
        await store.MigrateAsync(CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        // The store is closed before its files are deleted, as open handles would block deletion
        // on Windows. The suffixes cover SQLite's write-ahead log and shared memory files;
        // File.Delete ignores one that does not exist.
        await store.DisposeAsync();
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            File.Delete(file + suffix);
        }
    }

    [Fact]
    public async Task A_unit_that_fails_after_writing_leaves_nothing_and_its_group_commits_the_rest()
    {
        await store.WriteAsync<bool>(null, async s =>
        {
            await s.CreatePlayerAsync("P", 0);
            return true;
        }, CancellationToken.None);

        // The first unit holds the writer until the others have queued, so they run as one group after it.
        var release = new TaskCompletionSource();
        var holding = store.WriteAsync(null, async s =>
        {
            await release.Task;
            await s.AddEventAsync(new PlayerEventRow("P", "first", null, null, 1));
            return true;
        }, CancellationToken.None);
        var units = Enumerable.Range(0, 20).Select(i => store.WriteAsync(null, async s =>
        {
            await s.AddEventAsync(new PlayerEventRow("P", "unit" + i, null, null, 2));
            await s.SetCurrencyAsync("P", new CurrencyRow("GD", i, null));
            // Units 1, 5, 9, 13 and 17 throw after both writes, so there is real work to undo.
            if (i % 4 == 1)
            {
                throw ServiceException.Refused("refused after writing");
            }

            // ToList below starts all twenty units now. A lazy Select would queue them only after
            // the release, and no group would form.
            return i;
        }, CancellationToken.None)).ToList();
        release.SetResult();
        await holding;
        var outcomes = await Task.WhenAll(units.Select(async u =>
        {
            try
            {
                return await u;
            }
            catch (ServiceException)
            {
                return -1;
            }
        }));

        var kept = Enumerable.Range(0, 20).Where(i => i % 4 != 1).ToList();
        Assert.Equal(kept, outcomes.Where(o => o >= 0).Order());
        var events = await store.ReadAsync(s => s.GetEventsAsync("P"), CancellationToken.None);
        // Events are what reveal a leak: a leftover balance from unit 17 would be overwritten by
        // 18 and 19. Sixteen names are expected, in queue order.
        Assert.Equal(["first", .. kept.Select(i => "unit" + i)], events.Select(e => e.Name));
        var gold = await store.ReadAsync(s => s.GetCurrenciesAsync("P"), CancellationToken.None);
        // The last kept unit is 19, so one GD row must hold 19.
        Assert.Equal(kept[^1], Assert.Single(gold).Amount);
    }
}
