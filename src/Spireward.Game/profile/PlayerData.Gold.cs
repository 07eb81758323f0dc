using System.Globalization;

namespace Spireward.Game.Profile;

/// <summary>The cached gold balance, changed after a server function has paid or charged it, and its top-bar label.</summary>
public sealed partial class PlayerData
{
    public void AddGoldCurrency(int amount) => SetGold(userCurrencies.GetValueOrDefault(CurrencyCodes.Gold) + amount);

    public void SubstractGoldCurrency(int amount) => SetGold(userCurrencies.GetValueOrDefault(CurrencyCodes.Gold) - amount);

    private void SetGold(int balance)
    {
        userCurrencies[CurrencyCodes.Gold] = balance;
        SetText(goldText, balance.ToString(CultureInfo.InvariantCulture));
    }
}
