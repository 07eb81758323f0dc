using Spireward.Backend.Core;
using Spireward.Backend.Storage;

namespace Spireward.Backend.Api;

/// <summary>
/// Resolves the session ticket of every call but the logins, the health checks and the API document, after the
/// address's rate limit and before the handler, then spends from the player's own bucket. Where the store can check
/// a ticket in a unit's first round trip, a route whose every answer comes from a unit for the ticket's own player
/// (<see cref="RouteKinds.ChecksTicketInUnit"/>) leaves the look-up to that unit; a refusal raised before the
/// ticket was checked (a malformed body, an unknown function) still answers a bad ticket first.
/// </summary>
internal sealed class SessionMiddleware(RequestDelegate next, RateLimits limits, IGameStore store)
{
    public const string PlayerKey = "spireward.player";

    public async Task InvokeAsync(HttpContext context, AuthService auth)
    {
        // A request that matched no route needs a ticket too, so a stranger learns nothing of which routes exist.
        if (RouteKinds.Of(context) != RouteKind.Player)
        {
            await next(context);
            return;
        }

        var authorization = context.Request.Headers.Authorization.ToString();
        if (store.ChecksTicketsInUnits && RouteKinds.ChecksTicketInItsUnit(context) && auth.CheckOf(authorization, limits.SpendForPlayer) is { } check)
        {
            context.Items[PlayerKey] = check.PlayerId;
            TicketCheck.Current = check;
            try
            {
                await next(context);
            }
            catch (Exception ex) when (!check.Settled && ex is not OperationCanceledException)
            {
                // Whatever failed before the ticket was checked, a bad ticket is the answer; a good one lets the failure stand.
                TicketCheck.Current = null;
                limits.SpendForPlayer(await auth.ResolveTicketAsync(authorization, context.RequestAborted));
                throw;
            }
            finally
            {
                TicketCheck.Current = null;
            }

            // Every answer of these routes comes from a unit, but should one not, the ticket is still looked up before it goes.
            if (!check.Settled && !context.Response.HasStarted)
            {
                limits.SpendForPlayer(await auth.ResolveTicketAsync(authorization, context.RequestAborted));
            }

            return;
        }

        var player = await auth.ResolveTicketAsync(authorization, context.RequestAborted);
        context.Items[PlayerKey] = player;
        limits.SpendForPlayer(player);
        await next(context);
    }
}
