using Spireward.Engine;
using Spireward.Game.Platform;

namespace Spireward.Game.Monetisation;

/// <summary>
/// The protocol every ad place follows: show the advertisement and attach the place's reward handler; the
/// handler only moves the reward to the main thread, where the handler is detached, the reward logic pays,
/// and the view is reported under the place's name. A view closed early pays nothing: its handler stays on
/// the old ad object, which the next request drops.
/// </summary>
public sealed class AdPlace
{
    private readonly Action<AdReward> rewardLogic;
    private RewardedAd? attachedTo;
    private AdManager? manager;
    private MainThread? mainThread;

    /// <param name="place">One of <see cref="Spireward.Contracts.AdPlaces"/>: the event's text and the place the token is signed for.</param>
    /// <param name="rewardLogic">Runs on the main thread with the reward, whose token the server checks.</param>
    public AdPlace(string place, Action<AdReward> rewardLogic)
    {
        ArgumentException.ThrowIfNullOrEmpty(place);
        Place = place;
        this.rewardLogic = rewardLogic ?? throw new ArgumentNullException(nameof(rewardLogic));
    }

    public string Place { get; }

    /// <summary>The player's button: shows the advertisement of <paramref name="world"/>'s manager; false when it has none.</summary>
    public bool Show(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (AdManager.Of(world) is not { } live)
        {
            return false;
        }

        manager = live;
        mainThread = world.MainThread;
        live.ShowRewardedAd(Place);
        if (live.rewardedAd is { } ad)
        {
            Detach();
            ad.OnUserEarnedReward += OnRewardEarned;
            attachedTo = ad;
        }

        return true;
    }

    // On the ad network's thread: nothing but the hand-off.
    private void OnRewardEarned(AdReward reward) => mainThread?.Post(() => Pay(reward));

    private void Pay(AdReward reward)
    {
        Detach();
        rewardLogic(reward);
        if (manager is { IsDestroyed: false } live)
        {
            live.WriteEvent(Place);
        }
    }

    private void Detach()
    {
        if (attachedTo is { } ad)
        {
            ad.OnUserEarnedReward -= OnRewardEarned;
            attachedTo = null;
        }
    }
}
