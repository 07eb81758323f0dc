using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Spireward.Backend.Core;
using Spireward.Backend.Hosting;
using Spireward.Contracts;

namespace Spireward.Backend.Tests.Support;

/// <summary>
/// The real back-end on 127.0.0.1 with a free port, on a temporary SQLite file or the test PostgreSQL.
/// Each test makes its own players, so a server can be shared; <see cref="RestartAsync"/> starts a new
/// server on the same data.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>The platform service's signing key in these tests; the servers trust its public half.</summary>
    public static readonly ECDsa PlatformKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static string PlatformKeyId { get; } = PlatformSignature.KeyIdOf(PlatformKey);

    /// <summary>The key the servers sign player tokens for the platform service with.</summary>
    public static readonly ECDsa PlayerTokenKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>A reward token of an advertisement watched to its end, as the platform service signs it.</summary>
    public static string AdToken(string playerId, string adPlace, DateTimeOffset at) => AdRewardToken.Create(PlatformKey, PlatformKeyId, playerId, adPlace, at);

    private readonly string kind;
    private readonly string connectionString;
    private readonly Dictionary<string, string?> extra;
    private readonly IGameCenterKeySource? keySource;
    private readonly Random? random;
    private readonly string? sqliteFile;
    private WebApplication? app;
    private Action<WebApplicationBuilder>? configure;

    private TestServer(string kind, ManualClock clock, IReadOnlyDictionary<string, string?>? settings, IGameCenterKeySource? keySource, Random? random)
    {
        this.kind = kind;
        Clock = clock;
        this.keySource = keySource;
        this.random = random;
        extra = new Dictionary<string, string?>(settings ?? new Dictionary<string, string?>());
        if (kind == Stores.Sqlite)
        {
            sqliteFile = Path.Combine(Path.GetTempPath(), "spireward-test-" + Guid.NewGuid().ToString("N") + ".db");
            connectionString = "Data Source=" + sqliteFile;
        }
        else
        {
            // Test servers share one PostgreSQL of 100 connections, and their calls race in dozens: each keeps to a small pool.
            connectionString = (Stores.PostgresConnectionString ?? throw new InvalidOperationException("SPIREWARD_TEST_POSTGRES is not set")) + ";Maximum Pool Size=10";
        }
    }

    public ManualClock Clock { get; }

    public Uri BaseUrl { get; private set; } = null!;

    public IServiceProvider Services => app!.Services;

    public string? SqliteFile => sqliteFile;

    /// <summary>The database the server opens: its own unless the settings name another.</summary>
    public string ConnectionString => extra.GetValueOrDefault("Storage:ConnectionString") ?? connectionString;

    /// <summary>"sqlite" or "postgres".</summary>
    public string Kind => kind;

    /// <summary>
    /// Starts a server; <paramref name="random"/> replaces the source of every drop (seeded, for one caller at a time),
    /// and <paramref name="configure"/> can replace services, such as the store, or add a log sink.
    /// </summary>
    public static async Task<TestServer> StartAsync(
        string kind, IReadOnlyDictionary<string, string?>? settings = null, IGameCenterKeySource? keySource = null, Random? random = null, Action<WebApplicationBuilder>? configure = null)
    {
        var server = new TestServer(kind, new ManualClock(new DateTimeOffset(2030, 5, 17, 10, 0, 0, TimeSpan.Zero)), settings, keySource, random) { configure = configure };
        await server.StartCoreAsync();
        return server;
    }

    public HttpClient NewClient() => new() { BaseAddress = BaseUrl, Timeout = TimeSpan.FromSeconds(30) };

    public async Task RestartAsync()
    {
        await StopAsync();
        await StartCoreAsync();
    }

    private async Task StartCoreAsync()
    {
        var settings = new Dictionary<string, string?>
        {
            ["Storage:Provider"] = kind,
            ["Storage:ConnectionString"] = connectionString,
            ["Storage:SqliteSynchronous"] = "NORMAL",
            ["Platform:PublicKeys:" + PlatformKeyId] = PlatformKey.ExportSubjectPublicKeyInfoPem(),
            ["Secrets:PlayerTokenKey"] = PlayerTokenKey.ExportPkcs8PrivateKeyPem(),
            ["Limits:Burst"] = "1000",
            ["Limits:RequestsPerSecond"] = "1000",
            ["Limits:AddressBurst"] = "100000",
            ["Limits:AddressRequestsPerSecond"] = "100000",
            ["Limits:LoginBurst"] = "100000",
            ["Limits:LoginsPerSecond"] = "100000",
            // Housekeeping prunes by the server's clock across the whole database, which tests share: a test runs it itself.
            ["Housekeeping:IntervalMinutes"] = "0",
            ["Logging:LogLevel:Default"] = "Warning",
            ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning",
        };
        foreach (var (key, value) in extra)
        {
            settings[key] = value;
        }

        app = ServerApp.Build([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(settings);
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            builder.Services.AddSingleton<TimeProvider>(Clock);
            if (keySource is not null)
            {
                builder.Services.AddSingleton(keySource);
            }

            if (random is not null)
            {
                builder.Services.AddSingleton(random);
            }

            configure?.Invoke(builder);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = new Uri(address + "/");
    }

    private async Task StopAsync()
    {
        if (app is not null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
            app = null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        if (sqliteFile is not null)
        {
            foreach (var file in new[] { sqliteFile, sqliteFile + "-wal", sqliteFile + "-shm" })
            {
                File.Delete(file);
            }
        }
    }
}
