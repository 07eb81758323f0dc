using Spireward.Backend.Hosting;
using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Backend.Api;

internal static class HealthApi
{
    private static readonly TimeSpan PingTimeout = TimeSpan.FromSeconds(2);

    public static void MapHealthApi(this IEndpointRouteBuilder app)
    {
        // Liveness: the process answers. It never touches the database, so a slow or lost database does not
        // get a healthy node restarted.
        app.MapGet(Routes.Health, () => HttpContextExtensions.Json(new HealthResponse("ok")))
            .Is(RouteKind.Health).Answers<HealthResponse>();

        // Readiness: whether this node should be sent players. It says no from the moment the node starts
        // stopping, so a load balancer moves traffic away before the node stops taking connections.
        app.MapGet(Routes.Ready, async (IGameStore store, NodeState node, CancellationToken cancellationToken) =>
        {
            if (node.Stopping)
            {
                return Results.Json(new HealthResponse("stopping"), WireJson.Options, statusCode: StatusCodes.Status503ServiceUnavailable);
            }

            // A database that does not answer within the load balancer's own check timeout is as good as gone.
            using var bounded = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            bounded.CancelAfter(PingTimeout);
            bool answered;
            try
            {
                answered = await store.PingAsync(bounded.Token);
            }
            catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
            {
                answered = false;
            }

            return answered
                ? HttpContextExtensions.Json(new HealthResponse("ok"))
                : Results.Json(new HealthResponse("store unavailable"), WireJson.Options, statusCode: StatusCodes.Status503ServiceUnavailable);
        }).Is(RouteKind.Public).Answers<HealthResponse>().Produces<HealthResponse>(StatusCodes.Status503ServiceUnavailable);
    }
}
