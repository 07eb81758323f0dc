/*
 * Maps the routes for logging in, signing out, platform tokens and Game Center links. Handlers
 * read the body where there is one, call AuthService or PlayerTokenIssuer, and wrap the result as
 * JSON. The three routes marked Login work without a ticket; the others carry no mark, so they
 * count as player routes and rely on the ticket having been resolved beforehand.
 */
using Spireward.Backend.Core;
using Spireward.Contracts;

namespace Spireward.Backend.Api;

internal static class AuthApi
{
    public static void MapAuthApi(this IEndpointRouteBuilder app)
    {
        // The body is read before the service is called, so a malformed one is refused without
        // reaching AuthService.
        app.MapPost(Routes.DeviceLogin, async (HttpContext context, AuthService auth) =>
            HttpContextExtensions.Json(await auth.LoginWithDeviceAsync(await context.ReadBodyAsync<DeviceLoginRequest>(), context.RequestAborted)))
            .Is(RouteKind.Login).Reads<DeviceLoginRequest>().Answers<LoginResult>();

        app.MapPost(Routes.PlatformCode, async (HttpContext context, AuthService auth) =>
            HttpContextExtensions.Json(await auth.IssuePlatformCodeAsync(await context.ReadBodyAsync<PlatformCodeRequest>(), context.RequestAborted)))
            .Is(RouteKind.Login).Reads<PlatformCodeRequest>().Answers<PlatformCodeResponse>();

        app.MapPost(Routes.PlatformLogin, async (HttpContext context, AuthService auth) =>
            HttpContextExtensions.Json(await auth.LoginWithPlatformAsync(await context.ReadBodyAsync<PlatformLoginRequest>(), context.RequestAborted)))
            .Is(RouteKind.Login).Reads<PlatformLoginRequest>().Answers<LoginResult>();

        // The ticket was resolved on the way in, so only a live ticket can be ended, and only by its holder.
        app.MapPost(Routes.SignOut, async (HttpContext context, AuthService auth) =>
        {
            // Passes the whole header value, scheme included, not just the ticket.
            await auth.SignOutAsync(context.Request.Headers.Authorization.ToString(), context.RequestAborted);
            return HttpContextExtensions.Json(new SignOutResponse(true));
        }).Answers<SignOutResponse>();

        // Signed in only: the token names the ticket's own player, never one the caller chose.
        app.MapPost(Routes.PlatformToken, (HttpContext context, PlayerTokenIssuer tokens) =>
            HttpContextExtensions.Json(tokens.Issue(context.PlayerId())))
            .Answers<PlatformTokenResponse>();

        app.MapPost(Routes.LinkGameCenter, async (HttpContext context, AuthService auth) =>
        {
            // The answer below is a fixed true, so a link that fails has to surface as an
            // exception.
            await auth.LinkGameCenterAsync(context.PlayerId(), await context.ReadBodyAsync<GameCenterLinkRequest>(), context.RequestAborted);
            return HttpContextExtensions.Json(new LinkResponse(true));
        }).Reads<GameCenterLinkRequest>().Answers<LinkResponse>();
    }
}
