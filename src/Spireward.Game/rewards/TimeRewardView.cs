using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Monetisation;
using Spireward.Game.Platform;
using Spireward.Game.Profile;

namespace Spireward.Game.Rewards;

/// <summary>
/// Idle rewards: the server accrues gold and materials while the player is away; the panel asks it how much and for
/// how long, shows it with a live clock, and offers the claim once two hours have passed, plainly or after an
/// advertisement that raises it by half.
/// </summary>
public sealed class TimeRewardView(PlayerData menu)
{
    /// <summary>Seconds that must have accrued before the claim is offered: the buttons show from 7201.</summary>
    public const int TIME_REWARD_MINIMUM = TimeBonusRules.MinimumSeconds;

    /// <summary>The clock's cap: 48 hours.</summary>
    public const int TIME_REWARD_CAP = TimeBonusRules.CapSeconds;

    /// <summary>False until the first answer of "GetTimeBonus" in this menu.</summary>
    public bool haveTimeRewards;

    /// <summary>The last answer, its seconds counted on by the clock; zeroed after a claim.</summary>
    public TimeRewardResultForJson timeRewards = new();

    /// <summary><see cref="timeRewards"/>'s materials, read from their text.</summary>
    public TimeRewardMaterialsForJson _materials = new();

    public SceneObject? timeRewardPanel;

    /// <summary>The reward tiles, each with a text "Amount".</summary>
    public SceneObject? timeRewardGold;

    public SceneObject? timeRewardBracer;

    public SceneObject? timeRewardChest;

    public SceneObject? timeRewardFoot;

    public SceneObject? timeRewardHelmet;

    public SceneObject? timeRewardLegs;

    /// <summary>The time accrued, as hours:minutes:seconds.</summary>
    public Label? timeRewardTimeText;

    public Label? goldPerMinText;

    public Button? timeRewardClaim;

    public Button? timeRewardClaimWithAd;

    /// <summary>Shown instead of the claim buttons before two hours, with the time still to go in its text "Text".</summary>
    public Button? timeRewardCountdown;

    private Sequence? timeRewardClock;

    private World World => menu.World;

    private GameServices Services => GameServices.Of(menu.World);

    /// <summary>The idle perk's value: gold a minute.</summary>
    public int IdleBonusRate => menu.CalculatePerkStats(PerkRules.IdleBonus);

    /// <summary>Opens the panel: the first time in this menu the server is asked what has accrued; later the running clock shows it.</summary>
    public void OpenTimeRewardPanel(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.Interactable = false;
        if (haveTimeRewards)
        {
            button.Interactable = true;
            timeRewardPanel?.SetActive(true);
            SetTimeRewards();
            return;
        }

        if (Services.Backend is not { } backend)
        {
            button.Interactable = true;
            return;
        }

        backend.ExecuteFunction("GetTimeBonus", null, recordEvent: true, result =>
        {
            if (menu.IsDestroyed)
            {
                return;
            }

            haveTimeRewards = true;
            timeRewardPanel?.SetActive(true);
            ReadTimeRewards(result);
            menu.StopSequence(timeRewardClock);
            timeRewardClock = menu.StartSequence(TimeText(timeRewards.TotalSeconds));
            SetTimeRewards();
            button.Interactable = true;
        }, error =>
        {
            // Told, and free to try again, rather than left with a button that never works again.
            menu.ShowServerError(error);
            if (!button.IsDestroyed)
            {
                button.Interactable = true;
            }
        });
    }

    /// <summary>Draws the tiles: the rate, the gold, and each material that has accrued.</summary>
    public void SetTimeRewards()
    {
        var c = CultureInfo.InvariantCulture;
        PlayerData.SetText(goldPerMinText, string.Format(c, "+{0}/m", IdleBonusRate));
        timeRewardGold?.SetActive(true);
        PlayerData.SetText(timeRewardGold?.Find("Amount")?.GetComponent<Label>(), timeRewards.Gold.ToString(c));
        var m = _materials;
        foreach (var (tile, count) in new[] { (timeRewardBracer, m.Bracer), (timeRewardChest, m.Chest), (timeRewardFoot, m.Foot), (timeRewardHelmet, m.Helmet), (timeRewardLegs, m.Legs) })
        {
            tile?.SetActive(count != 0);
            PlayerData.SetText(tile?.Find("Amount")?.GetComponent<Label>(), count.ToString(c));
        }
    }

    /// <summary>
    /// The live clock, a step a second of real time from <paramref name="elapsedSeconds"/> (held to 0..48 h): the
    /// time accrued, the time still to the claim or the claim buttons, and the gold that whole minutes have earned.
    /// </summary>
    public IEnumerator TimeText(float elapsedSeconds)
    {
        float start = Math.Clamp(elapsedSeconds, 0f, TIME_REWARD_CAP);
        int rate = IdleBonusRate;
        // The server's gold already counts each stretch at the rate it accrued at; the clock adds only the whole
        // minutes that pass from here at today's rate.
        int goldAtStart = timeRewards.Gold;
        var elapsed = TimeSpan.FromSeconds(start);
        var countdown = TimeSpan.FromSeconds(TIME_REWARD_MINIMUM) - elapsed;
        bool stop = elapsedSeconds >= TIME_REWARD_CAP;
        while (true)
        {
            bool ready = TimeBonusRules.CanClaim(timeRewards.TotalSeconds);
            timeRewardClaim?.SceneObject.SetActive(ready);
            timeRewardClaimWithAd?.SceneObject.SetActive(ready);
            timeRewardCountdown?.SceneObject.SetActive(!ready);
            if (timeRewards.TotalSeconds > TIME_REWARD_CAP)
            {
                stop = true;
            }

            PlayerData.SetText(timeRewardTimeText, ClockText(elapsed));
            PlayerData.SetText(timeRewardCountdown?.SceneObject.Find("Text")?.GetComponent<Label>(), ClockText(countdown));
            yield return Wait.RealSeconds(1f);
            timeRewards = timeRewards with { TotalSeconds = timeRewards.TotalSeconds + 1 };
            elapsed += TimeSpan.FromSeconds(1);
            countdown -= TimeSpan.FromSeconds(1);
            int gold = goldAtStart + TimeBonusRules.Gold((long)elapsed.TotalSeconds, rate) - TimeBonusRules.Gold((long)start, rate);
            PlayerData.SetText(timeRewardGold?.Find("Amount")?.GetComponent<Label>(), gold.ToString(CultureInfo.InvariantCulture));
            rate = IdleBonusRate;
            if (stop)
            {
                yield break;
            }
        }
    }

    /// <summary>Hours (all of them, not wrapped at a day), minutes and seconds, two digits at least each: "49:05:09".</summary>
    public static string ClockText(TimeSpan span)
    {
        var c = CultureInfo.InvariantCulture;
        return string.Format(c, "{0:00}:{1:00}:{2:00}", (int)span.TotalHours, Math.Abs(span.Minutes), Math.Abs(span.Seconds));
    }

    /// <summary>The claim buttons: plainly, or after an advertisement that raises the reward by half.</summary>
    public void ClaimTimeReward(bool withAd)
    {
        if (!withAd)
        {
            PerformClaimTimeReward(false, null);
            return;
        }

        var place = new AdPlace(AdPlaces.TimeReward, RewardLogic);
        if (!place.Show(World))
        {
            menu.ShowMessage("No advertisement is ready yet. Try again in a moment.");
        }
    }

    /// <summary>The advertisement's reward: the claim with the bonus, against the advertisement's token.</summary>
    public void RewardLogic(AdReward reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        PerformClaimTimeReward(true, reward.Token);
    }

    /// <summary>Claims on the server; its answer is what accrued, which the client pays into its copy (×1.5 after an advertisement).</summary>
    public void PerformClaimTimeReward(bool adWatched, string? adToken)
    {
        if (Services.Backend is not { } backend)
        {
            return;
        }

        var parameters = new JsonObject { ["_adWatched"] = adWatched };
        if (adWatched)
        {
            parameters["adToken"] = adToken;
        }

        menu.CallWithLock<JsonNode?>(
            (done, failed) => backend.ExecuteFunction("ClaimTimeBonus", parameters, recordEvent: true, done, failed),
            result =>
            {
                timeRewardPanel?.SetActive(false);
                ReadTimeRewards(result);
                int Paid(int amount) => adWatched ? TimeBonusRules.WithAdBonus(amount) : amount;
                menu.AddGoldCurrency(Paid(timeRewards.Gold));
                foreach (var (material, count) in _materials.ByMaterial())
                {
                    menu.AddToBalance(material, Paid(count));
                }

                timeRewards = timeRewards with { Gold = 0, Materials = "{}" };
                _materials = new TimeRewardMaterialsForJson();
                menu.StopSequence(timeRewardClock);
                timeRewardClock = menu.StartSequence(TimeText(0f));
                menu.DoTopBarAnimation();
            });
    }

    private void ReadTimeRewards(JsonNode? result)
    {
        // The wire's own record, read the wire's way (camelCase names).
        timeRewards = result?.Deserialize<TimeRewardResultForJson>(WireJson.Options) ?? new TimeRewardResultForJson();
        _materials = timeRewards.MaterialsRecord();
    }
}
