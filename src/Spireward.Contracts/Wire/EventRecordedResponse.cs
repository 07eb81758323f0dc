namespace Spireward.Contracts;

/// <summary>The answer of a player event that was written.</summary>
public sealed record EventRecordedResponse(bool Recorded);
