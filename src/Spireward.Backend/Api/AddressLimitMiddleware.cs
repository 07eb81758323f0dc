using Spireward.Contracts;

namespace Spireward.Backend.Api;

/// <summary>Spends from the address's buckets before anything else is done for the request, so a flood of bad tickets never reaches the database.</summary>
internal sealed class AddressLimitMiddleware(RequestDelegate next, RateLimits limits)
{
    private static readonly string[] LoginPaths = [Routes.DeviceLogin, Routes.PlatformCode, Routes.PlatformLogin];

    public Task InvokeAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        if (!string.Equals(path, Routes.Health, StringComparison.OrdinalIgnoreCase))
        {
            limits.SpendForAddress(context, LoginPaths.Any(p => string.Equals(p, path, StringComparison.OrdinalIgnoreCase)));
        }

        return next(context);
    }
}
