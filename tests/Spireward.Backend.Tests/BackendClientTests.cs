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
        var world = new World(new WorldOptions { InMemoryPrefs = true });
        using var client = new BackendClient(server.BaseUrl, world.MainThread);
        var seen = new List<bool>();

        LoginResult? login = null;
        client.LoginWithDevice(new DeviceLoginRequest("client-" + Guid.NewGuid(), "pc", "linux", true), r => { seen.Add(InsideTick()); login = r; }, Fail);
        await PumpUntilAsync(world, () => login is not null);
        Assert.True(login!.NewlyCreated);
        Assert.Equal(login.PlayerId, client.PlayerId);

        JsonNode? setUp = null, started = null;
        client.ExecuteFunction("setNewUserData", null, true, r => { seen.Add(InsideTick()); setUp = r; }, Fail);
        await PumpUntilAsync(world, () => setUp is not null);
        client.ExecuteFunction("StartNewSession", new { sessionKey = Guid.NewGuid().ToString()[..13] }, true, r => started = r, Fail);
        await PumpUntilAsync(world, () => started is not null);
        Assert.True(ServerResult.IsTrue(setUp));
        Assert.True(ServerResult.IsTrue(started));

        PlayerRecord? record = null;
        client.GetPlayerRecord(r => record = r, Fail);
        await PumpUntilAsync(world, () => record is not null);
        Assert.Equal(15, record!.Currencies["EG"]);
        Assert.Equal([true, true], seen);
    }

    [Fact]
    public async Task Errors_arrive_as_readable_reports_for_refusals_lost_servers_and_silence()
    {
        var server = await fixture.GetAsync(Stores.Sqlite);
        var world = new World(new WorldOptions { InMemoryPrefs = true });
        using var client = new BackendClient(server.BaseUrl, world.MainThread);

        var refused = await ErrorOfAsync(world, client, c => (ok, fail) => c.GetCatalog(_ => ok(), fail));
        Assert.Equal((401, ErrorCodes.NotAuthenticated), (refused.HttpStatus, refused.ErrorCode));
        Assert.Contains("GetCatalog failed: NotAuthenticated (1003, HTTP 401)", refused.GenerateErrorReport(), StringComparison.Ordinal);

        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var silentUrl = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        using (var silent = new BackendClient(silentUrl, world.MainThread, TimeSpan.FromMilliseconds(300)))
        {
            var timeout = await ErrorOfAsync(world, silent, c => (ok, fail) => c.ExecuteFunction("checkActiveSession", new { clientKey = "x" }, true, _ => ok(), fail));
            Assert.Equal(ErrorCodes.Timeout, timeout.ErrorCode);
        }

        listener.Stop();
        using var gone = new BackendClient(silentUrl, world.MainThread);
        var lost = await ErrorOfAsync(world, gone, c => (ok, fail) => c.GetPlayerRecord(_ => ok(), fail));
        Assert.Equal(ErrorCodes.ConnectionFailed, lost.ErrorCode);
    }

    [Fact]
    public void A_record_that_arrives_as_a_json_text_is_read_a_second_time()
    {
        var asObject = JsonNode.Parse("{\"oldExp\":3,\"newExp\":9}");
        var asText = JsonValue.Create("{\"oldExp\":3,\"newExp\":9}");
        Assert.Equal(new ExpRecord { oldExp = 3, newExp = 9 }, ServerResult.ReadAs<ExpRecord>(asObject));
        Assert.Equal(new ExpRecord { oldExp = 3, newExp = 9 }, ServerResult.ReadAs<ExpRecord>(asText));
        Assert.True(ServerResult.IsTrue(JsonValue.Create("True")));
        Assert.Equal("No Energy", ServerResult.AsText(JsonValue.Create("No Energy")));
        Assert.False(ServerResult.IsTrue(JsonValue.Create(false)));
    }

    private static async Task<BackendError> ErrorOfAsync(World world, BackendClient client, Func<BackendClient, Action<Action, Action<BackendError>>> call)
    {
        BackendError? error = null;
        bool succeeded = false;
        call(client)(() => succeeded = true, e => error = e);
        await PumpUntilAsync(world, () => error is not null || succeeded);
        Assert.False(succeeded);
        return error!;
    }

    [ThreadStatic]
    private static bool ticking;

    /// <summary>True only on the thread running a frame, while it runs it.</summary>
    private static bool InsideTick() => ticking;

    private static async Task PumpUntilAsync(World world, Func<bool> done)
    {
        for (int frame = 0; frame < 600 && !done(); frame++)
        {
            await Task.Delay(10);
            ticking = true;
            world.Tick(1 / 60f);
            ticking = false;
        }

        Assert.True(done(), "no answer within 600 frames");
    }

    private static void Fail(BackendError error) => Assert.Fail(error.GenerateErrorReport());

    public sealed record ExpRecord
    {
        public int oldExp;
        public int newExp;
    }
}
