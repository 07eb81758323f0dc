using System.Diagnostics;
using Spireward.Contracts;
using Spireward.Engine;

namespace Spireward.Game.Platform;

/// <summary>
/// The desktop's rewarded-ad network, ours: it loads on a thread of its own after a delay, fills only a share
/// of its requests, and shows a full-screen advertisement inside the window (<see cref="AdOverlay"/>) with a
/// countdown and a close button. Every event is raised on its own thread, as a phone's ad SDK does. A view
/// that runs to its end earns a reward signed as a one-time token for the player and the ad place.
/// </summary>
public sealed class DesktopAdNetwork : IAdNetwork, IDisposable
{
    public const string RewardType = "reward";

    private readonly World world;
    private readonly AdNetworkSettings settings;
    private readonly Func<string?> playerId;
    private readonly TimeProvider clock;
    /// <summary>An idle network's thread ends after this long; the next request starts a new one.</summary>
    private static readonly TimeSpan IdleTimeout = TimeSpan.FromSeconds(5);

    private readonly Rng fill;
    private readonly object gate = new();
    private readonly PriorityQueue<Action, (long Due, long Order)> work = new();
    private long order;
    private bool stopping;
    private Thread? thread;
    private RewardedAd? onScreen;

    /// <param name="playerId">Answers the signed-in player, whose id the reward token carries.</param>
    public DesktopAdNetwork(World world, AdNetworkSettings settings, Func<string?> playerId, TimeProvider? clock = null)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        this.settings = (settings ?? throw new ArgumentNullException(nameof(settings))).Validated();
        this.playerId = playerId ?? throw new ArgumentNullException(nameof(playerId));
        this.clock = clock ?? TimeProvider.System;
        fill = new Rng(settings.Seed);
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
        Schedule(settings.LoadDelay, () =>
        {
            // A fill rate of 1 always fills and 0 never does.
            if (fill.Value < settings.FillRate || settings.FillRate >= 1)
            {
                ad.RaiseLoaded();
            }
            else
            {
                ad.RaiseFailedToLoad("No fill: the network had no advertisement for this request.");
            }
        });
    }

    public void Show(RewardedAd ad, string adPlace)
    {
        ArgumentNullException.ThrowIfNull(ad);
        ArgumentException.ThrowIfNullOrEmpty(adPlace);
        Schedule(TimeSpan.Zero, () =>
        {
            if (!ad.IsLoaded())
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
            ad.RaiseOpening();
            world.MainThread.Post(() => AdOverlay.Open(
                world,
                settings.AdSeconds,
                onFinished: () => Schedule(TimeSpan.Zero, () => Reward(ad, adPlace)),
                onClosed: () => Schedule(TimeSpan.Zero, () =>
                {
                    onScreen = null;
                    ad.RaiseClosed();
                })));
        });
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

    private void Reward(RewardedAd ad, string adPlace)
    {
        string? token = null;
        if (settings.RewardKey is { Length: > 0 } key && playerId() is { Length: > 0 } player)
        {
            token = AdRewardToken.Create(key, player, adPlace, clock.GetUtcNow());
        }

        ad.RaiseEarnedReward(new AdReward(RewardType, 1, token));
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
