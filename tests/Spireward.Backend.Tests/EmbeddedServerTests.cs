/*
 * Starts the embedded server inside the test process on a database file in a temporary folder and
 * talks to it over HTTP. One test stops it and starts a second one on the same file to see whether
 * the account is still there. The other collects the log output of a first start and looks for
 * complaints about the replay queue. Servers are disposed before the folder is deleted, because
 * they hold the database file open.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.Logging;
using Spireward.Backend.Hosting;
using Spireward.Contracts;

namespace Spireward.Backend.Tests;

public sealed class EmbeddedServerTests
{
    [Fact]
    public async Task The_embedded_server_answers_on_loopback_keeps_its_file_and_stops()
    {
        var folder = Path.Combine(Path.GetTempPath(), "spireward-embedded-" + Guid.NewGuid().ToString("N"));
        // Neither the folder nor its subfolder exists yet, so starting the server has to create
        // both.
        var file = Path.Combine(folder, "profile", "spireward.db");
        try
        {
            string playerId;
            var device = "embedded-" + Guid.NewGuid();
            await using (var server = await EmbeddedServer.StartAsync(file))
            {
                Assert.Equal("127.0.0.1", server.BaseUrl.Host);
                using var http = new HttpClient { BaseAddress = server.BaseUrl };
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(Routes.Health)).StatusCode);
                var login = await (await http.PostAsJsonAsync(Routes.DeviceLogin, new DeviceLoginRequest(device, CreateAccount: true), WireJson.Options))
                    .Content.ReadFromJsonAsync<LoginResult>(WireJson.Options);
                playerId = login!.PlayerId;
                // Stopped explicitly inside the using block, so the request below meets a stopped
                // server. The disposal that follows must therefore cope with a server that is
                // already stopped.
                await server.StopAsync();
                // With nobody listening any more the connection itself fails, which HttpClient
                // reports as an exception and not as a status.
                await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(Routes.Health));
            }

            Assert.True(File.Exists(file));
            await using var again = await EmbeddedServer.StartAsync(file);
            using var client = new HttpClient { BaseAddress = again.BaseUrl };
            var second = await (await client.PostAsJsonAsync(Routes.DeviceLogin, new DeviceLoginRequest(device, CreateAccount: false), WireJson.Options))
                .Content.ReadFromJsonAsync<LoginResult>(WireJson.Options);
            // The second login may not create an account, so getting the same id means it was read
            // from the file.
            Assert.Equal(playerId, second!.PlayerId);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_first_start_has_its_schema_before_the_replay_workers_first_look_at_their_queue()
    {
        var folder = Path.Combine(Path.GetTempPath(), "spireward-embedded-" + Guid.NewGuid().ToString("N"));
        var lines = new ConcurrentQueue<string>();
        try
        {
            await using (var server = await EmbeddedServer.StartAsync(Path.Combine(folder, "fresh.db"), null, null, logging => logging.AddProvider(new Lines(lines))))
            {
                // A write goes through the store's one writer after the workers' first claim, so that claim has been answered.
                using var http = new HttpClient { BaseAddress = server.BaseUrl };
                // The answer is needed only as a signal that the write went through; the account
                // itself is not used again.
                var login = await http.PostAsJsonAsync(Routes.DeviceLogin, new DeviceLoginRequest("fresh-" + Guid.NewGuid(), CreateAccount: true), WireJson.Options);
                Assert.Equal(HttpStatusCode.OK, login.StatusCode);
            }

            // Checked after the server has been disposed, so lines logged during shutdown count
            // too.
            Assert.DoesNotContain(lines, line => line.Contains("replay queue", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Acts as provider and logger at once: each category gets this same object, so all messages
    /// end up in one queue. The queue is concurrent because the server logs from several threads.
    /// </summary>
    private sealed class Lines(ConcurrentQueue<string> lines) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Keeps only the formatted message. The exception is passed to the formatter, so its text
        /// appears only if the formatter includes it, and checks on these lines should look for
        /// words of the message.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(formatter(state, exception));

        /// <summary>
        /// Nothing to release: the queue belongs to the test, which reads it after the server has
        /// disposed its providers.
        /// </summary>
        public void Dispose()
        {
        }
    }
}
