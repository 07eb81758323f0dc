/*
 * Drives the ad manager of a run against a test ad source whose fill rate, load time and length
 * are set per test. The manager requests an ad by itself and holds it in rewardedAd, an AdPlace
 * shows it with a handler for the reward, and an AdOverlay displays the countdown and the close
 * button. Loading and rewards happen outside the world's frames, so the tests wait with
 * RunUntilReal. Each used or failed ad is replaced by a new object, which is why they keep the old
 * reference and compare identities.
 */
using Spireward.Contracts;
using Spireward.Engine.UI;
using Spireward.Game.Monetisation;
using Spireward.Game.Platform;
using Spireward.Game.Tests.Run;

namespace Spireward.Game.Tests.Monetisation;

public sealed class AdManagerTests
{
    /// <summary>
    /// TestAds takes the load time in seconds, so 200 milliseconds become 0.2. Without a load time
    /// the ad is ready at once.
    /// </summary>
    private static TestAds Instant(double fill = 1, float seconds = 0.2f, TimeSpan? load = null) => new(fill, (load ?? TimeSpan.Zero).TotalSeconds, seconds);

    private static AdOverlay? Overlay(RunWorld run) => run.World.Find(AdOverlay.ObjectName)?.GetComponent<AdOverlay>();

    [Fact]
    public void The_load_loop_keeps_one_ad_loaded_and_repeated_requests_make_no_second_object()
    {
        using var run = new RunWorld(ads: Instant(load: TimeSpan.FromMilliseconds(200)));
        Assert.True(run.RunUntilReal(() => run.AdManager.rewardedAd is not null), "the load loop did not request");
        var first = run.AdManager.rewardedAd!;
        run.AdManager.RequestAndLoadRewardedAd();
        // Both requests arrive while the first ad may still be loading and must leave it in place.
        // The request after the load checks the same for a finished ad.
        run.AdManager.RequestAndLoadRewardedAd();
        Assert.Same(first, run.AdManager.rewardedAd);

        Assert.True(run.RunUntilReal(() => first.IsLoaded()));
        Assert.True(run.AdManager.Requesting, "a loaded ad that waits to be shown keeps the manager requesting");
        run.AdManager.RequestAndLoadRewardedAd();
        run.RunReal(400, 1f / 30f);
        Assert.Same(first, run.AdManager.rewardedAd);
    }

    [Fact]
    public void A_load_that_finds_no_advertisement_is_asked_again_at_once_and_a_show_without_one_shows_the_notice()
    {
        // A fill of 0 makes every load come back empty, so the manager goes on replacing the ad
        // and none is ever ready to show.
        using var run = new RunWorld(ads: Instant(fill: 0, load: TimeSpan.FromMilliseconds(20)));
        Assert.True(run.RunUntilReal(() => run.AdManager.rewardedAd is not null));
        var first = run.AdManager.rewardedAd!;
        Assert.True(run.RunUntilReal(() => !ReferenceEquals(run.AdManager.rewardedAd, first)), "a failed load was not followed by a new request");
        Assert.False(run.AdManager.rewardedAd!.IsLoaded());

        // The ad object exists but has not loaded: the show fails and the player is told.
        var place = new AdPlace(AdPlaces.Respawn, _ => throw new InvalidOperationException("paid without an advertisement"));
        Assert.True(place.Show(run.World));
        Assert.True(run.RunUntilReal(() => run.World.Find("AdNotReadyNotice") is not null));
        Assert.Null(Overlay(run));
        Assert.True(run.RunUntilReal(() => run.World.Find("AdNotReadyNotice") is null, 3), "the notice stays one second");
    }

    [Fact]
    public void A_reward_arrives_on_the_ad_thread_and_is_paid_on_the_main_thread_with_a_token_for_the_player_and_place()
    {
        using var run = new RunWorld(ads: Instant());
        Assert.True(run.RunUntilReal(() => run.AdManager.rewardedAd?.IsLoaded() == true));
        int mainThread = Environment.CurrentManagedThreadId;
        var shown = run.AdManager.rewardedAd!;
        int? eventThread = null;
        int? paidThread = null;
        AdReward? paid = null;
        // The thread is stored before the reward because the wait below ends as soon as paid is
        // set.
        var place = new AdPlace(AdPlaces.MainGoldChest, reward => { paidThread = Environment.CurrentManagedThreadId; paid = reward; });

        // Paused worlds still run advertisements: the countdown is real time.
        run.World.Time.TimeScale = 0f;
        place.Show(run.World);
        // Subscribed after Show, yet in time, as the reward comes only after the ad has run for
        // 0.2 seconds. It listens on the kept reference, because rewardedAd is replaced later.
        shown.OnUserEarnedReward += _ => eventThread = Environment.CurrentManagedThreadId;
        Assert.True(run.RunUntilReal(() => Overlay(run) is not null));
        Assert.True(run.AdManager.IsShowingAd);
        Assert.True(run.RunUntilReal(() => paid is not null), "the reward was not paid");

        Assert.NotEqual(mainThread, eventThread);
        Assert.Equal(mainThread, paidThread);
        var keyId = PlatformSignature.KeyIdOf(TestAds.Key);
        // The lookup returns the key only for the id derived from the test key, so the token must
        // name that key as well as this player and this place.
        Assert.Equal(AdRewardCheck.Valid, AdRewardToken.Verify(id => id == keyId ? TestAds.Key : null, paid!.Token, "player-1", AdPlaces.MainGoldChest, DateTimeOffset.UtcNow, out _));
        Assert.NotSame(shown, run.AdManager.rewardedAd);

        // Payment does not end the showing: the overlay stays until it is closed, and only then
        // does IsShowingAd drop.
        Overlay(run)!.SceneObject.Find("Panel/CloseButton")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(run.RunUntilReal(() => !run.AdManager.IsShowingAd && Overlay(run) is null));
    }

    [Fact]
    public void An_advertisement_closed_before_its_end_pays_nothing_and_its_handler_goes_with_the_old_object()
    {
        // Thirty seconds of advertisement leave ample time to close it while the countdown still
        // runs.
        using var run = new RunWorld(ads: Instant(seconds: 30f));
        Assert.True(run.RunUntilReal(() => run.AdManager.rewardedAd?.IsLoaded() == true));
        var shown = run.AdManager.rewardedAd!;
        int paid = 0;
        var place = new AdPlace(AdPlaces.Respawn, _ => paid++);
        place.Show(run.World);
        Assert.True(run.RunUntilReal(() => Overlay(run) is not null));
        run.RunReal(30);
        Assert.Contains("Reward in", Overlay(run)!.countdownText!.Text, StringComparison.Ordinal);

        Overlay(run)!.SceneObject.Find("Panel/CloseButton")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(run.RunUntilReal(() => !ReferenceEquals(shown, run.AdManager.rewardedAd) && run.AdManager.rewardedAd!.IsLoaded()));
        // Runs on after the next ad has loaded, so a reward that came late or through a leftover
        // handler would still be counted.
        run.RunReal(30);
        Assert.Equal(0, paid);
        Assert.Equal(AdState.Closed, shown.State);
    }
}
