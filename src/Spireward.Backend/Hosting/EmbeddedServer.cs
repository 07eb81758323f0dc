using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Spireward.Backend.Hosting;

/// <summary>
/// The back-end started inside another process (the game): SQLite in the given file, bound to 127.0.0.1 on a
/// free port. Stop it with <see cref="StopAsync"/> or by disposing it.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private bool stopped;

    private EmbeddedServer(WebApplication app, Uri baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>Where the server answers, such as http://127.0.0.1:41234/.</summary>
    public Uri BaseUrl { get; }

    /// <summary>The server's services, for an operator's tool or a test working in the same process.</summary>
    public IServiceProvider Services => app.Services;

    public static Task<EmbeddedServer> StartAsync(string sqliteFilePath, CancellationToken cancellationToken = default) =>
        StartAsync(sqliteFilePath, null, cancellationToken);

    public static Task<EmbeddedServer> StartAsync(string sqliteFilePath, IReadOnlyDictionary<string, string?>? settings, CancellationToken cancellationToken = default) =>
        StartAsync(sqliteFilePath, settings, null, cancellationToken);

    /// <summary>
    /// Starts the server; <paramref name="settings"/> adds configuration such as "Platform:PublicKeys:KEY_ID", and
    /// <paramref name="clock"/> replaces the machine's clock (a test that plays faster than real time moves the
    /// server's time with the game's, so what the server checks against time holds as it would for a player).
    /// </summary>
    public static Task<EmbeddedServer> StartAsync(string sqliteFilePath, IReadOnlyDictionary<string, string?>? settings, TimeProvider? clock, CancellationToken cancellationToken = default) =>
        StartAsync(sqliteFilePath, settings, clock, null, cancellationToken);

    /// <summary>
    /// Starts the server as above, with its logging set up by <paramref name="logging"/> (a game sends it to its
    /// log file rather than the console); without it the server logs as a standalone one does.
    /// </summary>
    public static async Task<EmbeddedServer> StartAsync(string sqliteFilePath, IReadOnlyDictionary<string, string?>? settings, TimeProvider? clock, Action<ILoggingBuilder>? logging, CancellationToken cancellationToken = default)
    {
        var overrides = new Dictionary<string, string?>(settings ?? new Dictionary<string, string?>())
        {
            ["Storage:Provider"] = "sqlite",
            ["Storage:ConnectionString"] = "Data Source=" + Path.GetFullPath(sqliteFilePath),
        };
        var app = ServerApp.Build([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(overrides);
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            if (clock is not null)
            {
                builder.Services.AddSingleton(clock);
            }

            logging?.Invoke(builder.Logging);
        });
        await app.StartAsync(cancellationToken);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EmbeddedServer(app, new Uri(address.EndsWith('/') ? address : address + "/"));
    }

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (stopped)
        {
            return;
        }

        stopped = true;
        await app.StopAsync(cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await app.DisposeAsync();
    }
}
