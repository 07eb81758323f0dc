namespace Spireward.Contracts;

/// <summary>The answer of a sign-out: the caller's ticket is ended.</summary>
public sealed record SignOutResponse(bool SignedOut);
