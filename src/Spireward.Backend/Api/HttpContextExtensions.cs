/*
 * Gives the route handlers their shared way to read a request and write an answer. ReadBodyAsync
 * collects the raw bytes and hands them to Parse, which checks the text, stores the idempotency
 * key in the context's items and deserialises. IdempotencyKey only looks that item up, so it
 * returns null until the body has been read.
 */
using System.Buffers;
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
        // A body sent without a declared length compares as false here and goes on to the read
        // loop.
        if (limit is not null && context.Request.ContentLength > limit)
        {
            throw new ServiceException(413, "BodyTooLarge", ErrorCodes.BodyTooLarge, $"The request body is larger than the {limit} bytes this server accepts.");
        }

        // The body is read into a pooled buffer and parsed from there: a call's body is a few hundred bytes.
        byte[] buffer = ArrayPool<byte>.Shared.Rent(limit is null ? 4096 : (int)Math.Clamp(context.Request.ContentLength ?? 4096, 256, limit.Value + 1));
        try
        {
            int length = 0;
            while (true)
            {
                // A full buffer must grow before the next read: reading into zero free bytes would
                // return 0 and pass for the end of the body.
                if (length == buffer.Length)
                {
                    // The bytes are copied before the old array goes back to the pool, and buffer
                    // then names the new one, so the finally block returns each rented array once.
                    var larger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }

                int read = await context.Request.Body.ReadAsync(buffer.AsMemory(length), context.RequestAborted);
                if (read == 0)
                {
                    break;
                }

                length += read;
            }

            // A rented array can be longer than asked for, so only the filled part is parsed.
            // Parsing must finish before the finally block gives the array back.
            return Parse<T>(context, buffer.AsSpan(0, length), allowEmpty);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static T Parse<T>(HttpContext context, ReadOnlySpan<byte> bytes, bool allowEmpty)
        where T : class
    {
        if (bytes.IsEmpty)
        {
            // The key is checked even without a body, so a bad header is refused before the empty
            // body is.
            RememberIdempotencyKey(context, []);
            if (allowEmpty)
            {
                // Parsing an empty object gives the handler an instance with default members
                // instead of null.
                return JsonSerializer.Deserialize<T>("{}"u8, WireJson.Options)!;
            }

            throw ServiceException.BadRequest("The request body is empty; this call needs a JSON object.");
        }

        if (!WireText.IsWellFormed(bytes))
        {
            throw ServiceException.BadRequest("The request body is not well-formed text: invalid UTF-8, half a surrogate pair or a NUL character.");
        }

        // The key is tied to the bytes as received, before parsing, so the same JSON with
        // different spacing is passed on as a different body.
        RememberIdempotencyKey(context, bytes);
        try
        {
            // A leading byte order mark is skipped, as reading from a stream does.
            return JsonSerializer.Deserialize<T>(bytes.StartsWith("\uFEFF"u8) ? bytes[3..] : bytes, WireJson.Options)
                ?? throw ServiceException.BadRequest("The request body must be a JSON object, not null.");
        }
        catch (JsonException ex)
        {
            throw ServiceException.BadRequest("The request body is not valid for this call: " + FirstSentence(ex.Message));
        }
        catch (ArgumentException)
        {
            // A free-form object (a function's parameters) refuses a member named twice as it is built.
            throw ServiceException.BadRequest("The request body names a member twice in one object.");
        }
    }

    /// <summary>The idempotency key the request carries, read with its body by <see cref="ReadBodyAsync{T}"/>; null when it has none.</summary>
    public static IdempotencyKey? IdempotencyKey(this HttpContext context) =>
        context.Items.TryGetValue(IdempotencyItem, out var key) ? key as IdempotencyKey : null;

    private const string IdempotencyItem = "spireward.idempotency";

    private static void RememberIdempotencyKey(HttpContext context, ReadOnlySpan<byte> body)
    {
        if (!context.Request.Headers.TryGetValue(Routes.IdempotencyKeyHeader, out var values))
        {
            return;
        }

        var key = values.ToString();
        // Two headers "a" and "b" would join into "a,b"; the count refuses repeats whatever their
        // text.
        if (values.Count != 1 || !Core.IdempotencyKey.IsValid(key))
        {
            throw ServiceException.BadRequest($"The {Routes.IdempotencyKeyHeader} header must be one key of 1 to {Core.IdempotencyKey.MaxLength} letters, digits, hyphens or underscores.");
        }

        context.Items[IdempotencyItem] = Core.IdempotencyKey.For(key, context.Request.Method, context.Request.Path.Value ?? "", body);
    }

    public static IResult Json<T>(T value) => Results.Json(value, WireJson.Options);

    /// <summary>
    /// Keeps the reason and the JSON path but drops the position: "Bad value. Path: $.id |
    /// LineNumber: 0" becomes "Bad value. (Path: $.id)". A message without a path is only trimmed.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        var path = cut >= 0 ? message[(cut + 1)..].Split('|')[0].Trim() : "";
        return (cut >= 0 ? message[..cut] : message).Trim() + (path.Length > 0 ? " (" + path + ")" : "");
    }
}
