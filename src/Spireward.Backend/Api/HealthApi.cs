using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Backend.Api;

internal static class HealthApi
{
    public static void MapHealthApi(this IEndpointRouteBuilder app)
    {
        app.MapGet(Routes.Health, async (IGameStore store, CancellationToken cancellationToken) =>
            await store.PingAsync(cancellationToken)
                ? Results.Json(new { status = "ok" })
                : Results.Json(new { status = "store unavailable" }, statusCode: 503))
            .Is(RouteKind.Health);
    }
}
