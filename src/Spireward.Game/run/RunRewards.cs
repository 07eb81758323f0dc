using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Platform;

namespace Spireward.Game.Run;

/// <summary>
/// What a run pays and the panel that shows it at the end: gold, mana and materials for every kill,
/// the gold label, and the end panel with the finish report and its experience bar.
/// </summary>
public sealed class RunRewards
{
    private readonly LevelManager run;

    internal RunRewards(LevelManager run) => this.run = run;

    /// <summary>The in-run gold label.</summary>
    public Label? GoldText { get; set; }

    /// <summary>True once the run has ended: its end panel is up and its report is on its way.</summary>
    public bool RunEnded { get; private set; }

    private World World => run.World;

    private ChapterData Chapter => run.chapterData;

    private SessionData Session => run.sessionData;

    /// <summary>A new run has not ended yet.</summary>
    internal void Reset() => RunEnded = false;

    /// <summary>Shows the session's gold, as at the start of a run.</summary>
    internal void ShowGold()
    {
        if (GoldText is not null)
        {
            GoldText.Text = Session.sessionGold.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Adds gold to the run and shows the new total.</summary>
    public void IGetGold(int gold)
    {
        Session.sessionGold += gold;
        ShowGold();
    }

    /// <summary>A boss pays a third of the mana bar, 4 to 6 times a mob's gold and a draw of every material.</summary>
    internal void PayBossKill()
    {
        run.Hero?.IGetMana(0.3f, true);
        int a = World.Random.Range(4, 7);
        if (a == 6)
        {
            a = World.Random.Range(0, 2) == 1 ? 5 : 6;
        }

        IGetGold(a * DrawInclusive(Chapter.MIN_MOB_GOLD, Chapter.MAX_MOB_GOLD));
        Session.bracerMat += DrawMaterial();
        Session.chestMat += DrawMaterial();
        Session.legsMat += DrawMaterial();
        Session.helmetMat += DrawMaterial();
        Session.footsMat += DrawMaterial();
    }

    /// <summary>A mob pays a tenth of the mana bar and one gold draw.</summary>
    internal void PayMobKill()
    {
        run.Hero?.IGetMana(0.1f, true);
        IGetGold(DrawInclusive(Chapter.MIN_MOB_GOLD, Chapter.MAX_MOB_GOLD));
    }

    /// <summary>Marks the run ended; false when it already was, so nothing ends it twice.</summary>
    internal bool TryEnd()
    {
        if (RunEnded)
        {
            return false;
        }

        RunEnded = true;
        return true;
    }

    /// <summary>Shows the end panel of the run: cleared or fallen, the floor, the materials and the gold.</summary>
    internal SceneObject? ShowEndPanel()
    {
        int f = Session.floor;
        World.Find("MyCanvas")?.SetActive(false);
        var panel = World.Find("Canvas")?.Find("EndOfChapterPanel");
        if (panel is null)
        {
            return null;
        }

        panel.SetActive(true);
        bool cleared = f >= Chapter.TOTAL_FLOORS;
        panel.Find("GameOverImage")?.SetActive(!cleared);
        panel.Find("ChapterClearImage")?.SetActive(cleared);
        SetText(panel.Find("FloorText"), f.ToString(CultureInfo.InvariantCulture));
        SetText(panel.Find("ChapterText"), string.Format(CultureInfo.InvariantCulture, "Chapter {0}", Session.chapter));
        ShowMaterial(panel, "Bracer", Session.bracerMat);
        ShowMaterial(panel, "Chest", Session.chestMat);
        ShowMaterial(panel, "Helmet", Session.helmetMat);
        ShowMaterial(panel, "Legs", Session.legsMat);
        ShowMaterial(panel, "Foot", Session.footsMat);
        var gold = panel.Find("Gold");
        gold?.SetActive(true);
        SetText(gold?.Find("Qty"), string.Format(CultureInfo.InvariantCulture, "x{0}", Session.sessionGold));

        var summary = RunSummary.Of(World);
        summary.End(World);
        panel.Find("Details")?.SetActive(false);
        SetText(panel.Find("Details/Card/Text"), summary.Describe(World, f, Session.heroPowerups.Select(a => a.name)));
        return panel;
    }

    /// <summary>
    /// Sends the finish report; its answer animates the experience bar and lets a tap leave. A <paramref name="kept"/>
    /// report stays on the device until the server answers it: while it waits the panel says so and it is sent again
    /// now and then, as it is at the menu and before the next run.
    /// </summary>
    internal void SendFinishReport(SessionDataForJson report, SceneObject? panel, bool kept, string? recording = null)
    {
        if (!kept)
        {
            SendUnkept(FinishReportOutbox.ReportText(report, recording), panel);
            return;
        }

        if (GameServices.Of(World).Backend is null)
        {
            World.Log.Error("finishSession failed: no game server is connected.");
        }

        run.StartSequence(SendKeptUntilAnswered(panel));
    }

    /// <summary>Real seconds between sends of a kept report while the end panel is up.</summary>
    internal static readonly float[] KeptReportRetrySeconds = [10f, 20f, 40f, 60f];

    private IEnumerator SendKeptUntilAnswered(SceneObject? panel)
    {
        bool leaveOffered = false;
        for (int attempt = 0; ; attempt++)
        {
            bool? answered = null;
            JsonNode? result = null;
            FinishReportOutbox.SendKept(World, (done, answer) => (answered, result) = (done, answer));
            while (answered is null)
            {
                yield return null;
            }

            if (panel is null || panel.IsDestroyed)
            {
                yield break;
            }

            ShowNote(panel, answered == false ? FinishReportOutbox.WaitingText : null);
            if (answered == true && result is not null)
            {
                ShowAnswer(panel, result);
                yield break;
            }

            if (!leaveOffered)
            {
                leaveOffered = true;
                LeaveWithoutReport(panel);
            }

            if (answered == true)
            {
                yield break;
            }

            yield return Wait.RealSeconds(KeptReportRetrySeconds[Math.Min(attempt, KeptReportRetrySeconds.Length - 1)]);
            if (panel.IsDestroyed || !panel.ActiveInHierarchy)
            {
                yield break;
            }
        }
    }

    // The report could not be kept on the device: it is sent once from memory, as the last resort.
    private void SendUnkept(string report, SceneObject? panel)
    {
        if (GameServices.Of(World).Backend is not { } backend)
        {
            World.Log.Error("finishSession failed: no game server is connected.");
            LeaveWithoutReport(panel);
            return;
        }

        var parameters = new Dictionary<string, string> { ["sessionData"] = report };
        backend.ExecuteFunction("finishSession", parameters, recordEvent: true, result =>
        {
            if (panel is { IsDestroyed: false })
            {
                ShowAnswer(panel, result);
            }
        }, error =>
        {
            World.Log.Error(error.GenerateErrorReport());
            LeaveWithoutReport(panel);
        });
    }

    private void ShowAnswer(SceneObject panel, JsonNode? result)
    {
        panel.Find("Taptocontinue")?.SetActive(true);
        Continue(panel);
        if (ServerResult.ReadAs<RunVerificationForJson>(result) is { IsChecking: true } checking)
        {
            // The server replays the run before it credits it; the player may leave meanwhile, the profile shows it later.
            ShowNote(panel, FinishReportOutbox.CheckingText);
            run.StartSequence(AwaitVerdict(panel, checking.clientKey));
            return;
        }

        ShowCredit(panel, result);
    }

    /// <summary>Real seconds between two questions about a run the server is replaying.</summary>
    internal const float VerdictPollSeconds = 1f;

    private IEnumerator AwaitVerdict(SceneObject panel, string clientKey)
    {
        while (GameServices.Of(World).Backend is { } backend)
        {
            bool asked = false;
            JsonNode? answer = null;
            BackendError? failure = null;
            backend.ExecuteFunction("GetRunVerification", new Dictionary<string, string> { ["clientKey"] = clientKey }, recordEvent: false,
                result => (asked, answer) = (true, result),
                error => (asked, failure) = (true, error));
            while (!asked)
            {
                yield return null;
            }

            if (panel.IsDestroyed || !panel.ActiveInHierarchy)
            {
                yield break;
            }

            if (failure is not null)
            {
                World.Log.Warning("The run's verdict could not be read: " + failure.GenerateErrorReport());
                if (FinishReportOutbox.IsRefusedForGood(failure))
                {
                    // The server knows no check of this run (any more): asking again would not change that.
                    ShowNote(panel, null);
                    yield break;
                }
            }

            var verdict = ServerResult.ReadAs<RunVerificationForJson>(answer);
            if (verdict is { IsCredited: true })
            {
                ShowNote(panel, null);
                ShowCredit(panel, answer);
                yield break;
            }

            if (verdict is { IsFinal: true })
            {
                World.Log.Warning($"The server did not credit the run: {verdict.status} {verdict.errorMessage}");
                ShowNote(panel, FinishReportOutbox.RefusedText);
                yield break;
            }

            yield return Wait.RealSeconds(VerdictPollSeconds);
        }
    }

    // The line under the panel's buttons: why the rewards wait, or what the server made of the run.
    private static void ShowNote(SceneObject panel, string? text)
    {
        var note = panel.Find("ReportWaiting");
        note?.SetActive(text is not null);
        if (text is not null && note?.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }

    private void ShowCredit(SceneObject panel, JsonNode? result)
    {
        var exp = ServerResult.ReadAs<ChapterClearResultForJson>(result) ?? new ChapterClearResultForJson();
        var expText = panel.Find("Exp/ExpIcon/LevelText")?.GetComponent<Label>();
        var needle = panel.Find("Exp/ExpNeedle")?.GetComponent<Image>();
        run.StartSequence(EndOfChapterExp(expText, needle, exp.oldExp, exp.newExp));
    }

    /// <summary>Moves the end panel's experience needle from the old progress to the new, in real time.</summary>
    public IEnumerator EndOfChapterExp(Label? expText, Image? needle, int oldExp, int newExp)
    {
        int oldLevel = LevelRules.PlayerLevel(oldExp);
        int newLevel = LevelRules.PlayerLevel(newExp);
        if (expText is not null)
        {
            expText.Text = oldLevel.ToString(CultureInfo.InvariantCulture);
        }

        float fill = LevelRules.ExperienceBarFill(oldExp);
        if (needle is not null)
        {
            needle.FillAmount = fill;
        }

        if (newLevel > oldLevel && World.Find("Canvas")?.Find("LevelUpPanel") is { } levelUp)
        {
            levelUp.SetActive(true);
            SetText(levelUp.Find("Exp/Level"), newLevel.ToString(CultureInfo.InvariantCulture));
        }

        float target = LevelRules.ExperienceBarFill(newExp);
        float u = 0f;
        while (true)
        {
            if (fill == target)
            {
                if (expText is not null)
                {
                    expText.Text = newLevel.ToString(CultureInfo.InvariantCulture);
                }

                yield break;
            }

            u += World.Time.UnscaledDeltaTime / 3f;
            fill += (target - fill) * Math.Clamp(u, 0f, 1f);
            if (MathF.Abs(fill - target) <= 0.01f)
            {
                fill = target;
            }

            if (needle is not null)
            {
                needle.FillAmount = fill;
            }

            yield return null;
        }
    }

    private int DrawInclusive(int min, int max) => World.Random.Range(min, max + 1);

    private int DrawMaterial() => DrawInclusive(Chapter.CHAPTER_CLEAR_MIN_MAT, Chapter.CHAPTER_CLEAR_MAX_MAT);

    // Without the server's answer there is no experience to show, but the player must still be
    // able to leave the panel: a tap returns to the menu, which reloads whatever the server holds.
    private void LeaveWithoutReport(SceneObject? panel)
    {
        if (panel is { IsDestroyed: false })
        {
            Continue(panel);
        }
    }

    // A click anywhere leaves; so does Enter or A, which find the panel itself focused (without a ring round the screen).
    private void Continue(SceneObject panel)
    {
        if (panel.GetComponent<Button>() is { } leave)
        {
            leave.OnClick.AddListener(run.LoadMainMenuTrigger);
            World.Interface.Focus.Focus(leave, showRing: false);
        }
    }

    private static void ShowMaterial(SceneObject panel, string child, int amount)
    {
        if (amount <= 0 || panel.Find(child) is not { } slot)
        {
            return;
        }

        slot.SetActive(true);
        SetText(slot.Find("Qty"), string.Format(CultureInfo.InvariantCulture, "x{0}", amount));
    }

    private static void SetText(SceneObject? obj, string text)
    {
        if (obj?.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }
}
