using Spireward.Game.Monetisation;
using Spireward.Game.Platform;

namespace Spireward.Game.Profile;

/// <summary>The menu's names for its <see cref="AdPlacesView"/>, which holds the state: each one delegates to it.</summary>
public sealed partial class PlayerData
{
    private AdPlacesView? adPlacesView;

    /// <summary>The menu's advertisement places.</summary>
    public AdPlacesView AdPlacesView => adPlacesView ??= new AdPlacesView(this);

    public const int EnergyAdAmount = AdPlacesView.EnergyAdAmount;

    public void WatchAdForEnergy() => AdPlacesView.WatchAdForEnergy();

    public void Reward1Logic(AdReward reward) => AdPlacesView.Reward1Logic(reward);

    public void WatchAdForGoldenChest() => AdPlacesView.WatchAdForGoldenChest();

    public void Reward3Logic(AdReward reward) => AdPlacesView.Reward3Logic(reward);
}
