using System.Collections;
using System.Text.Json;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Game.Platform;

namespace Spireward.Game.Monetisation;

/// <summary>
/// The single owner of the rewarded advertisement: keeps one ad loaded at all times, shows it when an ad
/// place asks, and reports every rewarded view to the back-end. Each world has one, for as long as it lives.
/// Its own handlers run on the ad network's thread and touch nothing but <see cref="requesting"/>.
/// </summary>
public sealed class AdManager : Component
{
    public const string DefaultAdUnitId = "desktop-rewarded-1";

    public const string WatchedAdEvent = "player_watched_ad";

    /// <summary>Shown for 1 s when a place asks for an advertisement and none is there.</summary>
    public SceneObject? notReadyNoticeTemplate;

    public string adUnitId = DefaultAdUnitId;

    /// <summary>The network the manager loads from; set before the manager starts.</summary>
    public IAdNetwork? network;

    /// <summary>Reads the time of the player event; the machine's clock unless a test sets its own.</summary>
    public TimeProvider clock = TimeProvider.System;

    private readonly object gate = new();
    private volatile bool requesting;
    private volatile bool showing;
    private volatile RewardedAd? current;
    private MainThread? mainThread;

    /// <summary>The live manager of <paramref name="world"/>, or null.</summary>
    public static AdManager? Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Live<AdManager>();
    }

    /// <summary>The current ad object, or null before the first request. Replaced at every request.</summary>
    public RewardedAd? rewardedAd => current;

    /// <summary>True from a load request until the ad has paid, closed, or failed to load or to show.</summary>
    public bool Requesting => requesting;

    /// <summary>True while an advertisement is on screen.</summary>
    public bool IsShowingAd => showing;

    /// <summary>Makes the world's manager on a new object that survives scene loads, or answers the live one.</summary>
    public static AdManager Create(World world, IAdNetwork network, SceneObject? notReadyNoticeTemplate = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(network);
        if (Of(world) is { } live)
        {
            return live;
        }

        var obj = new SceneObject("AdManager");
        var manager = obj.AddComponent<AdManager>();
        manager.network = network;
        manager.notReadyNoticeTemplate = notReadyNoticeTemplate;
        world.Add(obj);
        return manager;
    }

    protected override void OnCreate()
    {
        if (!World.Services.Claim(this))
        {
            World.Destroy(SceneObject);
            return;
        }

        mainThread = World.MainThread;

        // At once, not at start: a scene that loads before the first frame must not take the manager with it.
        World.KeepAcrossScenes(SceneObject);
    }

    protected override void Start()
    {
        World.KeepAcrossScenes(SceneObject);
        mainThread = World.MainThread;
        if (network is null)
        {
            World.Log.Warning("AdManager: no ad network is set; no advertisement will load.");
            return;
        }

        // The network finishes on its own thread; the load loop starts on the main thread.
        var post = mainThread;
        network.Initialize(() => post.Post(() =>
        {
            if (!IsDestroyed)
            {
                StartSequence(LoadLoop());
            }
        }));
    }

    protected override void OnDestroy() => World.Services.Release(this);

    /// <summary>Makes sure an advertisement is loaded or loading. Safe from any thread.</summary>
    public void RequestAndLoadRewardedAd()
    {
        if (network is null)
        {
            return;
        }

        RewardedAd ad;
        lock (gate)
        {
            if (current is { } existing && existing.IsLoaded() || requesting)
            {
                return;
            }

            requesting = true;

            // The old object goes with every handler still attached to it.
            ad = network.CreateRewardedAd(adUnitId);
            ad.OnAdLoaded += HandleLoaded;
            ad.OnAdFailedToLoad += HandleFailedToLoad;
            ad.OnAdOpening += HandleOpening;
            ad.OnAdFailedToShow += HandleFailedToShow;
            ad.OnAdClosed += HandleClosed;
            ad.OnUserEarnedReward += HandleEarnedReward;
            current = ad;
        }

        ad.LoadAd();
    }

    /// <summary>Shows the current advertisement for <paramref name="adPlace"/>, or the not-ready notice when there is none.</summary>
    public void ShowRewardedAd(string adPlace)
    {
        ArgumentException.ThrowIfNullOrEmpty(adPlace);
        if (current is { } ad)
        {
            ad.Show(adPlace);
            return;
        }

        ShowNotReadyNotice();
    }

    /// <summary>Reports one rewarded view at <paramref name="adPlace"/>; success and failure are ignored.</summary>
    public void WriteEvent(string adPlace)
    {
        var body = JsonSerializer.SerializeToElement(new Dictionary<string, object> { ["AdPlace"] = new { adPlace } });
        GameServices.Of(World).Backend?.WritePlayerEvent(new PlayerEventRequest(WatchedAdEvent, clock.GetUtcNow(), body), static () => { }, static _ => { });
    }

    /// <summary>The sequence that keeps an advertisement loaded, checking every 3 s of game time.</summary>
    private IEnumerator LoadLoop()
    {
        var wait = Wait.Seconds(3f);
        while (true)
        {
            if (!requesting && (current is null || !current.IsLoaded()))
            {
                RequestAndLoadRewardedAd();
                yield return wait;
            }

            yield return wait;
        }
    }

    private void ShowNotReadyNotice()
    {
        if (mainThread is not { } post)
        {
            return;
        }

        // Callers may be on the ad thread (a failed show): the notice is made on the main thread.
        post.Post(() =>
        {
            if (IsDestroyed || notReadyNoticeTemplate is null)
            {
                return;
            }

            var notice = World.Instantiate(notReadyNoticeTemplate, active: true);
            StartSequence(RemoveAfter(notice, 1f));
        });
    }

    private IEnumerator RemoveAfter(SceneObject notice, float seconds)
    {
        yield return Wait.RealSeconds(seconds);
        World.Destroy(notice);
    }

    // ---- the six handlers, on the network's thread -----------------------------------------------

    private void HandleLoaded() => requesting = true;

    private void HandleFailedToLoad(string reason)
    {
        requesting = false;
        RequestAndLoadRewardedAd();
    }

    private void HandleOpening() => showing = true;

    private void HandleFailedToShow(string reason)
    {
        requesting = false;
        showing = false;

        // The player pressed a button and nothing will show: say so, as when there is no ad at all.
        ShowNotReadyNotice();
    }

    private void HandleClosed()
    {
        requesting = false;
        showing = false;
        RequestAndLoadRewardedAd();
    }

    private void HandleEarnedReward(AdReward reward)
    {
        requesting = false;
        RequestAndLoadRewardedAd();
    }
}
