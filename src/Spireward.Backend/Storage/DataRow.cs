/*
 * Carries one player_data entry, its update time in Unix milliseconds.
 */
namespace Spireward.Backend.Storage;

public sealed record DataRow(string Key, string Value, long UpdatedAt);
