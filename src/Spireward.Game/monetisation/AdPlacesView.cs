using System.Text.Json.Nodes;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Game.Platform;
using Spireward.Game.Profile;

namespace Spireward.Game.Monetisation;

/// <summary>
/// The menu's advertisement places: 5 energy on the refill panel, and the free golden chest of the day. Each
/// follows the one ad place protocol; the server pays only for the token a watched advertisement earned.
/// </summary>
public sealed class AdPlacesView(PlayerData menu)
{
    /// <summary>Energy an energy advertisement pays.</summary>
    public const int EnergyAdAmount = EnergyRules.AdReward;

    private AdPlace? energyAd;

    private AdPlace? goldenChestAd;

    private bool adsMissingLogged;

    private World World => menu.World;

    private GameServices Services => GameServices.Of(menu.World);

    /// <summary>The refill panel's advertisement button.</summary>
    public void WatchAdForEnergy() => ShowAd(energyAd ??= new AdPlace(AdPlaces.Energy, Reward1Logic));

    /// <summary>
    /// The energy advertisement's reward, on the main thread: the server is told (with the reward's token) and the
    /// energy shows at once. Should the server refuse, the balances it holds are loaded again.
    /// </summary>
    public void Reward1Logic(AdReward reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        if (menu.IsDestroyed)
        {
            return;
        }

        Services.Backend?.ExecuteFunction("IWatchedAdForEnergy", new JsonObject { ["key"] = reward.Token }, recordEvent: true, _ => { }, error =>
        {
            World.Log.Error(error.GenerateErrorReport());
            if (!menu.IsDestroyed)
            {
                menu.RefreshAfterPurchase();
            }
        });
        int energy = menu.userCurrencies.GetValueOrDefault(CurrencyCodes.Energy) + EnergyAdAmount;
        menu.userCurrencies[CurrencyCodes.Energy] = energy;
        PlayerData.SetText(menu.energyText, PlayerData.EnergyLabel(energy));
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
        if (menu.IsDestroyed || Services.Backend is not { } backend)
        {
            return;
        }

        menu.ShowLock();
        backend.ExecuteFunction("IWatchedAdForGoldenChest", new JsonObject { ["adToken"] = reward.Token }, recordEvent: true, _ =>
        {
            if (!menu.IsDestroyed)
            {
                menu.goldenChestLastClaim = menu.UtcNow;
                menu.OpenChest(ChestRules.GoldenChest);
            }
        }, error =>
        {
            menu.ShowServerError(error);
            if (!menu.IsDestroyed)
            {
                menu.RefreshAfterPurchase();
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

        menu.ShowMessage("No advertisement is ready yet. Try again in a moment.");
    }
}
