namespace Spireward.Game.Platform;

/// <summary>
/// A rewarded-advertisement network: initialised once, it makes ad objects that load, show and raise their
/// six events on a thread of the network's own.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Starts the network; <paramref name="onComplete"/> runs on the network's thread when it is ready.</summary>
    void Initialize(Action onComplete);

    RewardedAd CreateRewardedAd(string adUnitId);

    /// <summary>Starts loading <paramref name="ad"/>; its loaded or failed-to-load event follows.</summary>
    void Load(RewardedAd ad);

    /// <summary>Shows <paramref name="ad"/> for the ad place <paramref name="adPlace"/>; a reward earned there is signed for that place.</summary>
    void Show(RewardedAd ad, string adPlace);
}
