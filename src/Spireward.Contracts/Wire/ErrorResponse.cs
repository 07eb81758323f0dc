namespace Spireward.Contracts;

/// <summary>Every failed call answers this: a stable name, a stable number and a readable message.</summary>
public sealed record ErrorResponse(string Error, int ErrorCode, string ErrorMessage);
