/*
 * Maps the POST routes that read a JSON body and pass it, with the player id and idempotency key,
 * to PurchaseService or ReceiptService.
 */
using Spireward.Backend.Core;
using Spireward.Contracts;

namespace Spireward.Backend.Api;

internal static class PurchaseApi
{
    public static void MapPurchaseApi(this IEndpointRouteBuilder app)
    {
        app.MapPost(Routes.Purchase, async (HttpContext context, PurchaseService purchases) =>
        {
            // If this throws before the ticket was checked, SessionMiddleware resolves the ticket
            // first, so a bad ticket outranks a bad body.
            var request = await context.ReadBodyAsync<PurchaseRequest>();
            return HttpContextExtensions.Json(await purchases.PurchaseAsync(context.PlayerId(), request, context.IdempotencyKey(), context.RequestAborted));
        }).Reads<PurchaseRequest>().Answers<PurchaseResponse>().WithIdempotencyKey().ChecksTicketInUnit();

        // Without the in-unit mark, the ticket is resolved and the player's bucket spent before
        // the body is read.
        app.MapPost(Routes.ValidateReceipt, async (HttpContext context, ReceiptService receipts) =>
        {
            var request = await context.ReadBodyAsync<ReceiptValidationRequest>();
            return HttpContextExtensions.Json(await receipts.ValidateAsync(context.PlayerId(), request, context.IdempotencyKey(), context.RequestAborted));
        }).Reads<ReceiptValidationRequest>().Answers<ReceiptValidationResponse>().WithIdempotencyKey();
    }
}
