/*
 * Runs the backend as a separate process on a scratch SQLite file and asks it to terminate while a
 * login is half uploaded. The test then follows the shutdown in order: readiness turns 503 while
 * liveness stays 200, new connections are refused, the held login completes, and the process exits
 * with 0. SlowBody makes this possible by pausing the upload until SendRest is called, and
 * AcceptsAsync probes the port without using HTTP. The log lines are read last, once the process
 * has exited.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spireward.Backend.Tests.Support;
using Spireward.Contracts;

namespace Spireward.Backend.Tests;

/// <summary>A node stopped with SIGTERM, as a service manager or an orchestrator stops it.</summary>
public sealed class GracefulStopTests
{
    [Fact]
    public async Task Sigterm_fails_readiness_first_then_stops_accepting_finishes_the_request_in_flight_and_exits_0()
    {
        // Declared before the server, so it is disposed after the process that uses it.
        using var file = new ScratchSqliteFile("stop");
        using var server = await ServerProcess.StartAsync(
            file.Path,
            "Shutdown:DrainSeconds=3",
            "Shutdown:RequestTimeoutSeconds=15",
            "Logging:Console:FormatterName=json",
            "Logging:LogLevel:Spireward=Information");
        using var http = new HttpClient { BaseAddress = server.BaseUrl, Timeout = TimeSpan.FromSeconds(30) };
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(Routes.Ready)).StatusCode);

        // A login whose body arrives in two halves, the second only once the node no longer accepts connections.
        var body = new SlowBody(JsonSerializer.SerializeToUtf8Bytes(new DeviceLoginRequest("stop-" + Guid.NewGuid(), CreateAccount: true), WireJson.Options));
        // Deliberately not awaited: the task stays pending until SendRest, which keeps one request
        // in flight across the whole stop.
        var login = http.PostAsync(Routes.DeviceLogin, body);
        await body.HalfSent.Task.WaitAsync(TimeSpan.FromSeconds(10));

        server.Terminate();
        // A client of its own has its own connection pool, so these checks open a new connection
        // instead of reusing one from before the signal.
        using (var checker = new HttpClient { BaseAddress = server.BaseUrl, Timeout = TimeSpan.FromSeconds(5) })
        {
            // The signal arrives on its own time; within the drain the node still answers, and says it is stopping.
            var signalled = DateTime.UtcNow.AddSeconds(2);
            var ready = await checker.GetAsync(Routes.Ready);
            // The polling ends after 2 seconds, inside the 3-second drain; the last answer is the
            // one asserted on.
            while (ready.StatusCode == HttpStatusCode.OK && DateTime.UtcNow < signalled)
            {
                await Task.Delay(20);
                ready = await checker.GetAsync(Routes.Ready);
            }

            Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
            Assert.Equal("stopping", (await ready.Content.ReadFromJsonAsync<HealthResponse>(WireJson.Options))!.Status);
            Assert.Equal(HttpStatusCode.OK, (await checker.GetAsync(Routes.Health)).StatusCode);
        }

        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (await AcceptsAsync(server.BaseUrl))
        {
            Assert.True(DateTime.UtcNow < deadline, "the node still accepts connections long after its drain");
            await Task.Delay(100);
        }

        // Sent only after a connect has failed. The two polling budgets add up to 12 seconds,
        // below the 15 set for the request timeout.
        body.SendRest();
        var answer = await login;
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.False(string.IsNullOrEmpty((await answer.Content.ReadFromJsonAsync<LoginResult>(WireJson.Options))!.SessionTicket));
        Assert.Equal(0, await server.ExitCodeAsync(TimeSpan.FromSeconds(30)));

        // Request lines were JSON objects with their fields, the login's among them.
        var requests = server.Output
            .Where(line => line.StartsWith('{'))
            .Select(line => JsonNode.Parse(line)!)
            .Where(line => ((string?)line["Category"])?.EndsWith("RequestLoggingMiddleware", StringComparison.Ordinal) == true)
            .ToList();
        Assert.Contains(requests, r => (string?)r["State"]!["Path"] == Routes.DeviceLogin && (int?)r["State"]!["Status"] == 200);
    }

    /// <summary>
    /// Tries a bare TCP connect over IPv4. Only a socket error counts as a refusal; other
    /// exceptions fail the test.
    /// </summary>
    private static async Task<bool> AcceptsAsync(Uri url)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            await socket.ConnectAsync(url.Host, url.Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>A request body sent in two halves, the second when the test says so.</summary>
    private sealed class SlowBody : HttpContent
    {
        private readonly byte[] bytes;
        /// <summary>
        /// Asynchronous continuations keep SendRest from running the rest of the upload inside the
        /// test's own call.
        /// </summary>
        private readonly TaskCompletionSource rest = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public SlowBody(byte[] bytes)
        {
            this.bytes = bytes;
            Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json") { CharSet = Encoding.UTF8.WebName };
        }

        public TaskCompletionSource HalfSent { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void SendRest() => rest.SetResult();

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            // Integer division gives an odd byte to the second half: 81 bytes go out as 40 and
            // then 41.
            int half = bytes.Length / 2;
            await stream.WriteAsync(bytes.AsMemory(0, half));
            // Without the flush the first half could sit in a client buffer, and HalfSent would
            // announce bytes that never left.
            await stream.FlushAsync();
            HalfSent.SetResult();
            await rest.Task;
            await stream.WriteAsync(bytes.AsMemory(half));
        }

        /// <summary>
        /// A known length is sent as Content-Length, so the server can tell that the body is still
        /// incomplete after the first half.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = bytes.Length;
            return true;
        }
    }
}
