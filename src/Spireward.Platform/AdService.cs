/*
 * Takes an advertisement through a fixed course: LoadAsync creates a view under a random id, Shown
 * starts its time, Closed may note when it was left, and Reward checks all this and returns a
 * signed token. The calls after loading go through Find first, which checks the request and the
 * view's age and player. Requests can arrive together, so the dictionary is concurrent and a
 * view's changing state is read and written under a lock on that view. Refusals are thrown as
 * PlatformException.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Spireward.Contracts;

namespace Spireward.Platform;

/// <summary>
/// The ad network's server. It fills a share of requests after a load delay, notes on its own clock when a view
/// starts, and signs a reward token only for a view that ran its full length, once, for the player it was loaded
/// for and the place it was shown at. Views live in memory: a restart forgets advertisements not yet watched.
/// </summary>
public sealed class AdService(PlatformSettings settings, SigningKeys keys, TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, AdView> views = new(StringComparer.Ordinal);
    /// <summary>
    /// A seed in the settings makes the sequence of draws repeatable. Instances of Random are not
    /// thread-safe, hence the gate round each draw.
    /// </summary>
    private readonly Random fill = settings.Ads.Seed is { } seed ? new Random(seed) : new Random();
    private readonly Lock fillGate = new();

    public async Task<AdLoaded> LoadAsync(AdLoadRequest request, CancellationToken cancellationToken)
    {
        Require(request.PlayerId, "playerId");
        Require(request.AdUnitId, "adUnitId");
        if (settings.Ads.LoadDelaySeconds > 0)
        {
            await Task.Delay(TimeSpan.FromSeconds(settings.Ads.LoadDelaySeconds), cancellationToken);
        }

        bool filled;
        lock (fillGate)
        {
            // A fill rate of 1 always fills and 0 never does.
            filled = settings.Ads.FillRate >= 1 || fill.NextDouble() < settings.Ads.FillRate;
        }

        if (!filled)
        {
            throw new PlatformException(404, "NoFill", ErrorCodes.NoFill, "The network had no advertisement for this request.");
        }

        Prune();
        string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        views[id] = new AdView(request.PlayerId, clock.GetUtcNow());
        return new AdLoaded(id, settings.Ads.ViewSeconds);
    }

    public void Shown(string adId, AdViewRequest request)
    {
        var view = Find(adId, request);
        lock (view)
        {
            // Test and change share the lock, so of two calls at once one wins and the other gets
            // 409. The first showing thereby fixes the place.
            if (view.ShownAt is not null)
            {
                throw new PlatformException(409, "AdAlreadyShown", ErrorCodes.AdAlreadyShown, "This advertisement has been shown already.");
            }

            view.ShownAt = clock.GetUtcNow();
            view.Place = request.AdPlace;
        }
    }

    public AdRewardAnswer Reward(string adId, AdViewRequest request)
    {
        var view = Find(adId, request);
        var now = clock.GetUtcNow();
        lock (view)
        {
            if (view.ShownAt is not { } shownAt)
            {
                throw new PlatformException(409, "AdNotShown", ErrorCodes.AdNotShown, "This advertisement was never shown.");
            }

            if (view.Place != request.AdPlace)
            {
                throw new PlatformException(403, "AdOtherPlace", ErrorCodes.AdOtherPlace, $"This advertisement was shown at \"{view.Place}\".");
            }

            if (view.Rewarded)
            {
                throw new PlatformException(409, "AdAlreadyRewarded", ErrorCodes.AdAlreadyRewarded, "This advertisement's reward has been given already.");
            }

            // With ViewSeconds at 30 and a showing at 12:00:00, the end is 12:00:30. A close noted
            // at 12:00:10 refuses the reward however late it is asked for; with no close, asking
            // at 12:00:29 is too soon and 12:00:30 passes.
            var end = shownAt + TimeSpan.FromSeconds(settings.Ads.ViewSeconds);
            if (view.ClosedAt is { } closed && closed < end)
            {
                throw new PlatformException(409, "AdClosedEarly", ErrorCodes.AdClosedEarly, "The advertisement was closed before its end; it pays nothing.");
            }

            if (now < end)
            {
                throw new PlatformException(409, "AdViewNotFinished", ErrorCodes.AdViewNotFinished, "The advertisement has not run its full length yet.");
            }

            // Set inside the lock, before the token is made, so two requests at once cannot both
            // be paid.
            view.Rewarded = true;
        }

        return new AdRewardAnswer(keys.RewardToken(request.PlayerId, request.AdPlace, now));
    }

    public void Closed(string adId, AdViewRequest request)
    {
        var view = Find(adId, request);
        lock (view)
        {
            // Keeps the first closing time, so a later call cannot replace an early close with one
            // past the end.
            view.ClosedAt ??= clock.GetUtcNow();
        }
    }

    /// <summary>
    /// Returns the view unlocked; callers lock it before touching its state. The place is only
    /// checked for being a known one; Reward compares it with where the view was shown.
    /// </summary>
    private AdView Find(string adId, AdViewRequest request)
    {
        Require(request.PlayerId, "playerId");
        Require(request.AdPlace, "adPlace");
        if (!AdPlaces.All.Contains(request.AdPlace))
        {
            throw new PlatformException(400, "InvalidRequest", ErrorCodes.InvalidRequest, $"\"{request.AdPlace}\" is not an ad place.");
        }

        if (!views.TryGetValue(adId, out var view) || clock.GetUtcNow() - view.LoadedAt > Lifetime)
        {
            throw new PlatformException(404, "AdUnknown", ErrorCodes.AdUnknown, "There is no such advertisement.");
        }

        if (view.PlayerId != request.PlayerId)
        {
            throw new PlatformException(403, "AdOtherPlayer", ErrorCodes.AdOtherPlayer, "This advertisement was loaded for another player.");
        }

        return view;
    }

    private TimeSpan Lifetime => TimeSpan.FromMinutes(settings.Ads.ViewLifetimeMinutes);

    /// <summary>
    /// Runs on each filled load, so no timer is needed. A ConcurrentDictionary allows removal while
    /// it is enumerated. A view exactly Lifetime old is kept, matching the age test in Find.
    /// </summary>
    private void Prune()
    {
        var cutoff = clock.GetUtcNow() - Lifetime;
        foreach (var (id, view) in views)
        {
            if (view.LoadedAt < cutoff)
            {
                views.TryRemove(id, out _);
            }
        }
    }

    /// <summary>
    /// Null, blank and over-long texts all give a 400: 200 characters pass, 201 do not. The value
    /// is not trimmed.
    /// </summary>
    internal static void Require(string? value, string name)
    {
        if (string.IsNullOrWhiteSpace(value) || value.Length > 200)
        {
            throw new PlatformException(400, "InvalidRequest", ErrorCodes.InvalidRequest, $"\"{name}\" must be a text of 1 to 200 characters.");
        }
    }

    private sealed class AdView(string playerId, DateTimeOffset loadedAt)
    {
        public string PlayerId { get; } = playerId;

        public DateTimeOffset LoadedAt { get; } = loadedAt;

        public DateTimeOffset? ShownAt { get; set; }

        public string? Place { get; set; }

        public DateTimeOffset? ClosedAt { get; set; }

        public bool Rewarded { get; set; }
    }
}
