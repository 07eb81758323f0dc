/*
 * Pairs a statistic's name with an integer; PlayerRecord lists them, so nothing here stops
 * repeated names.
 */
namespace Spireward.Contracts;

public sealed record StatisticValue(string Name, int Value);
