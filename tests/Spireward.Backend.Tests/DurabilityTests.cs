/*
 * Checks that a write the server has answered survives the sudden death of its process. A separate
 * server process takes events and purchases from eight players at once while the test records each
 * successful answer, and is then killed in mid-load. The SQLite file is read directly for the
 * events, and a second server on the same file is asked for the balances. The comparison goes one
 * way: the file may hold more than was answered, since a write can commit just before its answer
 * is lost, but never less.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Spireward.Backend.Storage;
using Spireward.Backend.Tests.Support;
using Spireward.Contracts;

namespace Spireward.Backend.Tests;

public sealed class DurabilityTests
{
    [Fact]
    public async Task A_server_killed_mid_load_restarts_with_every_answered_write()
    {
        var file = Path.Combine(Path.GetTempPath(), "spireward-kill-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            // Filled by the worker tasks at the same time, hence the concurrent collections. The
            // devices are added one after another during set-up, so a plain dictionary is enough
            // for them.
            var answeredEvents = new ConcurrentBag<(string Player, string Marker)>();
            var answeredPurchases = new ConcurrentDictionary<string, int>();
            var devices = new Dictionary<string, string>();

            using (var server = await ServerProcess.StartAsync(file))
            {
                using var http = new HttpClient { BaseAddress = server.BaseUrl, Timeout = TimeSpan.FromSeconds(10) };
                var tickets = new Dictionary<string, string>();
                for (int p = 0; p < 8; p++)
                {
                    var device = "kill-" + Guid.NewGuid();
                    var login = await (await http.PostAsJsonAsync(Routes.DeviceLogin, new DeviceLoginRequest(device, CreateAccount: true), WireJson.Options))
                        .Content.ReadFromJsonAsync<LoginResult>(WireJson.Options);
                    // The device outlives the first server: it is what the player logs in with
                    // after the restart, where the same player id must come back.
                    devices[login!.PlayerId] = device;
                    tickets[login.PlayerId] = login.SessionTicket;
                    using var setUp = new HttpRequestMessage(HttpMethod.Post, Routes.Function("setNewUserData")) { Content = JsonContent.Create(new FunctionRequest()) };
                    setUp.Headers.Authorization = new AuthenticationHeaderValue("Bearer", login.SessionTicket);
                    (await http.SendAsync(setUp)).EnsureSuccessStatusCode();
                }

                // Upper limit for the load. If too few writes are answered within 20 seconds, the
                // workers and the waiting loop below both end, and the count check after the kill
                // reports it.
                using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
                var workers = tickets.Select(pair => Task.Run(async () =>
                {
                    for (int i = 0; i < 5000 && !stop.IsCancellationRequested; i++)
                    {
                        // One call in ten is a purchase: i = 3, 13, 23 and so on. The balance
                        // check at the end starts from 100 gems, enough for two packs at 50, so
                        // later purchases can be refused and the events make up nearly all of the
                        // load.
                        bool purchase = i % 10 == 3;
                        // Unique for each player and step, so an answered event can be looked up
                        // by it in the file.
                        var marker = pair.Key + "/" + i;
                        using var request = purchase
                            ? new HttpRequestMessage(HttpMethod.Post, Routes.Purchase) { Content = JsonContent.Create(new PurchaseRequest("gold_small", 50, "GM"), options: WireJson.Options) }
                            : new HttpRequestMessage(HttpMethod.Post, Routes.Events) { Content = JsonContent.Create(new { eventName = "load_test", body = new { marker } }) };
                        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", pair.Value);
                        try
                        {
                            var response = await http.SendAsync(request, stop.Token);
                            // A refused call promises nothing, so it is not recorded and the
                            // worker goes on with its next one.
                            if (!response.IsSuccessStatusCode)
                            {
                                continue;
                            }

                            if (purchase)
                            {
                                // Counted only after the success answer has arrived, so the number
                                // is a lower bound on what the server committed.
                                answeredPurchases.AddOrUpdate(pair.Key, 1, (_, n) => n + 1);
                            }
                            else
                            {
                                answeredEvents.Add((pair.Key, marker));
                            }
                        }
                        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException)
                        {
                            // The kill shows up as a failed request, the time limit or the
                            // client's timeout as a cancellation. Any of them ends this worker
                            // normally, so that awaiting the workers does not throw.
                            return;
                        }
                    }
                })).ToList();

                // Killed in the middle of the load once plenty of writes and purchases have been answered, however
                // fast or busy the machine is; the workers carry on until the kill cuts them off.
                while ((answeredEvents.Count < 200 || answeredPurchases.IsEmpty) && !stop.IsCancellationRequested)
                {
                    await Task.Delay(10);
                }

                // The kill comes before the wait: the workers end because their connections break.
                // Waiting first would let the load run out, and nothing would be cut off in the
                // middle.
                server.Kill();
                await Task.WhenAll(workers);
            }

            Assert.True(answeredEvents.Count >= 200, $"only {answeredEvents.Count} writes were answered before the kill");

            // Reads the file through the store class in the test's own process, before a new
            // server has been started on it.
            var store = new SqliteGameStore("Data Source=" + file);
            foreach (var player in devices.Keys)
            {
                var events = await store.ReadAsync(s => s.GetEventsAsync(player), CancellationToken.None);
                // Filtered by name first, because GetProperty throws on an event whose body has no
                // marker.
                var markers = events.Where(e => e.Name == "load_test")
                    .Select(e => JsonDocument.Parse(e.BodyJson!).RootElement.GetProperty("marker").GetString())
                    .ToHashSet();
                // Every answered marker must be in the file. Extra markers are allowed, as they
                // belong to events stored without their answer getting through.
                Assert.All(answeredEvents.Where(a => a.Player == player), a => Assert.Contains(a.Marker, markers));
            }

            using (var restarted = await ServerProcess.StartAsync(file))
            {
                using var http = new HttpClient { BaseAddress = restarted.BaseUrl };
                foreach (var (player, device) in devices)
                {
                    // CreateAccount is false, so the login has to find the account in the file and
                    // cannot make up for a lost one by creating it.
                    var login = await (await http.PostAsJsonAsync(Routes.DeviceLogin, new DeviceLoginRequest(device, CreateAccount: false), WireJson.Options))
                        .Content.ReadFromJsonAsync<LoginResult>(WireJson.Options);
                    Assert.Equal(player, login!.PlayerId);
                    http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", login.SessionTicket);
                    var record = await http.GetFromJsonAsync<PlayerRecord>(Routes.Player, WireJson.Options);
                    // A player without an answered purchase has no entry and counts as 0.
                    int bought = answeredPurchases.GetValueOrDefault(player);
                    // Gold and gems move together in one transaction: whatever committed, they agree.
                    int committed = (record!.Currencies["GD"] - 1000) / 1000;
                    // With 3000 GD, committed is (3000 - 1000) / 1000 = 2, which satisfies 0, 1 or
                    // 2 answered purchases.
                    Assert.True(committed >= bought, $"{bought} answered purchases, {committed} kept");
                    // For the same two purchases the gems must be 100 - 100 = 0. Gold without the
                    // matching charge, or a charge without its gold, fails here.
                    Assert.Equal(100 - (50 * committed), record.Currencies["GM"]);
                }
            }
        }
        finally
        {
            // SQLite can keep a write-ahead log and a shared-memory file beside the database, and
            // a killed process does not tidy them up. File.Delete ignores a file that is not
            // there, so no check is needed.
            foreach (var suffix in new[] { "", "-wal", "-shm" })
            {
                File.Delete(file + suffix);
            }
        }
    }
}
