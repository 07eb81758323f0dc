using Spireward.Contracts;
using Spireward.Game.Run;

namespace Spireward.Game.Profile;

/// <summary>The chapter the command line asks to play once the menu is up: a developer's way past the campaign page.</summary>
public sealed partial class PlayerData
{
    /// <summary>Energy a run costs; the server takes it.</summary>
    public const int RunEnergyCost = EnergyRules.RunCost;

    /// <summary>
    /// Starts chapter <paramref name="chapter"/>, open or not, with the selected hero, behind the busy indicator. The
    /// server spends the energy; a player short of it is told so instead.
    /// </summary>
    public void StartChapter(int chapter)
    {
        int energy = userCurrencies.GetValueOrDefault(CurrencyCodes.Energy);
        if (energy < RunEnergyCost)
        {
            ShowMessage($"A run needs {RunEnergyCost} energy and you have {energy}. Energy comes back by one every {EnergyRechargeSeconds / 60} minutes.");
            return;
        }

        ShowLock();
        RunStarter.StartRun(World, chapter, _ =>
        {
            if (!IsDestroyed)
            {
                HideLock();
                ShowMessage("The run could not start. Please try again in a moment.");
            }
        });
    }

    internal partial void MenuReady()
    {
        if (LaunchRequest.Of(World) is { Chapter: { } chapter } launch)
        {
            launch.Chapter = null;
            StartChapter(chapter);
        }
    }
}
