using Microsoft.Extensions.DependencyInjection.Extensions;
using Spireward.Backend.Api;
using Spireward.Backend.Core;
using Spireward.Backend.Functions;
using Spireward.Backend.Storage;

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
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        configure?.Invoke(builder);
        var settings = builder.Configuration.Get<BackendSettings>() ?? new BackendSettings();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = settings.Limits.MaxBodyBytes);
        AddServices(builder.Services, settings);
        builder.Services.AddHostedService<WebServerRefusals>();

        var app = builder.Build();
        if (settings.Network.TrustedProxies.Count > 0)
        {
            app.UseForwardedHeaders(ForwardedHeaders(settings.Network));
        }

        app.UseMiddleware<RequestLoggingMiddleware>();
        app.UseStatusCodePages(context => ApiErrors.WriteForStatusAsync(context.HttpContext));
        app.UseMiddleware<ErrorHandlingMiddleware>();
        app.UseMiddleware<AddressLimitMiddleware>();
        app.UseMiddleware<SessionMiddleware>();
        app.MapHealthApi();
        app.MapAuthApi();
        app.MapProfileApi();
        app.MapPurchaseApi();
        app.MapEventsApi();
        app.MapFunctionsApi();
        return app;
    }

    internal static void AddServices(IServiceCollection services, BackendSettings settings)
    {
        services.AddSingleton(settings);
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton(_ => GameContent.LoadShipped());
        services.TryAddSingleton<IGameStore>(_ => CreateStore(settings.Storage));
        services.TryAddSingleton<IGameCenterKeySource>(_ => new HttpGameCenterKeySource(new HttpClient { Timeout = TimeSpan.FromSeconds(5) }));
        // The source of every drop; tests put a seeded one in first. It must be safe to share between calls.
        services.TryAddSingleton(Random.Shared);
        services.AddSingleton(sp => new ItemGranter(sp.GetRequiredService<GameContent>(), sp.GetRequiredService<Random>()));
        services.AddSingleton<PlatformKey>();
        services.AddSingleton<AuthService>();
        services.AddSingleton<ProfileService>();
        services.AddSingleton<PurchaseService>();
        services.AddSingleton<ReceiptService>();
        services.AddSingleton<EventService>();
        services.AddSingleton<FunctionService>();
        services.AddSingleton<IServerFunction, SetNewUserData>();
        services.AddSingleton<IServerFunction, StartNewSession>();
        services.AddSingleton<IServerFunction, CheckActiveSession>();
        services.AddSingleton<IServerFunction, FinishSession>();
        services.AddSingleton<IServerFunction, RespawnWithGem>();
        services.AddSingleton<IServerFunction, WatchedAdForEnergy>();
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
        services.AddSingleton<Housekeeping>();
        services.AddSingleton<AdminService>();
        services.AddHostedService<StoreStartup>();
        services.AddHostedService<HousekeepingSchedule>();
        services.AddSingleton<RateLimits>();
    }

    /// <summary>X-Forwarded-For is believed only from the configured proxies; with none, the socket's address is the client's.</summary>
    private static ForwardedHeadersOptions ForwardedHeaders(NetworkSettings network)
    {
        var options = new ForwardedHeadersOptions { ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor, ForwardLimit = null };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var entry in network.TrustedProxies)
        {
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

    public static IGameStore CreateStore(StorageSettings storage) => storage.Provider.ToLowerInvariant() switch
    {
        "sqlite" => new SqliteGameStore(storage.ConnectionString, storage.SqliteSynchronous),
        "postgres" or "postgresql" => new PostgresGameStore(storage.ConnectionString),
        _ => throw new InvalidOperationException($"Storage:Provider must be \"sqlite\" or \"postgres\", not \"{storage.Provider}\"."),
    };
}
