using System.Threading.RateLimiting;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Spireward.Backend.Api;
using Spireward.Backend.Core;
using Spireward.Backend.Functions;
using Spireward.Backend.Storage;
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
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        configure?.Invoke(builder);
        var settings = builder.Configuration.Get<BackendSettings>() ?? new BackendSettings();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = settings.Limits.MaxBodyBytes);
        AddServices(builder.Services, settings);

        var app = builder.Build();
        app.UseMiddleware<RequestLoggingMiddleware>();
        app.UseStatusCodePages(context => ApiErrors.WriteForStatusAsync(context.HttpContext));
        app.UseMiddleware<ErrorHandlingMiddleware>();
        app.UseMiddleware<SessionMiddleware>();
        app.UseRateLimiter();
        app.MapHealthApi();
        app.MapAuthApi();
        app.MapProfileApi();
        app.MapPurchaseApi();
        app.MapEventsApi();
        app.MapFunctionsApi();
        return app;
    }

    private static void AddServices(IServiceCollection services, BackendSettings settings)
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
        services.AddHostedService<StoreStartup>();
        services.AddRateLimiter(options =>
        {
            options.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                RateLimitPartition.GetTokenBucketLimiter(PartitionOf(context), _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = Math.Max(1, settings.Limits.Burst),
                    TokensPerPeriod = Math.Max(1, settings.Limits.RequestsPerSecond),
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
            options.OnRejected = (rejected, _) => new ValueTask(ApiErrors.WriteAsync(
                rejected.HttpContext, 429, "TooManyRequests", ErrorCodes.TooManyRequests, "Too many requests; slow down and try again shortly."));
        });
    }

    /// <summary>Signed-in calls share their player's bucket; logins share their address's.</summary>
    private static string PartitionOf(HttpContext context) =>
        context.Items.TryGetValue(SessionMiddleware.PlayerKey, out var player) && player is string id
            ? "player:" + id
            : "address:" + context.Connection.RemoteIpAddress;

    public static IGameStore CreateStore(StorageSettings storage) => storage.Provider.ToLowerInvariant() switch
    {
        "sqlite" => new SqliteGameStore(storage.ConnectionString, storage.SqliteSynchronous),
        "postgres" or "postgresql" => new PostgresGameStore(storage.ConnectionString),
        _ => throw new InvalidOperationException($"Storage:Provider must be \"sqlite\" or \"postgres\", not \"{storage.Provider}\"."),
    };
}
