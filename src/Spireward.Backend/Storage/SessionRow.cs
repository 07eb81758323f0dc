/*
 * Carries a ticket's player and expiry, which the lookup leaves unchecked.
 */
namespace Spireward.Backend.Storage;

public sealed record SessionRow(string PlayerId, long ExpiresAt);
