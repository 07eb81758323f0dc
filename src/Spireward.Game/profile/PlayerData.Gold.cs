using System.Globalization;

namespace Spireward.Game.Profile;

/// <summary>
/// The cached balances, changed after a server function has paid or charged them, and the gold's top-bar label.
/// </summary>
public sealed partial class PlayerData
{
    public void AddGoldCurrency(int amount) => SetGold(userCurrencies.GetValueOrDefault(CurrencyCodes.Gold) + amount);

    public void SubstractGoldCurrency(int amount) => SetGold(userCurrencies.GetValueOrDefault(CurrencyCodes.Gold) - amount);

    // A balance other than gold has no label of its own here; the page that changed it redraws what shows it.
    internal void AddToBalance(string code, int amount) => userCurrencies[code] = userCurrencies.GetValueOrDefault(code) + amount;

    private void SetGold(int balance)
    {
        userCurrencies[CurrencyCodes.Gold] = balance;
        SetText(goldText, balance.ToString(CultureInfo.InvariantCulture));
    }
}
