/*
 * Exposes the top bar's labels, level figures and energy countdown on PlayerData, with one lazily
 * created TopBarView behind them. In a profile load the countdown is touched first:
 * OnCombinedInfoSuccess calls RestartEnergyRecharge before it sets flag_combined, and LoadMainMenu
 * waits for that flag before it calls SetTopBar. The view can therefore come into being before the
 * bar is drawn. EnergyLabel and RechargeLabel are static and need no view.
 */
using System.Collections;
using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.Game.Profile;

/// <summary>The menu's names for its <see cref="TopBarView"/>, which holds the state: each one delegates to it.</summary>
public sealed partial class PlayerData
{
    /// <summary>
    /// Stays null until the TopBarView property is read, which a profile load does through
    /// RestartEnergyRecharge.
    /// </summary>
    private TopBarView? topBarView;

    /// <summary>The top bar: gold, gems, energy with its recharge countdown, the player level and its experience bar.</summary>
    public TopBarView TopBarView => topBarView ??= new TopBarView(this);

    public const int EnergyRechargeSeconds = TopBarView.EnergyRechargeSeconds;

    public Label? goldText { get => TopBarView.goldText; set => TopBarView.goldText = value; }

    public Label? gemText { get => TopBarView.gemText; set => TopBarView.gemText = value; }

    public Label? energyText { get => TopBarView.energyText; set => TopBarView.energyText = value; }

    public Label? energyRechargeText { get => TopBarView.energyRechargeText; set => TopBarView.energyRechargeText = value; }

    public Label? playerLevelText { get => TopBarView.playerLevelText; set => TopBarView.playerLevelText = value; }

    public Image? expBarNeedle { get => TopBarView.expBarNeedle; set => TopBarView.expBarNeedle = value; }

    public SceneObject? goldBarAnimObj { get => TopBarView.goldBarAnimObj; set => TopBarView.goldBarAnimObj = value; }

    public SceneObject? gemBarAnimObj { get => TopBarView.gemBarAnimObj; set => TopBarView.gemBarAnimObj = value; }

    public SceneObject? energyBarAnimObj { get => TopBarView.energyBarAnimObj; set => TopBarView.energyBarAnimObj = value; }

    public Sequence? topBarAnim { get => TopBarView.topBarAnim; set => TopBarView.topBarAnim = value; }

    /// <summary>
    /// Nullable, so callers must handle null as well as a number.
    /// </summary>
    public int? Experience => TopBarView.Experience;

    public int CalculatePlayerLevel() => TopBarView.CalculatePlayerLevel();

    public float CalculateExpBarFillAmount() => TopBarView.CalculateExpBarFillAmount();

    /// <summary>
    /// Runs after LocalLoad but before LocalFixes, so userCurrencies does not yet have the entries
    /// that LocalFixes adds for upgrade materials.
    /// </summary>
    public void SetTopBar() => TopBarView.SetTopBar();

    public static string EnergyLabel(int energy) => TopBarView.EnergyLabel(energy);

    public static string RechargeLabel(int secondsLeft) => TopBarView.RechargeLabel(secondsLeft);

    /// <summary>
    /// Returns the enumerator alone; a profile load goes through RestartEnergyRecharge instead, so
    /// that a second load replaces the running countdown.
    /// </summary>
    public IEnumerator EnergyRechargeTimer(int secondsLeft) => TopBarView.EnergyRechargeTimer(secondsLeft);

    public void DoTopBarAnimation() => TopBarView.DoTopBarAnimation();

    public void OnGoldBarClick() => TopBarView.OnGoldBarClick();

    public void OnGemBarClick() => TopBarView.OnGemBarClick();

    /// <summary>
    /// Gets 0 from OnCombinedInfoSuccess when the player record has no recharge entry for energy,
    /// so the view must accept 0.
    /// </summary>
    public void RestartEnergyRecharge(int secondsLeft) => TopBarView.RestartEnergyRecharge(secondsLeft);

    public void StopEnergyRecharge() => TopBarView.StopEnergyRecharge();
}
