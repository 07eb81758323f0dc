/*
 * Checks the gold chest on floor one, from the hero's touch through the spin to a plain claim or
 * one doubled by an advertisement. Touch brings a run to the point where the offer has settled,
 * and the tests go on from there through the panel's buttons. The chest borrows the ability
 * draft's panel and stops game time while it offers, so the opening draft must be taken first.
 * Advertisements are waited for with the real-time helpers, as they load and play independently of
 * the stopped game clock.
 */
using Spireward.Engine.UI;
using Spireward.Game.Abilities;
using Spireward.Game.Platform;
using Spireward.Game.Tests.Run;
using DraftPanel = Spireward.Game.Abilities.Abilities;

namespace Spireward.Game.Tests.Abilities;

public sealed class GoldChestTests
{
    /// <summary>
    /// Three known amounts make the reward checkable whichever one is drawn. The advertisement is
    /// short unless a test needs time to close it early.
    /// </summary>
    private static RunWorld ChestRun(float adSeconds = 0.3f) => new(
        tune: d => d.goldChestRewards = [50, 100, 200],
        ads: new TestAds(AdSeconds: adSeconds));

    /// <summary>Floor 1 with its draft taken, the hero walked into the chest, and the spin settled.</summary>
    private static (GoldChest Chest, DraftPanel Panel) Touch(RunWorld run)
    {
        run.Start(floor: 1);
        var panel = run.World.Find(DraftPanel.ObjectName)!.GetComponent<DraftPanel>()!;
        Assert.True(run.World.RunUntil(() => panel.IsOpen && !panel.Spinning, maxFrames: 300));
        // Taking an ability closes the draft and lets time run again; until then the hero could
        // not set off the chest.
        panel.OnAbilityClick(panel.selectedAbilityIdxs[0]);

        var chest = run.World.FindComponent<GoldChest>()!;
        run.Level.character!.Transform.Position = chest.Transform.Position + new System.Numerics.Vector3(0f, 0.1f, -0.6f);
        Assert.True(run.World.RunUntil(() => chest.Spinning, maxFrames: 10), "touching the chest did nothing");
        Assert.Equal(0f, run.World.Time.TimeScale);
        Assert.True(panel.GoldIcon!.ActiveSelf && panel.ClaimButton!.ActiveSelf && panel.WatchAdButton!.ActiveSelf && panel.Background!.Enabled);
        // Until the amount settles the buttons take no tap and nothing flashes; the settled moment flashes and frees them.
        var buttons = new[] { panel.ClaimButton.GetComponent<Button>()!, panel.WatchAdButton.GetComponent<Button>()! };
        var flash = panel.GoldIcon.Find("SettleFlash")!.GetComponent<Image>()!;
        // The condition runs again for each frame of the wait, so the assertion inside it covers
        // the whole spin and not just its end.
        Assert.True(run.World.RunUntil(() =>
        {
            Assert.True(chest.Offering || (!flash.Enabled && !buttons.Any(b => b.Interactable)), "a button took taps or the flash showed before the amount settled");
            return chest.Offering;
        }, maxFrames: 400));
        Assert.True(flash.Enabled && buttons.All(b => b.Interactable));
        Assert.Equal("x" + chest.goldToReward, panel.GoldIcon.Find("TextBG/Qty")!.GetComponent<Label>()!.Text);
        return (chest, panel);
    }

    [Fact]
    public void The_claim_pays_one_of_the_chapters_amounts_saves_the_claim_and_the_chest_opens_and_goes()
    {
        using var run = ChestRun();
        var (chest, panel) = Touch(run);
        Assert.Contains(chest.goldToReward, new[] { 50, 100, 200 });
        int before = run.Level.sessionData.sessionGold;

        var flash = panel.GoldIcon!.Find("SettleFlash")!.GetComponent<Image>()!;
        // The flash's length is turned into frames at 60 a second, with three to spare.
        run.World.Run((int)(DraftPanel.SettleFlashSeconds * 60f) + 3);
        Assert.False(flash.Enabled, "the settled flash stays");

        panel.ClaimButton!.GetComponent<Button>()!.OnClick.Invoke();
        // Paid within the click itself, as no frame has run since. Gold, label, save and clock
        // must all be up to date at this point.
        Assert.Equal(before + chest.goldToReward, run.Level.sessionData.sessionGold);
        Assert.Equal(run.Level.sessionData.sessionGold.ToString(System.Globalization.CultureInfo.InvariantCulture), run.Level.goldText!.Text);
        Assert.True(run.Level.ReturnLocalSession()!.chestClaimed);
        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.False(panel.GoldIcon!.ActiveSelf || panel.ClaimButton.ActiveSelf || panel.Background!.Enabled);

        var lid = chest.SceneObject.Find("Lid")!;
        // The lid moves only over the following frames, now that the claim has set time going
        // again.
        run.World.Run(10);
        Assert.True(lid.Transform.LocalEulerAngles.X > 5f, "the lid opens");
        Assert.True(run.World.RunUntil(() => chest.IsDestroyed, maxFrames: 300), "the chest stays");

        // Claiming again, from a second tap or a late reward, pays nothing more.
        chest.Claim();
        Assert.Equal(before + chest.goldToReward, run.Level.sessionData.sessionGold);
    }

    [Fact]
    public void A_watched_advertisement_doubles_the_chest_and_one_closed_early_leaves_the_offer_open()
    {
        // Thirty seconds leave ample time to close the first advertisement before it would finish
        // and pay.
        using var run = ChestRun(adSeconds: 30f);
        var (chest, panel) = Touch(run);
        Assert.True(run.RunUntilReal(() => run.AdManager.rewardedAd?.IsLoaded() == true));
        int before = run.Level.sessionData.sessionGold;

        panel.WatchAdButton!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(run.RunUntilReal(() => run.World.Find(AdOverlay.ObjectName) is not null));
        run.World.Find(AdOverlay.ObjectName)!.Find("Panel/CloseButton")!.GetComponent<Button>()!.OnClick.Invoke();
        // Showing the advertisement used it up, so the second attempt has to wait until another is
        // loaded and the first has gone.
        Assert.True(run.RunUntilReal(() => run.AdManager.rewardedAd?.IsLoaded() == true && !run.AdManager.IsShowingAd));
        // Some further frames give a late reward the chance to arrive before the gold is checked.
        run.RunReal(20);
        Assert.Equal(before, run.Level.sessionData.sessionGold);
        Assert.True(chest.Offering && panel.ClaimButton!.ActiveSelf);
        Assert.Equal(0f, run.World.Time.TimeScale);

        // Run this advertisement to its end.
        panel.WatchAdButton.GetComponent<Button>()!.OnClick.Invoke();
        // The overlay closed earlier may still be found under the same name, so a destroyed one
        // does not count.
        Assert.True(run.RunUntilReal(() => run.World.Find(AdOverlay.ObjectName)?.GetComponent<AdOverlay>() is { } ad && !ad.IsDestroyed));
        var overlay = run.World.Find(AdOverlay.ObjectName)!.GetComponent<AdOverlay>()!;
        // Steps of half a second bring the 30-second advertisement to its end in about 60 frames.
        Assert.True(run.RunUntilReal(() => run.Level.sessionData.chestClaimed, 10, deltaTime: 0.5f), "the doubled chest was not paid");
        Assert.True(overlay.Finished);
        // Twice the amount in all, not twice on top of a normal claim: a chest of 100 pays 200.
        Assert.Equal(before + (2 * chest.goldToReward), run.Level.sessionData.sessionGold);
        Assert.True(run.Level.ReturnLocalSession()!.chestClaimed);
        Assert.Equal(1f, run.World.Time.TimeScale);
    }

    [Fact]
    public void Only_the_load_of_floor_one_places_a_chest_and_never_once_it_is_claimed()
    {
        using var claimed = new RunWorld();
        // The session is built by hand with the chest already claimed, so the floor and not an
        // earlier claim in this world is what gets tested on loading.
        claimed.Level.LoadMainScene(new Spireward.Game.Run.SessionData { chapter = 1, floor = 1, hero = "hero_archer", clientKey = "0f8fad5b-d9cb-469f-a165-70867728950e", chestClaimed = true }, []);
        Assert.True(claimed.World.RunUntil(() => claimed.FloorRevealed, maxFrames: 2000));
        // A few frames after the floor is revealed give a chest time to appear, so finding none
        // means something.
        claimed.World.Run(5);
        Assert.Null(claimed.World.FindComponent<GoldChest>());

        using var later = new RunWorld();
        // Nothing has been claimed here, so the floor number is the reason no chest stands.
        later.Start(floor: 6, clear: true);
        later.World.Run(5);
        Assert.Null(later.World.FindComponent<GoldChest>());
    }
}
