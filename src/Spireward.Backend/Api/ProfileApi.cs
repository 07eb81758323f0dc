/*
 * Maps GET routes that turn ProfileService results into JSON; the in-unit mark on the player reads
 * lets SessionMiddleware leave the ticket look-up to the store's unit.
 */
using Spireward.Backend.Core;
using Spireward.Contracts;

namespace Spireward.Backend.Api;

internal static class ProfileApi
{
    public static void MapProfileApi(this IEndpointRouteBuilder app)
    {
        app.MapGet(Routes.Player, async (HttpContext context, ProfileService profile) =>
            HttpContextExtensions.Json(await profile.GetPlayerRecordAsync(context.PlayerId(), context.RequestAborted)))
            .Answers<PlayerRecord>().ChecksTicketInUnit();

        app.MapGet(Routes.Inventory, async (HttpContext context, ProfileService profile) =>
            HttpContextExtensions.Json(await profile.GetInventoryAsync(context.PlayerId(), context.RequestAborted)))
            .Answers<InventoryResponse>().ChecksTicketInUnit();

        // The handler takes no player and carries no in-unit mark, so SessionMiddleware looks the
        // ticket up itself.
        app.MapGet(Routes.Catalog, (ProfileService profile) => HttpContextExtensions.Json(profile.Catalog()))
            .Answers<CatalogResponse>();
    }
}
