using Spireward.Backend.Core;
using Spireward.Contracts;

namespace Spireward.Backend.Api;

/// <summary>
/// Resolves the session ticket of every call but the logins and the health check, after the address's rate
/// limit and before the handler, then spends from the player's own bucket.
/// </summary>
internal sealed class SessionMiddleware(RequestDelegate next, RateLimits limits)
{
    public const string PlayerKey = "spireward.player";

    private static readonly string[] PublicPaths = [Routes.DeviceLogin, Routes.PlatformCode, Routes.PlatformLogin, Routes.Health];

    public async Task InvokeAsync(HttpContext context, AuthService auth)
    {
        var path = context.Request.Path.Value ?? "";
        if (!PublicPaths.Any(p => string.Equals(p, path, StringComparison.OrdinalIgnoreCase)))
        {
            var player = await auth.ResolveTicketAsync(context.Request.Headers.Authorization.ToString(), context.RequestAborted);
            context.Items[PlayerKey] = player;
            limits.SpendForPlayer(player);
        }

        await next(context);
    }
}
