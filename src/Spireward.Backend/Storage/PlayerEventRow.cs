/*
 * Carries one player_events row; body and client time may be null.
 */
namespace Spireward.Backend.Storage;

public sealed record PlayerEventRow(string PlayerId, string Name, string? BodyJson, long? ClientTime, long At);
