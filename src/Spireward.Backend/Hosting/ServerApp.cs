/*
 * Assembles the web application in a fixed order: the caller's callback, the settings, the service
 * registrations, the middleware, then the endpoints. The settings are read once, after the
 * callback, and that one object steers both the registrations and the pipeline. Build returns the
 * application without starting it; EmbeddedServer, for one, starts it itself and uses the callback
 * to force its storage, address and clock. Much of the wiring depends on order: of middleware, of
 * hosted services, and of replacements that must be registered before the defaults.
 */
using Microsoft.Extensions.DependencyInjection.Extensions;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using Spireward.Backend.Api;
using Spireward.Backend.Core;
using Spireward.Backend.Functions;
using Spireward.Backend.Storage;
using Spireward.Backend.Verification;
using Spireward.Contracts;

namespace Spireward.Backend.Hosting;

/// <summary>Builds the back-end: configuration, services, middleware and one endpoint group per feature.</summary>
public static class ServerApp
{
    /// <summary>
    /// <paramref name="configure"/> runs before the services are added: it can add configuration or replace
    /// the clock, the content or the Game Center key source.
    /// </summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // With the content root at the program's own directory, settings files are found beside
        // the binaries whatever the working directory is.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // Must come before the settings are read below. A configuration source added here is the
        // last one and so wins over files and environment variables.
        configure?.Invoke(builder);
        // Hosting's own request lines repeat ours, and while its logger is on at any level it makes an activity and a
        // log scope for every request.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        // Get returns null when the configuration holds nothing to bind, hence the defaults. Later
        // configuration changes do not reach this object.
        var settings = builder.Configuration.Get<BackendSettings>() ?? new BackendSettings();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = settings.Limits.MaxBodyBytes);
        AddServices(builder.Services, settings);
        builder.Services.AddHostedService<WebServerRefusals>();

        var app = builder.Build();
        // Comes first so that the middleware after it sees the client's address, not the proxy's.
        if (settings.Network.TrustedProxies.Count > 0)
        {
            app.UseForwardedHeaders(ForwardedHeaders(settings.Network));
        }

        // Middleware runs in this order on the way in and in reverse on the way out, so logging,
        // placed outside the error steps, sees the status they settled on.
        app.UseMiddleware<RequestLoggingMiddleware>();
        // Runs only for a 400 to 599 response that has no body yet, such as the 404 of an unknown
        // path.
        app.UseStatusCodePages(context => ApiErrors.WriteForStatusAsync(context.HttpContext));
        app.UseMiddleware<ErrorHandlingMiddleware>();
        app.UseMiddleware<AddressLimitMiddleware>();
        if (settings.Metrics.Enabled)
        {
            var metrics = settings.Metrics;
            // Port 0 answers on any port. With another value, a request for the path on a
            // different port falls through to the steps below. The check opens no port itself.
            // Scrapes are answered here, before the session middleware.
            app.UseOpenTelemetryPrometheusScrapingEndpoint(
                meterProvider: null,
                predicate: context => context.Request.Path == metrics.Path && (metrics.Port == 0 || context.Connection.LocalPort == metrics.Port),
                path: null,
                configureBranchedPipeline: null,
                optionsName: null);
        }

        app.UseMiddleware<SessionMiddleware>();
        app.MapOpenApi(ApiDocument.Route).Is(RouteKind.Public);
        app.MapHealthApi();
        app.MapAuthApi();
        app.MapProfileApi();
        app.MapPurchaseApi();
        app.MapEventsApi();
        app.MapFunctionsApi();
        return app;
    }

    /// <summary>
    /// TryAdd keeps what the callback registered earlier. The plain Add calls come later than the
    /// callback, so for a single service they win over its registration.
    /// </summary>
    internal static void AddServices(IServiceCollection services, BackendSettings settings)
    {
        services.AddSingleton(settings);
        // Stays outside the metrics switch because BackendMetrics needs IMeterFactory even when
        // nothing is exported.
        services.AddMetrics();
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton(_ => GameContent.LoadShipped());
        // The factory runs at first use, so an unknown provider throws then and not in Build. A
        // store registered by the callback is not wrapped in the meter.
        services.TryAddSingleton<IGameStore>(sp => new MeteredGameStore(CreateStore(settings.Storage), sp.GetRequiredService<BackendMetrics>()));
        services.TryAddSingleton<IGameCenterKeySource>(_ => new HttpGameCenterKeySource(new HttpClient { Timeout = TimeSpan.FromSeconds(5) }));
        // The source of every drop; tests put a seeded one in first. It must be safe to share between calls.
        services.TryAddSingleton(Random.Shared);
        services.TryAddSingleton<RunSeeds>();
        services.AddSingleton(sp => new ItemGranter(sp.GetRequiredService<GameContent>(), sp.GetRequiredService<Random>()));
        services.AddSingleton<PlatformKey>();
        services.AddSingleton<AuthService>();
        services.AddSingleton<ProfileService>();
        services.AddSingleton<PurchaseService>();
        services.AddSingleton<PlatformPublicKeys>();
        services.AddSingleton<PlayerTokenIssuer>();
        services.AddSingleton<PlatformStoreClient>();
        services.AddSingleton<ReceiptService>();
        services.AddSingleton<RefundService>();
        services.AddSingleton<EventService>();
        services.AddSingleton<FunctionService>();
        // Registrations under one interface add up, and a consumer asking for IEnumerable of it
        // gets them all; TryAddSingleton would keep only the first. A new server function needs
        // its own line here.
        services.AddSingleton<IServerFunction, SetNewUserData>();
        services.AddSingleton<IServerFunction, StartNewSession>();
        services.AddSingleton<IServerFunction, CheckActiveSession>();
        services.AddSingleton<IServerFunction, FinishSession>();
        services.AddSingleton<IServerFunction, RespawnWithGem>();
        services.AddSingleton<IServerFunction, WatchedAdForEnergy>();
        services.AddSingleton<IServerFunction, WatchedAdInRun>();
        services.AddSingleton<IServerFunction, UpgradeItem>();
        services.AddSingleton<IServerFunction, FuseItem>();
        services.AddSingleton<IServerFunction, RecyleItem>();
        services.AddSingleton<IServerFunction, UpgradeHero>();
        services.AddSingleton<IServerFunction, UpgradePerk>();
        services.AddSingleton<IServerFunction, OpenChest>();
        services.AddSingleton<IServerFunction, OpenResourceChest>();
        services.AddSingleton<IServerFunction, WatchedAdForGoldenChest>();
        services.AddSingleton<IServerFunction, CompletedTimeForDiamondChest>();
        services.AddSingleton<IServerFunction, OpenContainer>();
        services.AddSingleton<IServerFunction, UnlockBasicContainer>();
        services.AddSingleton<IServerFunction, ResetDailyPack>();
        services.AddSingleton<IServerFunction, WatchedAdForDailyPack>();
        services.AddSingleton<IServerFunction, BoughtDailyPack>();
        services.AddSingleton<IServerFunction, BoughtChapterPack>();
        services.AddSingleton<IServerFunction, GetTimeBonus>();
        services.AddSingleton<IServerFunction, ClaimTimeBonus>();
        services.AddSingleton<IServerFunction, GetRunVerification>();
        services.TryAddSingleton<IRunReplays, GameRunReplays>();
        services.AddSingleton<RunVerificationSignal>();
        services.AddSingleton<RunReplayCheck>();
        services.AddSingleton<Housekeeping>();
        services.AddSingleton<AdminService>();
        // The web server's own hosted service is added last, when the application is built, so no
        // request is accepted before this start completes, and if it throws the host does not
        // start.
        services.AddHostedService<StoreStartup>();

        // Hosted services start in this order, each once the one before has started: the replay workers claim their
        // first job only after the schema is migrated, or their write and the migration's wait on each other's lock.
        services.AddHostedService<RunVerifier>();
        services.AddHostedService<HousekeepingSchedule>();
        services.AddHostedService<RefundSchedule>();
        services.AddSingleton<RateLimits>();
        services.AddSingleton<BackendMetrics>();
        // Has to be one shared instance: GracefulStop sets the flag that others read.
        services.AddSingleton<NodeState>();
        services.AddHostedService<GracefulStop>();
        // The host's timeout covers the whole stop, drain included, so the two are added: a drain
        // of 10 s and 20 s for requests give 30 s, and 20 s remain once the drain is over.
        services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(settings.Shutdown.DrainSeconds + settings.Shutdown.RequestTimeoutSeconds));
        // The document describes the wire as WireJson writes it: the same names, nullability and number rules.
        services.ConfigureHttpJsonOptions(json =>
        {
            // Only these four options are copied; another one changed in WireJson.Options has to
            // be added here too, or the document drifts from the wire.
            var wire = WireJson.Options;
            json.SerializerOptions.PropertyNamingPolicy = wire.PropertyNamingPolicy;
            json.SerializerOptions.RespectNullableAnnotations = wire.RespectNullableAnnotations;
            json.SerializerOptions.RespectRequiredConstructorParameters = wire.RespectRequiredConstructorParameters;
            json.SerializerOptions.NumberHandling = wire.NumberHandling;
        });
        services.AddApiDocument();
        if (settings.Metrics.Enabled)
        {
            // The scraping endpoint in Build needs the meter provider registered here, so both
            // hang on the same setting.
            services.AddOpenTelemetry()
                .ConfigureResource(resource => resource.AddService("spireward-backend"))
                .WithMetrics(metrics => metrics
                    .AddAspNetCoreInstrumentation()
                    .AddMeter(BackendMetrics.MeterName, "Npgsql", "Microsoft.AspNetCore.Server.Kestrel")
                    .AddPrometheusExporter(prometheus => prometheus.ScrapeResponseCacheDurationMilliseconds = 0));
        }
    }

    /// <summary>X-Forwarded-For is believed only from the configured proxies; with none, the socket's address is the client's.</summary>
    private static ForwardedHeadersOptions ForwardedHeaders(NetworkSettings network)
    {
        // With no limit the header is read from the right for as long as the sender is a known
        // proxy. For "A, B, P2" arriving from P1, with P1 and P2 trusted, the client is B; A,
        // which the client may have written itself, is ignored.
        var options = new ForwardedHeadersOptions { ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor, ForwardLimit = null };
        // The lists start with loopback in them; clearing leaves only the configured entries.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var entry in network.TrustedProxies)
        {
            // A slash marks a network in prefix notation, anything else a single address. A
            // malformed entry throws, which makes Build fail.
            if (entry.Contains('/', StringComparison.Ordinal))
            {
                options.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(entry));
            }
            else
            {
                options.KnownProxies.Add(System.Net.IPAddress.Parse(entry));
            }
        }

        return options;
    }

    /// <summary>
    /// The provider's case does not matter: "SQLite" and "sqlite" choose the same store. Each call
    /// makes a new, unmetered store.
    /// </summary>
    public static IGameStore CreateStore(StorageSettings storage) => storage.Provider.ToLowerInvariant() switch
    {
        "sqlite" => new SqliteGameStore(storage.ConnectionString, storage.SqliteSynchronous),
        "postgres" or "postgresql" => new PostgresGameStore(storage.ConnectionString),
        _ => throw new InvalidOperationException($"Storage:Provider must be \"sqlite\" or \"postgres\", not \"{storage.Provider}\"."),
    };
}
