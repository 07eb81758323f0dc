namespace Spireward.Game.Platform;

/// <summary>
/// One rewarded advertisement of a network. Its events are raised on the network's own thread, never the
/// main thread: handlers that touch game state must post their work to the main thread. Handlers run in the
/// order they were attached.
/// </summary>
public sealed class RewardedAd
{
    private readonly IAdNetwork network;
    private volatile AdState state;

    public RewardedAd(IAdNetwork network, string adUnitId)
    {
        this.network = network ?? throw new ArgumentNullException(nameof(network));
        AdUnitId = adUnitId ?? throw new ArgumentNullException(nameof(adUnitId));
    }

    public event Action? OnAdLoaded;

    public event Action<string>? OnAdFailedToLoad;

    public event Action? OnAdOpening;

    public event Action<string>? OnAdFailedToShow;

    public event Action? OnAdClosed;

    public event Action<AdReward>? OnUserEarnedReward;

    public string AdUnitId { get; }

    public AdState State => state;

    public bool IsLoaded() => state == AdState.Loaded;

    /// <summary>Loads the advertisement (the request carries no targeting).</summary>
    public void LoadAd()
    {
        state = AdState.Loading;
        network.Load(this);
    }

    public void Show(string adPlace) => network.Show(this, adPlace);

    // Raised by the network, on its thread.
    internal void RaiseLoaded()
    {
        state = AdState.Loaded;
        OnAdLoaded?.Invoke();
    }

    internal void RaiseFailedToLoad(string reason)
    {
        state = AdState.Failed;
        OnAdFailedToLoad?.Invoke(reason);
    }

    internal void RaiseOpening()
    {
        state = AdState.Showing;
        OnAdOpening?.Invoke();
    }

    internal void RaiseFailedToShow(string reason) => OnAdFailedToShow?.Invoke(reason);

    internal void RaiseEarnedReward(AdReward reward) => OnUserEarnedReward?.Invoke(reward);

    internal void RaiseClosed()
    {
        state = AdState.Closed;
        OnAdClosed?.Invoke();
    }
}
