using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Spireward.Backend.Core;
using Spireward.Contracts;

namespace Spireward.Backend.Api;

internal static class HttpContextExtensions
{
    /// <summary>The calling player, resolved from the ticket by <see cref="SessionMiddleware"/>.</summary>
    public static string PlayerId(this HttpContext context) =>
        context.Items[SessionMiddleware.PlayerKey] as string ?? throw new InvalidOperationException("No player resolved for this call.");

    /// <summary>Reads the JSON body; a malformed, empty or oversized body is refused with its own error.</summary>
    public static async Task<T> ReadBodyAsync<T>(this HttpContext context, bool allowEmpty = false)
        where T : class
    {
        var limit = context.Features.Get<IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize;
        if (limit is not null && context.Request.ContentLength > limit)
        {
            throw new ServiceException(413, "BodyTooLarge", ErrorCodes.BodyTooLarge, $"The request body is larger than the {limit} bytes this server accepts.");
        }

        using var buffer = new MemoryStream();
        await context.Request.Body.CopyToAsync(buffer, context.RequestAborted);
        if (buffer.Length == 0)
        {
            if (allowEmpty)
            {
                return JsonSerializer.Deserialize<T>("{}", WireJson.Options)!;
            }

            throw ServiceException.BadRequest("The request body is empty; this call needs a JSON object.");
        }

        buffer.Position = 0;
        try
        {
            return JsonSerializer.Deserialize<T>(buffer, WireJson.Options)
                ?? throw ServiceException.BadRequest("The request body must be a JSON object, not null.");
        }
        catch (JsonException ex)
        {
            throw ServiceException.BadRequest("The request body is not valid for this call: " + FirstSentence(ex.Message));
        }
    }

    public static IResult Json<T>(T value) => Results.Json(value, WireJson.Options);

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        var path = cut >= 0 ? message[(cut + 1)..].Split('|')[0].Trim() : "";
        return (cut >= 0 ? message[..cut] : message).Trim() + (path.Length > 0 ? " (" + path + ")" : "");
    }
}
