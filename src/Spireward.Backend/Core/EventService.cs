using System.Text.Json;
using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Backend.Core;

/// <summary>Stores a player event: a name, the client's timestamp and a JSON body.</summary>
public sealed class EventService(IGameStore store, TimeProvider clock)
{
    public Task WriteAsync(string playerId, PlayerEventRequest request, CancellationToken cancellationToken)
    {
        if (!IsEventName(request.EventName))
        {
            throw ServiceException.InvalidParameters("\"eventName\" must be 1 to 64 letters, digits or underscores.");
        }

        var row = new PlayerEventRow(
            playerId,
            request.EventName,
            request.Body is { } body ? JsonSerializer.Serialize(body) : null,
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
