using Spireward.Backend.Core;
using Spireward.Contracts;

namespace Spireward.Backend.Api;

/// <summary>
/// Resolves the session ticket of every call but the logins and the health check, before anything else runs,
/// so the rate limit and every handler see the calling player.
/// </summary>
internal sealed class SessionMiddleware(RequestDelegate next)
{
    public const string PlayerKey = "spireward.player";

    private static readonly string[] PublicPaths = [Routes.DeviceLogin, Routes.PlatformCode, Routes.PlatformLogin, Routes.Health];

    public async Task InvokeAsync(HttpContext context, AuthService auth)
    {
        var path = context.Request.Path.Value ?? "";
        if (!PublicPaths.Any(p => string.Equals(p, path, StringComparison.OrdinalIgnoreCase)))
        {
            context.Items[PlayerKey] = await auth.ResolveTicketAsync(context.Request.Headers.Authorization.ToString(), context.RequestAborted);
        }

        await next(context);
    }
}
