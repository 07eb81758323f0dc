using System.Text.Json.Nodes;
using Spireward.Contracts;
using Spireward.Game.Monetisation;
using Spireward.Game.Platform;

namespace Spireward.Game.Profile;

/// <summary>
/// The menu's advertisement places: 5 energy on the refill panel, and the free golden chest of the day. Each
/// follows the one ad place protocol; the server pays only for the token a watched advertisement earned.
/// </summary>
public sealed partial class PlayerData
{
    /// <summary>Energy an energy advertisement pays.</summary>
    public const int EnergyAdAmount = EnergyRules.AdReward;

    private AdPlace? energyAd;
    private AdPlace? goldenChestAd;
    private bool adsMissingLogged;

    /// <summary>The refill panel's advertisement button.</summary>
    public void WatchAdForEnergy() => ShowAd(energyAd ??= new AdPlace(AdPlaces.Energy, Reward1Logic));

    /// <summary>
    /// The energy advertisement's reward, on the main thread: the server is told (with the reward's token) and the
    /// energy shows at once. Should the server refuse, the balances it holds are loaded again.
    /// </summary>
    public void Reward1Logic(AdReward reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        if (IsDestroyed)
        {
            return;
        }

        Services.Backend?.ExecuteFunction("IWatchedAdForEnergy", new JsonObject { ["key"] = reward.Token }, recordEvent: true, _ => { }, error =>
        {
            World.Log.Error(error.GenerateErrorReport());
            if (!IsDestroyed)
            {
                RefreshAfterPurchase();
            }
        });
        int energy = userCurrencies.GetValueOrDefault(CurrencyCodes.Energy) + EnergyAdAmount;
        userCurrencies[CurrencyCodes.Energy] = energy;
        SetText(energyText, EnergyLabel(energy));
    }

    /// <summary>The golden chest's advertisement button, while the free chest of the day is due.</summary>
    public void WatchAdForGoldenChest() => ShowAd(goldenChestAd ??= new AdPlace(AdPlaces.GoldenChest, Reward3Logic));

    /// <summary>
    /// The golden chest advertisement's reward: the server checks the token and its own 24 hours and grants the
    /// chest's key, which the chest's opening then spends.
    /// </summary>
    public void Reward3Logic(AdReward reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        if (IsDestroyed || Services.Backend is not { } backend)
        {
            return;
        }

        ShowLock();
        backend.ExecuteFunction("IWatchedAdForGoldenChest", new JsonObject { ["adToken"] = reward.Token }, recordEvent: true, _ =>
        {
            if (!IsDestroyed)
            {
                goldenChestLastClaim = UtcNow;
                OpenChest(ChestRules.GoldenChest);
            }
        }, error =>
        {
            ShowServerError(error);
            if (!IsDestroyed)
            {
                RefreshAfterPurchase();
            }
        });
    }

    private void ShowAd(AdPlace place)
    {
        if (place.Show(World))
        {
            return;
        }

        if (!adsMissingLogged)
        {
            adsMissingLogged = true;
            World.Log.Warning("No advertisement manager is running: advertisements cannot be shown.");
        }

        ShowMessage("No advertisement is ready yet. Try again in a moment.");
    }
}
