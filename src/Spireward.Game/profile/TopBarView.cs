using System.Collections;
using System.Globalization;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.Game.Profile;

/// <summary>The top bar: gold, gems, energy with its recharge countdown, the player level and its experience bar.</summary>
public sealed class TopBarView(PlayerData menu)
{
    /// <summary>Seconds the back-end takes to recharge one unit of energy.</summary>
    public const int EnergyRechargeSeconds = EnergyRules.StepSeconds;

    public Label? goldText;

    public Label? gemText;

    public Label? energyText;

    public Label? energyRechargeText;

    public Label? playerLevelText;

    /// <summary>The experience bar (a filled image).</summary>
    public Image? expBarNeedle;

    /// <summary>Animation objects over the three bars, shown while the top bar plays its animation.</summary>
    public SceneObject? goldBarAnimObj;

    public SceneObject? gemBarAnimObj;

    public SceneObject? energyBarAnimObj;

    /// <summary>The top-bar animation in progress, or null.</summary>
    public Sequence? topBarAnim;

    // The countdown to the next unit of energy, started again whenever the server reports the recharge.
    private Sequence? energyRecharge;

    /// <summary>The player's experience, the statistic "EXP"; null when the player has none.</summary>
    public int? Experience => menu.userStatistic.FirstOrDefault(s => s.Name == "EXP")?.Value;

    /// <summary>⌊EXP^0.3333⌋ in single precision (1 without the statistic), so a perfect cube stays one level short.</summary>
    public int CalculatePlayerLevel() => LevelRules.PlayerLevel(Experience ?? 1);

    /// <summary>How far the player is into the current level, 0 ≤ fill &lt; 1.</summary>
    public float CalculateExpBarFillAmount() => LevelRules.ExperienceBarFill(Experience ?? 1);

    public void SetTopBar()
    {
        var c = CultureInfo.InvariantCulture;
        PlayerData.SetText(goldText, menu.userCurrencies.GetValueOrDefault(CurrencyCodes.Gold).ToString(c));
        PlayerData.SetText(gemText, menu.userCurrencies.GetValueOrDefault(CurrencyCodes.Gems).ToString(c));
        PlayerData.SetText(energyText, EnergyLabel(menu.userCurrencies.GetValueOrDefault(CurrencyCodes.Energy)));
        PlayerData.SetText(playerLevelText, CalculatePlayerLevel().ToString(c));
        if (expBarNeedle is not null)
        {
            expBarNeedle.FillAmount = CalculateExpBarFillAmount();
        }
    }

    /// <summary>The energy balance as the top bar shows it, such as "17/20".</summary>
    public static string EnergyLabel(int energy) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", energy, CurrencyCodes.EnergyCap);

    /// <summary>A recharge time as minutes and seconds, two digits each ("09:05"); hours are not shown.</summary>
    public static string RechargeLabel(int secondsLeft)
    {
        int seconds = Math.Max(0, secondsLeft);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", seconds / 60 % 60, seconds % 60);
    }

    /// <summary>
    /// Mirrors the back-end's energy recharge on the top bar: a countdown to the next unit, which adds one and
    /// starts again, until the balance reaches the cap.
    /// </summary>
    public IEnumerator EnergyRechargeTimer(int secondsLeft)
    {
        int remaining = secondsLeft;
        while (true)
        {
            if (menu.userCurrencies.GetValueOrDefault(CurrencyCodes.Energy) >= CurrencyCodes.EnergyCap)
            {
                PlayerData.SetText(energyRechargeText, "");
                yield break;
            }

            PlayerData.SetText(energyRechargeText, RechargeLabel(remaining));
            yield return Wait.RealSeconds(1f);
            remaining--;
            if (remaining <= 0)
            {
                remaining += EnergyRechargeSeconds;
                int energy = menu.userCurrencies.GetValueOrDefault(CurrencyCodes.Energy) + 1;
                menu.userCurrencies[CurrencyCodes.Energy] = energy;
                PlayerData.SetText(energyText, EnergyLabel(energy));
            }
        }
    }

    /// <summary>Flashes the three bars; does nothing while a flash is already running.</summary>
    public void DoTopBarAnimation()
    {
        if (topBarAnim is { IsRunning: true })
        {
            return;
        }

        topBarAnim = menu.StartSequence(TopBarAnimation());
    }

    private IEnumerator TopBarAnimation()
    {
        ShowBarTexts(false);
        yield return Wait.RealSeconds(0.25f);
        ShowBarTexts(true);
        yield return Wait.RealSeconds(0.85f);
        goldBarAnimObj?.SetActive(false);
        gemBarAnimObj?.SetActive(false);
        energyBarAnimObj?.SetActive(false);
        topBarAnim = null;
    }

    private void ShowBarTexts(bool show)
    {
        goldText?.SceneObject.SetActive(show);
        gemText?.SceneObject.SetActive(show);
        energyText?.SceneObject.SetActive(show);
        if (!show)
        {
            goldBarAnimObj?.SetActive(true);
            gemBarAnimObj?.SetActive(true);
            energyBarAnimObj?.SetActive(true);
        }
    }

    /// <summary>The gold and gem bars open the shop page.</summary>
    public void OnGoldBarClick() => OpenShopPage();

    public void OnGemBarClick() => OpenShopPage();

    private void OpenShopPage()
    {
        if (menu.mainCanvas?.Find("MenuToggles/Shop")?.GetComponent<Toggle>() is { } shop)
        {
            shop.IsOn = true;
        }
    }

    /// <summary>Starts the energy countdown again from the server's seconds to the next unit.</summary>
    public void RestartEnergyRecharge(int secondsLeft)
    {
        menu.StopSequence(energyRecharge);
        energyRecharge = menu.StartSequence(EnergyRechargeTimer(secondsLeft));
    }

    /// <summary>Stops the energy countdown (the menu is going).</summary>
    public void StopEnergyRecharge() => menu.StopSequence(energyRecharge);
}
