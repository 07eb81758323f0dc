namespace Spireward.Backend.Storage;

/// <summary>Everything of a player the combined record shows, read at one moment.</summary>
public sealed record PlayerRows(IReadOnlyList<CurrencyRow> Currencies, IReadOnlyList<ItemRow> Items, IReadOnlyList<DataRow> Data, IReadOnlyList<StatisticRow> Statistics);
