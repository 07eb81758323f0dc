using Spireward.Backend.Core;
using Spireward.Contracts;

namespace Spireward.Backend.Api;

internal static class PurchaseApi
{
    public static void MapPurchaseApi(this IEndpointRouteBuilder app)
    {
        app.MapPost(Routes.Purchase, async (HttpContext context, PurchaseService purchases) =>
            HttpContextExtensions.Json(await purchases.PurchaseAsync(context.PlayerId(), await context.ReadBodyAsync<PurchaseRequest>(), context.RequestAborted)));

        app.MapPost(Routes.ValidateReceipt, async (HttpContext context, ReceiptService receipts) =>
            HttpContextExtensions.Json(await receipts.ValidateAsync(context.PlayerId(), await context.ReadBodyAsync<ReceiptValidationRequest>(), context.RequestAborted)));
    }
}
