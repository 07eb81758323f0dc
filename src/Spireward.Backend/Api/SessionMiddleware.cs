using Spireward.Backend.Core;

namespace Spireward.Backend.Api;

/// <summary>
/// Resolves the session ticket of every call but the logins, the health checks and the API document, after the address's rate
/// limit and before the handler, then spends from the player's own bucket.
/// </summary>
internal sealed class SessionMiddleware(RequestDelegate next, RateLimits limits)
{
    public const string PlayerKey = "spireward.player";

    public async Task InvokeAsync(HttpContext context, AuthService auth)
    {
        // A request that matched no route needs a ticket too, so a stranger learns nothing of which routes exist.
        if (RouteKinds.Of(context) == RouteKind.Player)
        {
            var player = await auth.ResolveTicketAsync(context.Request.Headers.Authorization.ToString(), context.RequestAborted);
            context.Items[PlayerKey] = player;
            limits.SpendForPlayer(player);
        }

        await next(context);
    }
}
