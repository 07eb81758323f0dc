namespace Spireward.Backend.Storage;

/// <summary>The answer first given to a write named by an idempotency key, with a hash of the request it answered.</summary>
public sealed record IdempotentAnswer(string Key, string RequestHash, string AnswerJson, long At);
