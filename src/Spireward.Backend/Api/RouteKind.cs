namespace Spireward.Backend.Api;

/// <summary>
/// What a route is to the middleware that runs before its handler: whether it needs a ticket and which buckets it
/// spends. It is read from the endpoint the request matched, never from the path's text, so a path written another
/// way (a trailing slash, other casing) that reaches a handler is judged as that handler's route.
/// </summary>
internal enum RouteKind
{
    /// <summary>Needs a ticket; spends the address's and the player's buckets. Also any request that matched no route.</summary>
    Player,

    /// <summary>A login: no ticket, and the address's login bucket as well as its own.</summary>
    Login,

    /// <summary>The liveness check: no ticket and no bucket.</summary>
    Health,

    /// <summary>No ticket, and the address's bucket like any route: readiness and the API document.</summary>
    Public,
}

internal sealed record RouteKindMetadata(RouteKind Kind);

/// <summary>A player's route whose every answer comes from a unit of work for the ticket's own player.</summary>
internal sealed record TicketInUnitMetadata;

internal static class RouteKinds
{
    public static TBuilder Is<TBuilder>(this TBuilder builder, RouteKind kind)
        where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(new RouteKindMetadata(kind));

    /// <summary>
    /// Marks a player's route whose every answer comes from a unit of work for the ticket's own player, so a store
    /// that can check the ticket in that unit's first round trip does (the ticket costs no round trip of its own).
    /// </summary>
    public static TBuilder ChecksTicketInUnit<TBuilder>(this TBuilder builder)
        where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(new TicketInUnitMetadata());

    public static bool ChecksTicketInItsUnit(HttpContext context) =>
        context.GetEndpoint()?.Metadata.GetMetadata<TicketInUnitMetadata>() is not null;

    public static RouteKind Of(HttpContext context) =>
        context.GetEndpoint()?.Metadata.GetMetadata<RouteKindMetadata>()?.Kind ?? RouteKind.Player;
}
