/*
 * Checks a player event and stores it as one row. The name and the body's size are tested before
 * the store is called, so a refused event writes nothing. The row is built once, outside the write
 * delegate, and carries the server's clock beside the client's optional timestamp.
 */
using System.Text;
using System.Text.Json;
using Spireward.Backend.Hosting;
using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Backend.Core;

/// <summary>Stores a player event: a name, the client's timestamp and a JSON body.</summary>
public sealed class EventService(IGameStore store, TimeProvider clock, BackendSettings settings)
{
    public Task WriteAsync(string playerId, PlayerEventRequest request, CancellationToken cancellationToken)
    {
        if (!IsEventName(request.EventName))
        {
            throw ServiceException.InvalidParameters("\"eventName\" must be 1 to 64 letters, digits or underscores.");
        }

        var body = request.Body is { } json ? JsonSerializer.Serialize(json) : null;
        // The limit counts UTF-8 bytes of the serialized JSON, not characters. A body of exactly
        // MaxBodyBytes passes; a missing body skips the test and is stored as null.
        if (body is not null && Encoding.UTF8.GetByteCount(body) > settings.Events.MaxBodyBytes)
        {
            throw new ServiceException(413, "BodyTooLarge", ErrorCodes.BodyTooLarge, $"An event body may hold at most {settings.Events.MaxBodyBytes} bytes of JSON.");
        }

        var row = new PlayerEventRow(
            playerId,
            request.EventName,
            body,
            request.Timestamp?.ToUnixTimeMilliseconds(),
            clock.GetUtcNow().ToUnixTimeMilliseconds());
        return store.WriteAsync<bool>(null, async s =>
        {
            await s.AddEventAsync(row);
            return true;
        }, cancellationToken);
    }

    public static bool IsEventName(string? name) =>
        name is { Length: > 0 and <= 64 } && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}
