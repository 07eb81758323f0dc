/*
 * Maps one route for all server functions and passes the name in the path to FunctionService.
 */
using Spireward.Backend.Functions;
using Spireward.Contracts;

namespace Spireward.Backend.Api;

internal static class FunctionsApi
{
    public static void MapFunctionsApi(this IEndpointRouteBuilder app)
    {
        // An empty body is a call without a parameter object.
        app.MapPost(Routes.FunctionsPrefix + "{name}", async (string name, HttpContext context, FunctionService functions) =>
        {
            // Must come before IdempotencyKey() below: reading the body is what stores the key,
            // and without it the call would see null.
            var request = await context.ReadBodyAsync<FunctionRequest>(allowEmpty: true);
            return HttpContextExtensions.Json(await functions.ExecuteAsync(context.PlayerId(), name, request, context.RequestAborted, context.IdempotencyKey()));
        }).Reads<FunctionRequest>().Answers<FunctionResponse>().WithIdempotencyKey().ChecksTicketInUnit();
    }
}
