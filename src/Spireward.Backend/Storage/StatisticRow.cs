/*
 * Pairs a name with a 64-bit value; rows with equal contents compare equal.
 */
namespace Spireward.Backend.Storage;

public sealed record StatisticRow(string Name, long Value);
