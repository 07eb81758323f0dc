using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Backend.Core;

/// <summary>
/// A player's balances inside one transaction. Every change writes the new balance and a ledger row with its
/// reason; recharged energy is written as its own "recharge" row first, so the ledger always sums to the balance.
/// </summary>
public sealed class PlayerWallet
{
    public static readonly string[] ShownCurrencies = ["GD", "GM", EnergyRules.Code];

    private readonly IStoreSession? store;
    private readonly string playerId;
    private readonly long now;
    private readonly Dictionary<string, CurrencyRow> rows;

    private PlayerWallet(IStoreSession? store, string playerId, long now, IEnumerable<CurrencyRow> rows)
    {
        this.store = store;
        this.playerId = playerId;
        this.now = now;
        this.rows = rows.ToDictionary(r => r.Code, StringComparer.Ordinal);
    }

    public static async Task<PlayerWallet> LoadAsync(IStoreSession store, string playerId, long now) =>
        new(store, playerId, now, await store.GetCurrenciesAsync(playerId));

    /// <summary>A wallet that shows balances already read and cannot change them.</summary>
    public static PlayerWallet Shown(string playerId, long now, IEnumerable<CurrencyRow> rows) => new(null, playerId, now, rows);

    private IStoreSession Store => store ?? throw new InvalidOperationException("This wallet only shows balances.");

    public long Balance(string code)
    {
        if (!rows.TryGetValue(code, out var row))
        {
            return 0;
        }

        return code == EnergyRules.Code ? EnergyRules.Current(row.Amount, row.RechargeFrom, now).Amount : row.Amount;
    }

    /// <summary>Seconds until the next recharge step of each recharging currency.</summary>
    public int RechargeSeconds(string code)
    {
        if (code != EnergyRules.Code)
        {
            return 0;
        }

        if (!rows.TryGetValue(code, out var row))
        {
            return 0;
        }

        return EnergyRules.SecondsToNext(EnergyRules.Current(row.Amount, row.RechargeFrom, now).StepStart, now);
    }

    public IReadOnlyDictionary<string, int> Balances()
    {
        var result = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var code in ShownCurrencies.Concat(rows.Keys))
        {
            result[code] = (int)Math.Clamp(Balance(code), int.MinValue, int.MaxValue);
        }

        return result;
    }

    public IReadOnlyDictionary<string, int> RechargeTimes() =>
        new Dictionary<string, int>(StringComparer.Ordinal) { [EnergyRules.Code] = RechargeSeconds(EnergyRules.Code) };

    /// <summary>Adds <paramref name="delta"/> (negative to spend); refuses to go below zero.</summary>
    public async Task ChangeAsync(string code, long delta, string reason)
    {
        long stored = rows.TryGetValue(code, out var row) ? row.Amount : 0;
        long? stepStart = row?.RechargeFrom;
        long current = stored;
        if (code == EnergyRules.Code)
        {
            (current, stepStart) = row is null ? (0, now) : EnergyRules.Current(row.Amount, row.RechargeFrom, now);
            if (current > stored)
            {
                await Store.AddLedgerEntryAsync(new LedgerEntry(playerId, code, current - stored, current, "recharge", now));
            }
        }

        long next = current + delta;
        if (next < 0)
        {
            throw ServiceException.InsufficientFunds(code, current, -delta);
        }

        long? rechargeFrom = null;
        if (code == EnergyRules.Code && next < EnergyRules.Cap)
        {
            // Spending from a full bar starts a fresh step; below the cap the step in progress keeps its time.
            rechargeFrom = stepStart ?? now;
        }

        var updated = new CurrencyRow(code, next, rechargeFrom);
        await Store.SetCurrencyAsync(playerId, updated);
        if (delta != 0)
        {
            await Store.AddLedgerEntryAsync(new LedgerEntry(playerId, code, delta, next, reason, now));
        }

        rows[code] = updated;
    }
}
