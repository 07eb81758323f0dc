using System.Text.Json.Nodes;

namespace Spireward.Contracts;

/// <summary>A server function call: its parameter object (or none) and whether to record it as a player event.</summary>
public sealed record FunctionRequest(JsonObject? Parameters = null, bool RecordEvent = false);
