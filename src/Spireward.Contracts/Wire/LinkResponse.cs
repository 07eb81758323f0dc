namespace Spireward.Contracts;

/// <summary>The answer of a successful account link.</summary>
public sealed record LinkResponse(bool Linked);
