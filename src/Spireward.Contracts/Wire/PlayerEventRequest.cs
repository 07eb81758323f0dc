/*
 * Reports a named player event; an omitted timestamp or JSON body reads as null.
 */
using System.Text.Json;

namespace Spireward.Contracts;

public sealed record PlayerEventRequest(string EventName, DateTimeOffset? Timestamp = null, JsonElement? Body = null);
