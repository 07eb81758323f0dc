/*
 * Maps the route that records an event for the signed-in player, whose id comes from the resolved
 * ticket and not from the body.
 */
using Spireward.Backend.Core;
using Spireward.Contracts;

namespace Spireward.Backend.Api;

internal static class EventsApi
{
    public static void MapEventsApi(this IEndpointRouteBuilder app)
    {
        app.MapPost(Routes.Events, async (HttpContext context, EventService events) =>
        {
            // Awaited first, so success is answered only after the write returns.
            await events.WriteAsync(context.PlayerId(), await context.ReadBodyAsync<PlayerEventRequest>(), context.RequestAborted);
            return HttpContextExtensions.Json(new EventRecordedResponse(true));
        }).Reads<PlayerEventRequest>().Answers<EventRecordedResponse>();
    }
}
