/*
 * Carries the one-time code that the client passes on in PlatformLoginRequest to log in.
 */
namespace Spireward.Contracts;

public sealed record PlatformCodeResponse(string ServerAuthCode);
