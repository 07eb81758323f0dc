namespace Spireward.Contracts;

/// <summary>The answer of the liveness and readiness checks: "ok", or why the node should not be sent players.</summary>
public sealed record HealthResponse(string Status);
