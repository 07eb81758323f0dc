using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Spireward.Contracts;
using Spireward.Engine;

namespace Spireward.Game.Platform;

/// <summary>
/// The desktop's rewarded-ad client: it asks the ad network's server (the platform service) for an advertisement,
/// shows it full-screen inside the window (<see cref="AdOverlay"/>) with a countdown and a close button, and when
/// the view has run its length asks the server for the reward, which the server signs as a one-time token for the
/// player and the ad place, timing the view on its own clock. Every event is raised on the client's own thread, as a
/// phone's ad SDK does. The client holds no key: a view cut short, or a reward asked twice, gets nothing.
/// </summary>
public sealed class DesktopAdNetwork : IAdNetwork, IDisposable
{
    public const string RewardType = "reward";

    private readonly World world;
    private readonly AdNetworkSettings settings;
    private readonly Func<string?> playerId;
    private readonly PlatformClient? platform;
    /// <summary>An idle network's thread ends after this long; the next request starts a new one.</summary>
    private static readonly TimeSpan IdleTimeout = TimeSpan.FromSeconds(5);

    private readonly ConditionalWeakTable<RewardedAd, AdLoaded> served = [];
    private readonly object gate = new();
    private readonly PriorityQueue<Action, (long Due, long Order)> work = new();
    private long order;
    private bool stopping;
    private Thread? thread;
    private RewardedAd? onScreen;

    /// <param name="playerId">Answers the signed-in player, whose id the reward token carries.</param>
    /// <param name="platform">The ad network's server; null where the game has none, and every load then fails.</param>
    public DesktopAdNetwork(World world, AdNetworkSettings settings, Func<string?> playerId, PlatformClient? platform)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        this.settings = (settings ?? throw new ArgumentNullException(nameof(settings))).Validated();
        this.playerId = playerId ?? throw new ArgumentNullException(nameof(playerId));
        this.platform = platform;
    }

    public AdNetworkSettings Settings => settings;

    public void Initialize(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Schedule(settings.InitializeDelay, onComplete);
    }

    public RewardedAd CreateRewardedAd(string adUnitId) => new(this, adUnitId);

    public void Load(RewardedAd ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        if (platform is null || playerId() is not { Length: > 0 } player)
        {
            Schedule(TimeSpan.Zero, () => ad.RaiseFailedToLoad(platform is null ? "This game has no ad network." : "No player is signed in."));
            return;
        }

        _ = Call(platform.LoadAdAsync(new AdLoadRequest(player, ad.AdUnitId)), (loaded, error) =>
        {
            if (loaded is null)
            {
                ad.RaiseFailedToLoad(error!.ErrorMessage);
                return;
            }

            served.AddOrUpdate(ad, loaded);
            ad.RaiseLoaded();
        });
    }

    public void Show(RewardedAd ad, string adPlace)
    {
        ArgumentNullException.ThrowIfNull(ad);
        ArgumentException.ThrowIfNullOrEmpty(adPlace);
        Schedule(TimeSpan.Zero, () =>
        {
            if (platform is not { } server || !ad.IsLoaded() || !served.TryGetValue(ad, out var loaded) || playerId() is not { Length: > 0 } player)
            {
                ad.RaiseFailedToShow("The advertisement has not loaded.");
                return;
            }

            if (onScreen is not null)
            {
                ad.RaiseFailedToShow("Another advertisement is on screen.");
                return;
            }

            onScreen = ad;
            var view = new AdViewRequest(player, adPlace);

            // On screen at once, as a phone's advertisement is; the server starts timing the view when it hears of it,
            // which is no later than the countdown's end, and the reward is asked only after it has heard.
            var shown = server.AdShownAsync(loaded.AdId, view);
            ad.RaiseOpening();
            Task? reward = null;
            world.MainThread.Post(() => AdOverlay.Open(
                world,
                (float)loaded.Seconds,
                onFinished: () => reward = Call(RewardAsync(server, loaded.AdId, view, shown), (answer, refused) =>
                {
                    if (answer is null)
                    {
                        world.MainThread.Post(() => world.Log.Warning("The ad network paid nothing for the view: " + refused!.GenerateErrorReport()));
                        return;
                    }

                    ad.RaiseEarnedReward(new AdReward(RewardType, 1, answer.Token));
                }),
                onClosed: () => _ = CloseAsync(server, ad, loaded.AdId, view, reward)));
        });
    }

    /// <summary>How often, and how far apart, a reward asked a moment before the server's own end of the view is asked again.</summary>
    private const int RewardAttempts = 10;

    private static readonly TimeSpan RewardRetryDelay = TimeSpan.FromMilliseconds(100);

    private static async Task<(AdRewardAnswer? Value, BackendError? Error)> RewardAsync(PlatformClient server, string adId, AdViewRequest view, Task<(JsonElement Value, BackendError? Error)> shown)
    {
        if ((await shown.ConfigureAwait(false)).Error is { } notShown)
        {
            return (null, notShown);
        }

        // The server timed the view from when the shown report reached it, a little after the countdown began.
        for (int attempt = 1; ; attempt++)
        {
            var answer = await server.AdRewardAsync(adId, view).ConfigureAwait(false);
            if (answer.Error?.ErrorCode != ErrorCodes.AdViewNotFinished || attempt == RewardAttempts)
            {
                return answer;
            }

            await Task.Delay(RewardRetryDelay).ConfigureAwait(false);
        }
    }

    /// <summary>Stops the network's thread; waiting work is dropped.</summary>
    public void Dispose()
    {
        Thread? running;
        lock (gate)
        {
            stopping = true;
            running = thread;
            Monitor.PulseAll(gate);
        }

        if (running is not null && running != Thread.CurrentThread)
        {
            running.Join(TimeSpan.FromSeconds(2));
        }
    }

    // A close after the reward is reported after it, as a phone's SDK raises them.
    private async Task CloseAsync(PlatformClient server, RewardedAd ad, string adId, AdViewRequest view, Task? reward)
    {
        if (reward is not null)
        {
            await reward.ConfigureAwait(false);
        }

        await Call(server.AdClosedAsync(adId, view), (_, _) =>
        {
            onScreen = null;
            ad.RaiseClosed();
        }).ConfigureAwait(false);
    }

    /// <summary>Runs a call to the server and then its continuation on the network's thread.</summary>
    private async Task Call<T>(Task<(T Value, BackendError? Error)> call, Action<T, BackendError?> then)
    {
        var (value, error) = await call.ConfigureAwait(false);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Schedule(TimeSpan.Zero, () =>
        {
            try
            {
                then(value, error);
            }
            finally
            {
                done.SetResult();
            }
        });
        await done.Task.ConfigureAwait(false);
    }

    private void Schedule(TimeSpan delay, Action action)
    {
        long due = Stopwatch.GetTimestamp() + (long)(delay.TotalSeconds * Stopwatch.Frequency);
        lock (gate)
        {
            if (stopping)
            {
                return;
            }

            // Equal due times run in the order they were scheduled.
            work.Enqueue(action, (due, order++));
            if (thread is null)
            {
                thread = new Thread(Loop) { IsBackground = true, Name = "Ad network" };
                thread.Start();
            }

            Monitor.PulseAll(gate);
        }
    }

    private void Loop()
    {
        while (true)
        {
            Action next;
            lock (gate)
            {
                while (true)
                {
                    if (stopping)
                    {
                        return;
                    }

                    if (work.TryPeek(out _, out var first))
                    {
                        long wait = first.Due - Stopwatch.GetTimestamp();
                        if (wait <= 0)
                        {
                            next = work.Dequeue();
                            break;
                        }

                        Monitor.Wait(gate, TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
                    }
                    else if (!Monitor.Wait(gate, IdleTimeout) && work.Count == 0)
                    {
                        // Nothing to do for a while: the thread ends, and the next piece of work starts another.
                        thread = null;
                        return;
                    }
                }
            }

            try
            {
                next();
            }
            catch (Exception ex)
            {
                // A handler's fault must not stop the network; the debug log lives on the main thread.
                world.MainThread.Post(() => world.Log.Exception(ex));
            }
        }
    }
}
