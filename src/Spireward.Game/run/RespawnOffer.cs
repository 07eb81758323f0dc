using System.Collections;
using System.Globalization;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Monetisation;
using Spireward.Game.Platform;

namespace Spireward.Game.Run;

/// <summary>
/// The offer a fallen hero gets once per run: five seconds of real time to get up for gems or an
/// advertisement, or the run ends.
/// </summary>
public sealed class RespawnOffer
{
    /// <summary>How long the offer waits, in real time.</summary>
    public const int RespawnSeconds = 5;

    /// <summary>Gems a respawn costs.</summary>
    public const int RespawnGemCost = RunRules.RespawnGemCost;

    private readonly LevelManager run;

    private AdPlace? respawnAd;

    internal RespawnOffer(LevelManager run) => this.run = run;

    /// <summary>The running countdown.</summary>
    public Sequence? Countdown { get; private set; }

    /// <summary>True while the offer waits for the player.</summary>
    public bool Offered { get; private set; }

    /// <summary>The advertisement has paid and the hero gets up once its view has closed.</summary>
    public bool AwaitingAdClose { get; private set; }

    private World World => run.World;

    private SessionData Session => run.sessionData;

    /// <summary>Forgets an offer of an earlier run.</summary>
    internal void Reset() => Offered = AwaitingAdClose = false;

    /// <summary>
    /// The hero's health reached 0 and its own revive failed. The first death of a run offers a respawn;
    /// a second one ends the run, and a death while the offer is up or after the run has ended does nothing.
    /// </summary>
    internal void PlayerDied()
    {
        if (run.RunEnded || Offered)
        {
            return;
        }

        if (Session.respawned)
        {
            run.ChapterClear();
            return;
        }

        RunPause.PauseWorld(World, true);
        AdManager.Of(World)?.RequestAndLoadRewardedAd();
        var panel = FindPanel();
        if (panel is null)
        {
            World.Log.Warning("The game scene has no \"RespawnPanel\"; the run ends without a respawn offer.");
            run.ChapterClear();
            return;
        }

        Offered = true;
        panel.SetActive(true);
        Countdown = run.StartSequence(RespawnCountdown(panel.Find("BG/TimerText")?.GetComponent<Label>()));
        Wire(panel.Find("BG/RespawnGem"), OnRespawnWithGemClick, run.userCurrencies.GetValueOrDefault("GM") >= RespawnGemCost);
        Wire(panel.Find("BG/RespawnAd"), OnRespawnWithAdClick, true);
        Wire(panel.Find("BG/CancelButton"), OnCancelButtonClick, true);
    }

    internal void OnCancelButtonClick()
    {
        if (Offered)
        {
            RunChoices.Choose(World, InputEventKind.Respawn, 0);
        }
    }

    /// <summary>Respawns for 30 gems when the player has them; the server takes the gems.</summary>
    internal void OnRespawnWithGemClick()
    {
        if (!Offered || run.userCurrencies.GetValueOrDefault("GM") < RespawnGemCost)
        {
            return;
        }

        RespawnWithGem();
        RunChoices.Choose(World, InputEventKind.Respawn, 1);
    }

    /// <summary>The player's answer, between two steps: get up, or let the run end.</summary>
    internal void Answer(bool getUp)
    {
        if (getUp)
        {
            RespawnPlayer();
            return;
        }

        run.StopSequence(Countdown);
        FindPanel()?.SetActive(false);
        Offered = false;
        run.ChapterClear();
    }

    /// <summary>Asks the server to take the gems of a respawn; its answer is not awaited.</summary>
    internal void RespawnWithGem()
    {
        // A replay's respawn was paid for when it was played.
        if (RunReplayer.IsReplaying(World))
        {
            return;
        }

        GameServices.Of(World).Backend?.ExecuteFunction("RespawnWithGem", null, recordEvent: false, _ => { }, error => World.Log.Error(error.GenerateErrorReport()));
    }

    /// <summary>The ad place "Respawn": the hero gets up once the advertisement has paid.</summary>
    internal void OnRespawnWithAdClick()
    {
        if (!Offered)
        {
            return;
        }

        respawnAd ??= new AdPlace(AdPlaces.Respawn, RewardLogic);
        if (!respawnAd.Show(World))
        {
            World.Log.Warning("There is no advertisement manager; the respawn by advertisement is not on offer.");
        }
    }

    /// <summary>Takes the offer down, as the run's end does.</summary>
    internal void End()
    {
        run.StopSequence(Countdown);
        Countdown = null;
        Offered = false;
        FindPanel()?.SetActive(false);
    }

    private static void Wire(SceneObject? obj, Action click, bool interactable)
    {
        if (obj?.GetComponent<Button>() is not { } button)
        {
            return;
        }

        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(click);

        // Too few gems known here: the button shows it cannot be used, and a click would do nothing anyway.
        button.Interactable = interactable;
    }

    private SceneObject? FindPanel() => World.Find("Canvas")?.Find("RespawnPanel");

    // On the main thread. The offer may have run out or been cancelled while the advertisement played.
    private void RewardLogic(AdReward reward)
    {
        if (Offered && !run.RunEnded && !AwaitingAdClose)
        {
            RunAdRewards.Report(World, AdPlaces.Respawn, reward);
            AwaitingAdClose = true;
            run.StartSequence(RespawnOnceTheAdHasClosed());
        }
    }

    // The network pays while the advertisement is still on screen: the fight and the hero's second of
    // immunity start when the player sees the arena again.
    private IEnumerator RespawnOnceTheAdHasClosed()
    {
        while (AdManager.Of(World) is { IsShowingAd: true })
        {
            yield return null;
        }

        AwaitingAdClose = false;
        if (Offered && !run.RunEnded)
        {
            RunChoices.Choose(World, InputEventKind.Respawn, 1);
        }
    }

    /// <summary>Shows 5, 4, 3, 2, 1, a second of real time each, then ends the run unless the hero got up.</summary>
    private IEnumerator RespawnCountdown(Label? label)
    {
        float remaining = RespawnSeconds;
        int shown = -1;
        while (remaining > 0f)
        {
            int second = (int)MathF.Ceiling(remaining);
            if (second != shown && label is not null)
            {
                shown = second;
                label.Text = second.ToString(CultureInfo.InvariantCulture);
            }

            yield return null;

            // The offer holds while an advertisement is on screen: the player is watching it to get up.
            if (!AwaitingAdClose && AdManager.Of(World) is not { IsShowingAd: true })
            {
                remaining -= World.Time.UnscaledDeltaTime;
            }
        }

        // The offer ran out: the run ends as if the player had said no. A replay's offer waits for its log's answer.
        if (!RunReplayer.IsReplaying(World))
        {
            RunChoices.Choose(World, InputEventKind.Respawn, 0);
        }
    }

    private void RespawnPlayer()
    {
        End();
        if (run.Hero is { } hero)
        {
            hero.IGetHeal(99999f);
            hero.StartSequence(hero.MakeMeImmune(1f));
        }

        run.Pause.HidePausePanel();
        run.PauseGame(false);
        Session.respawned = true;
        run.RunFile.MarkRespawned();
    }
}
