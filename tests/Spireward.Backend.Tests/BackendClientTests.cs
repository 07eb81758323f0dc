/*
 * Drives BackendClient, which answers through callbacks, from a World whose frames the tests run
 * by hand. A test starts a call whose callback sets a local variable, then PumpUntilAsync ticks
 * the world until that variable is set or the frames run out. Message handlers placed under the
 * client fail on purpose or drop an answer that the server has already given. Tests that share the
 * fixture's server sign in with a fresh device id, so their players do not mix, while the database
 * outage test starts a server and database of its own.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Spireward.Backend.Tests.Support;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Game.Platform;

namespace Spireward.Backend.Tests;

public sealed class BackendClientTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Results_arrive_only_through_the_main_thread_queue_and_carry_the_session()
    {
        var server = await fixture.GetAsync(Stores.Sqlite);
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        using var client = new BackendClient(server.BaseUrl, world.MainThread);
        // Collects, per callback, whether it ran inside a world tick on the ticking thread. A
        // callback invoked straight from a network thread would add false.
        var seen = new List<bool>();

        LoginResult? login = null;
        client.LoginWithDevice(new DeviceLoginRequest("client-" + Guid.NewGuid(), "pc", "linux", true), r => { seen.Add(InsideTick()); login = r; }, Fail);
        await PumpUntilAsync(world, () => login is not null);
        Assert.True(login!.NewlyCreated);
        Assert.Equal(login.PlayerId, client.PlayerId);

        JsonNode? setUp = null, started = null;
        client.ExecuteFunction("setNewUserData", null, true, r => { seen.Add(InsideTick()); setUp = r; }, Fail);
        await PumpUntilAsync(world, () => setUp is not null);
        // The first 13 characters of a Guid are its first two groups with the dash between them: 8
        // + 1 + 4.
        client.ExecuteFunction("StartNewSession", new { sessionKey = Guid.NewGuid().ToString()[..13] }, true, r => started = r, Fail);
        await PumpUntilAsync(world, () => started is not null);
        Assert.True(ServerResult.IsTrue(setUp));
        Assert.True(ServerResult.IsTrue(started));

        PlayerRecord? record = null;
        client.GetPlayerRecord(r => record = r, Fail);
        await PumpUntilAsync(world, () => record is not null);
        Assert.Equal(15, record!.Currencies["EG"]);
        // Two entries are expected because only the login and setNewUserData callbacks record the
        // flag.
        Assert.Equal([true, true], seen);
    }

    [Fact]
    public async Task Errors_arrive_as_readable_reports_for_refusals_lost_servers_and_silence()
    {
        var server = await fixture.GetAsync(Stores.Sqlite);
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        using var client = new BackendClient(server.BaseUrl, world.MainThread);

        // This client has not logged in, so the server refuses the catalog with 401.
        var refused = await ErrorOfAsync(world, client, c => (ok, fail) => c.GetCatalog(_ => ok(), fail));
        Assert.Equal((401, ErrorCodes.NotAuthenticated), (refused.HttpStatus, refused.ErrorCode));
        Assert.Contains("GetCatalog failed: NotAuthenticated (1003, HTTP 401)", refused.GenerateErrorReport(), StringComparison.Ordinal);

        // Port 0 lets the system pick a free port. The listener never accepts or answers, so a
        // connection can open but the call stays unanswered until the client's 300 ms limit ends
        // it.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var silentUrl = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        using (var silent = new BackendClient(silentUrl, world.MainThread, TimeSpan.FromMilliseconds(300)))
        {
            var timeout = await ErrorOfAsync(world, silent, c => (ok, fail) => c.ExecuteFunction("checkActiveSession", new { clientKey = "x" }, true, _ => ok(), fail));
            Assert.Equal(ErrorCodes.Timeout, timeout.ErrorCode);
        }

        // With the listener stopped nothing listens on the same address any more, so the call
        // fails on connecting instead of waiting, and must carry a different error code.
        listener.Stop();
        using var gone = new BackendClient(silentUrl, world.MainThread);
        var lost = await ErrorOfAsync(world, gone, c => (ok, fail) => c.GetPlayerRecord(_ => ok(), fail));
        Assert.Equal(ErrorCodes.ConnectionFailed, lost.ErrorCode);
    }

    /// <summary>
    /// These names select the arms of FailingHandler. "wrong-shape" has no arm of its own and takes
    /// the default one, as would a misspelt name.
    /// </summary>
    public static TheoryData<string> Failures() => ["invalid-operation", "io", "not-supported", "null-answer", "wrong-shape"];

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Every_call_ends_in_exactly_one_callback_whatever_fails(string failure)
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        // The handler answers or throws by itself, so nothing is sent to this address.
        using var client = new BackendClient(new Uri("http://127.0.0.1:9/"), world.MainThread, handler: new FailingHandler(failure));
        int successes = 0, errors = 0;
        BackendError? error = null;
        client.PurchaseItem(new PurchaseRequest("gold_small", 50, "GM"), _ => successes++, e => { errors++; error = e; });
        client.GetPlayerRecord(_ => successes++, _ => errors++);
        await PumpUntilAsync(world, () => successes + errors >= 2);
        // The wait above ends at the second callback. Thirty more frames, at least 150 ms in all,
        // give a surplus callback time to arrive and spoil the counts below.
        for (int frame = 0; frame < 30; frame++)
        {
            await Task.Delay(5);
            world.Tick(1 / 60f);
        }

        Assert.Equal((0, 2), (successes, errors));
        Assert.False(string.IsNullOrEmpty(error!.ErrorMessage));
    }

    [Fact]
    public async Task A_write_whose_answer_was_lost_is_sent_again_with_the_same_key_and_done_once()
    {
        var server = await fixture.GetAsync(Stores.Sqlite);
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        var handler = new LosesFirstAnswer();
        using var client = await NewPlayerAsync(server, world, handler);

        // Set only after the player is signed in and set up, so the answer that gets lost is the
        // purchase's.
        handler.LoseNext = true;
        PurchaseResponse? bought = null;
        client.PurchaseItem(new PurchaseRequest("gold_small", 50, "GM"), r => bought = r, Fail);
        await PumpUntilAsync(world, () => bought is not null);

        Assert.Equal("gold_small", bought!.Items[0].ItemId);
        // The handler notes a request before sending it, so the attempt whose answer was lost is
        // counted too: one lost plus one repeated makes two.
        var keys = handler.Keys.Where(k => k.Path == Routes.Purchase).Select(k => k.Key).ToList();
        Assert.Equal(2, keys.Count);
        // Without this check two requests that both lack a key would pass as equal.
        Assert.NotNull(keys[0]);
        Assert.Equal(keys[0], keys[1]);
        PlayerRecord? record = null;
        client.GetPlayerRecord(r => record = r, Fail);
        await PumpUntilAsync(world, () => record is not null);
        // One purchase takes 50 GM and brings 1000 GD. Had the repeat been carried out as well,
        // the balances would be 3000 and 0 instead of 2000 and 50.
        Assert.Equal((2000, 50), (record!.Currencies["GD"], record.Currencies["GM"]));
    }

    [PostgresFact]
    public async Task A_write_refused_because_the_database_is_gone_waits_reconnecting_and_is_done_once_when_it_returns()
    {
        // The connection is cut during this test, so it must not be the database that other tests
        // use.
        await using var database = await OwnDatabase.CreateAsync();
        await using var link = DatabaseLink.To(database.ConnectionString);
        await using var server = await TestServer.StartAsync(Stores.Postgres, new Dictionary<string, string?> { ["Storage:ConnectionString"] = link.ConnectionString + ";Maximum Pool Size=10" });
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        var handler = new LosesFirstAnswer();
        using var client = await NewPlayerAsync(server, world, handler);

        link.Cut();
        PurchaseResponse? bought = null;
        client.PurchaseItem(new PurchaseRequest("gold_small", 50, "GM"), r => bought = r, Fail);
        // The refusal must not reach the Fail callback: the client reports that it is reconnecting
        // and the purchase stays open until the link is back.
        await PumpUntilAsync(world, () => client.IsReconnecting);
        Assert.Null(bought);
        link.Restore();
        // 2000 frames of at least 10 ms allow 20 seconds or more, against 6 for the default, since
        // the client may be waiting between attempts when the link returns.
        await PumpUntilAsync(world, () => bought is not null, frames: 2000);

        Assert.False(client.IsReconnecting);
        var keys = handler.Keys.Where(k => k.Path == Routes.Purchase).Select(k => k.Key).ToList();
        // At least one attempt failed and one succeeded, hence two or more. How many fall into the
        // outage depends on timing, so a range is checked, but they must share a single key.
        Assert.InRange(keys.Count, 2, 5);
        Assert.Single(keys.Distinct());
        PlayerRecord? record = null;
        client.GetPlayerRecord(r => record = r, Fail);
        await PumpUntilAsync(world, () => record is not null);
        Assert.Equal((2000, 50), (record!.Currencies["GD"], record.Currencies["GM"]));
    }

    [Fact]
    public void A_record_that_arrives_as_a_json_text_is_read_a_second_time()
    {
        var asObject = JsonNode.Parse("{\"oldExp\":3,\"newExp\":9}");
        // A JSON string whose content is itself JSON, unlike the object above. Both must give the
        // same record, and records compare by the values of their fields.
        var asText = JsonValue.Create("{\"oldExp\":3,\"newExp\":9}");
        Assert.Equal(new ExpRecord { oldExp = 3, newExp = 9 }, ServerResult.ReadAs<ExpRecord>(asObject));
        Assert.Equal(new ExpRecord { oldExp = 3, newExp = 9 }, ServerResult.ReadAs<ExpRecord>(asText));
        Assert.True(ServerResult.IsTrue(JsonValue.Create("True")));
        Assert.Equal("No Energy", ServerResult.AsText(JsonValue.Create("No Energy")));
        Assert.False(ServerResult.IsTrue(JsonValue.Create(false)));
    }

    /// <summary>A client signed in as a fresh player with the starting profile.</summary>
    private static async Task<BackendClient> NewPlayerAsync(TestServer server, World world, HttpMessageHandler handler)
    {
        var client = new BackendClient(server.BaseUrl, world.MainThread, handler: handler);
        LoginResult? login = null;
        client.LoginWithDevice(new DeviceLoginRequest("client-" + Guid.NewGuid(), CreateAccount: true), r => login = r, Fail);
        await PumpUntilAsync(world, () => login is not null);
        JsonNode? setUp = null;
        client.ExecuteFunction("setNewUserData", null, true, r => setUp = r, Fail);
        await PumpUntilAsync(world, () => setUp is not null);
        return client;
    }

    /// <summary>
    /// Runs a call that is expected to fail and returns its error. The call is given as a function
    /// from the client to one that takes the success and failure callbacks, so methods with
    /// different result types fit the same helper. It waits for either outcome, so an unexpected
    /// success fails at once and not after the last frame.
    /// </summary>
    private static async Task<BackendError> ErrorOfAsync(World world, BackendClient client, Func<BackendClient, Action<Action, Action<BackendError>>> call)
    {
        BackendError? error = null;
        bool succeeded = false;
        call(client)(() => succeeded = true, e => error = e);
        await PumpUntilAsync(world, () => error is not null || succeeded);
        Assert.False(succeeded);
        return error!;
    }

    /// <summary>
    /// Each thread has its own copy, so a callback on another thread reads false even while a frame
    /// is running.
    /// </summary>
    [ThreadStatic]
    private static bool ticking;

    /// <summary>True only on the thread running a frame, while it runs it.</summary>
    private static bool InsideTick() => ticking;

    /// <summary>
    /// Runs frames until the condition holds. The flag is set and cleared around Tick with no await
    /// in between, because after an await the method may continue on another thread, where the flag
    /// has a separate value. The condition is checked once more after the last frame, so an answer
    /// arriving in that frame still counts.
    /// </summary>
    private static async Task PumpUntilAsync(World world, Func<bool> done, int frames = 600)
    {
        for (int frame = 0; frame < frames && !done(); frame++)
        {
            await Task.Delay(10);
            ticking = true;
            world.Tick(1 / 60f);
            ticking = false;
        }

        Assert.True(done(), $"no answer within {frames} frames");
    }

    private static void Fail(BackendError error) => Assert.Fail(error.GenerateErrorReport());

    /// <summary>Fails each call the way its name says, before or after an answer.</summary>
    private sealed class FailingHandler(string failure) : HttpMessageHandler
    {
        /// <summary>
        /// The first three arms throw directly from the call instead of returning a failed task.
        /// The last two answer 200, so the failure only appears when the body is read: a JSON null,
        /// or a number and an array where the records hold a list and a map.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) => failure switch
        {
            "invalid-operation" => throw new InvalidOperationException("The handler is in a bad state."),
            "io" => throw new IOException("The socket broke."),
            "not-supported" => throw new NotSupportedException("Not here."),
            "null-answer" => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("null") }),
            _ => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{\"items\":5,\"currencies\":[]}") }),
        };
    }

    /// <summary>Passes calls to the server; when told to, the next answer arrives at the server's side and is lost on the way back.</summary>
    private sealed class LosesFirstAnswer() : DelegatingHandler(new SocketsHttpHandler())
    {
        public bool LoseNext { get; set; }

        /// <summary>
        /// A concurrent queue, since requests may be sent from other threads than the one reading
        /// it. The key is null for a request without the header.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentQueue<(string Path, string? Key)> Keys { get; } = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Keys.Enqueue(("/" + request.RequestUri!.AbsolutePath.TrimStart('/'), request.Headers.TryGetValues(Routes.IdempotencyKeyHeader, out var values) ? values.Single() : null));
            var response = await base.SendAsync(request, cancellationToken);
            // Checked after the server has answered, so the write is already done there. The flag
            // is cleared before throwing, which lets the repeat through. TaskCanceledException is
            // what HttpClient raises on a timeout.
            if (LoseNext && request.Method == HttpMethod.Post)
            {
                LoseNext = false;
                response.Dispose();
                throw new TaskCanceledException("The answer did not arrive in time.");
            }

            return response;
        }
    }

    public sealed record ExpRecord
    {
        public int oldExp;
        public int newExp;
    }
}
