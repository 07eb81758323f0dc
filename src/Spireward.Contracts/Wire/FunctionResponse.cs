using System.Text.Json.Nodes;

namespace Spireward.Contracts;

/// <summary>A server function's answer: any JSON value.</summary>
public sealed record FunctionResponse(JsonNode? Result);
