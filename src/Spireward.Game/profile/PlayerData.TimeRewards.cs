/*
 * Lets the rest of the menu reach the time reward panel through PlayerData while a single
 * TimeRewardView keeps the state. That view is made on the first use of an instance member and
 * then reused, so the reward data, labels and buttons set here are the ones its methods work with.
 * The constants and ClockText go to the type instead and work without a view. Claims pass through
 * with their arguments unchanged, so the rules for them belong in the view.
 */
using System.Collections;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Platform;
using Spireward.Game.Rewards;

namespace Spireward.Game.Profile;

/// <summary>The menu's names for its <see cref="TimeRewardView"/>, which holds the state: each one delegates to it.</summary>
public sealed partial class PlayerData
{
    /// <summary>
    /// Filled by the first read of the TimeRewardView property and kept for the life of this
    /// controller.
    /// </summary>
    private TimeRewardView? timeRewardView;

    /// <summary>The time reward panel.</summary>
    public TimeRewardView TimeRewardView => timeRewardView ??= new TimeRewardView(this);

    /// <summary>
    /// A const can only be initialised from another const, so the view's value must stay one for
    /// this line to compile.
    /// </summary>
    public const int TIME_REWARD_MINIMUM = TimeRewardView.TIME_REWARD_MINIMUM;

    public const int TIME_REWARD_CAP = TimeRewardView.TIME_REWARD_CAP;

    public bool haveTimeRewards { get => TimeRewardView.haveTimeRewards; set => TimeRewardView.haveTimeRewards = value; }

    /// <summary>
    /// No copy is kept here: replacing the object replaces the view's own, and a read returns
    /// whatever the view holds at that moment.
    /// </summary>
    public TimeRewardResultForJson timeRewards { get => TimeRewardView.timeRewards; set => TimeRewardView.timeRewards = value; }

    public TimeRewardMaterialsForJson _materials { get => TimeRewardView._materials; set => TimeRewardView._materials = value; }

    public SceneObject? timeRewardPanel { get => TimeRewardView.timeRewardPanel; set => TimeRewardView.timeRewardPanel = value; }

    public SceneObject? timeRewardGold { get => TimeRewardView.timeRewardGold; set => TimeRewardView.timeRewardGold = value; }

    public SceneObject? timeRewardBracer { get => TimeRewardView.timeRewardBracer; set => TimeRewardView.timeRewardBracer = value; }

    public SceneObject? timeRewardChest { get => TimeRewardView.timeRewardChest; set => TimeRewardView.timeRewardChest = value; }

    public SceneObject? timeRewardFoot { get => TimeRewardView.timeRewardFoot; set => TimeRewardView.timeRewardFoot = value; }

    public SceneObject? timeRewardHelmet { get => TimeRewardView.timeRewardHelmet; set => TimeRewardView.timeRewardHelmet = value; }

    public SceneObject? timeRewardLegs { get => TimeRewardView.timeRewardLegs; set => TimeRewardView.timeRewardLegs = value; }

    public Label? timeRewardTimeText { get => TimeRewardView.timeRewardTimeText; set => TimeRewardView.timeRewardTimeText = value; }

    public Label? goldPerMinText { get => TimeRewardView.goldPerMinText; set => TimeRewardView.goldPerMinText = value; }

    public Button? timeRewardClaim { get => TimeRewardView.timeRewardClaim; set => TimeRewardView.timeRewardClaim = value; }

    public Button? timeRewardClaimWithAd { get => TimeRewardView.timeRewardClaimWithAd; set => TimeRewardView.timeRewardClaimWithAd = value; }

    public Button? timeRewardCountdown { get => TimeRewardView.timeRewardCountdown; set => TimeRewardView.timeRewardCountdown = value; }

    /// <summary>
    /// Asked of the view at each read and not cached, so it follows any change in the view's
    /// result.
    /// </summary>
    public int IdleBonusRate => TimeRewardView.IdleBonusRate;

    public void OpenTimeRewardPanel(Button button) => TimeRewardView.OpenTimeRewardPanel(button);

    /// <summary>
    /// LoadMainMenu does not list this among the pages it draws directly, unlike SetShopMenu and
    /// SetTopBar.
    /// </summary>
    public void SetTimeRewards() => TimeRewardView.SetTimeRewards();

    /// <summary>
    /// Only returns the enumerator; the text does not advance until a caller runs it.
    /// </summary>
    public IEnumerator TimeText(float elapsedSeconds) => TimeRewardView.TimeText(elapsedSeconds);

    public static string ClockText(TimeSpan span) => TimeRewardView.ClockText(span);

    public void ClaimTimeReward(bool withAd) => TimeRewardView.ClaimTimeReward(withAd);

    public void RewardLogic(AdReward reward) => TimeRewardView.RewardLogic(reward);

    /// <summary>
    /// How adWatched and a null adToken combine is decided in the view; nothing is checked on the
    /// way.
    /// </summary>
    public void PerformClaimTimeReward(bool adWatched, string? adToken) => TimeRewardView.PerformClaimTimeReward(adWatched, adToken);
}
