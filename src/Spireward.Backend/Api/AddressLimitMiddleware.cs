namespace Spireward.Backend.Api;

/// <summary>Spends from the address's buckets before anything else is done for the request, so a flood of bad tickets never reaches the database.</summary>
internal sealed class AddressLimitMiddleware(RequestDelegate next, RateLimits limits)
{
    public Task InvokeAsync(HttpContext context)
    {
        var kind = RouteKinds.Of(context);
        if (kind != RouteKind.Health)
        {
            limits.SpendForAddress(context, login: kind == RouteKind.Login);
        }

        return next(context);
    }
}
