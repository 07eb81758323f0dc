using System.Globalization;
using System.Numerics;
using System.Text;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.UI;

namespace Spireward.Game.Run;

/// <summary>
/// What a recording played back in the window shows over the run: a strip with "REPLAY", the step, the floor, the
/// speed and whether it is paused, and, once the run has ended (or its log is played out), a panel with the replay's
/// figures beside the recording's claims. It sits with the objects kept across scenes, outside the run's own scene.
/// </summary>
public sealed class ReplayOverlay : Component
{
    public const string ObjectName = "ReplayOverlay";

    private Label? bar;
    private SceneObject? panel;
    private Label? figures;
    private RunPlayback? playback;

    /// <summary>How many times faster than play the recording runs (1 or 4).</summary>
    public int Speed { get; set; } = 1;

    public bool Paused { get; set; }

    /// <summary>The figures panel's text once the replay is over (empty before).</summary>
    public string Figures => figures?.Text ?? "";

    /// <summary>Puts the overlay over <paramref name="playback"/>'s world.</summary>
    public static ReplayOverlay Show(World world, RunPlayback playback)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(playback);
        var root = UiKit.ScreenCanvas(ObjectName, 200);
        var strip = UiKit.Box(root, "Bar", 0.5f, 1f, new Vector2(0f, -185f), new Vector2(1000f, 80f)).SceneObject;
        strip.AddComponent<Image>().Color = MenuStyle.PanelDark;
        var overlay = root.AddComponent<ReplayOverlay>();
        overlay.playback = playback;
        overlay.bar = UiKit.Text(UiKit.Fill(strip, "Text").SceneObject, "REPLAY", 40f, MenuStyle.Accent);
        // Opaque and over the game's own end panel, which shows what the replay's report says in its own way.
        var panel = UiKit.Box(root, "Figures", 0.5f, 0.5f, new Vector2(0f, 60f), new Vector2(1000f, 1300f)).SceneObject;
        panel.AddComponent<Image>().Color = MenuStyle.Panel;
        overlay.figures = UiKit.Text(UiKit.Box(panel, "Text", 0.5f, 0.5f, Vector2.Zero, new Vector2(900f, 1200f)).SceneObject, "", 44f, MenuStyle.Text, bold: false);
        panel.SetActive(false);
        overlay.panel = panel;
        world.Add(root);
        world.KeepAcrossScenes(root);
        return overlay;
    }

    protected override void Update() => Refresh();

    /// <summary>Brings the strip (and, at the end, the panel) up to date; the window's driver calls it while the world stands still.</summary>
    public void Refresh()
    {
        if (playback is null || bar is null)
        {
            return;
        }

        var invariant = CultureInfo.InvariantCulture;
        int floor = playback.Level.sessionData.floor;
        bool over = playback.Finished || playback.ResumeDue;
        string state = over ? "ENDED" : Paused ? "PAUSED" : string.Create(invariant, $"{Speed}×");
        bar.Text = string.Create(invariant, $"REPLAY   step {playback.Step}   floor {floor}   {state}");
        if (over && panel is { ActiveSelf: false })
        {
            panel.SetActive(true);
            figures!.Text = Describe(playback.Result(), playback.Recording);
        }
    }

    /// <summary>The replay's figures, each beside the recording's claim when they differ; plain text unless <paramref name="rich"/>.</summary>
    public static string Describe(RunReplayResult result, RunRecording recording, bool rich = true)
    {
        string text = DescribeRich(result, recording);
        return rich ? text : System.Text.RegularExpressions.Regex.Replace(text, "<[^>]+>", "");
    }

    private static string DescribeRich(RunReplayResult result, RunRecording recording)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(recording);
        var earned = result.Earned;
        var claimed = recording.Claimed;
        var text = new StringBuilder();
        var invariant = CultureInfo.InvariantCulture;
        text.Append("<b><size=56>REPLAY ").Append(result.Agrees(recording) ? "<color=green>AGREES" : "<color=red>DIFFERS").Append("</color></size></b>\n\n");
        void Line(string name, object mine, object theirs)
        {
            text.Append(invariant, $"{name}  {mine}");
            if (!Equals(mine, theirs))
            {
                text.Append(invariant, $"  <color=red>(claimed {theirs})</color>");
            }

            text.Append('\n');
        }

        if (recording.Resumes.Count > 0)
        {
            // The window holds one world; the headless replay goes on in a fresh one at each resumption.
            text.Append(invariant, $"<color=orange>The run was resumed at step {recording.Resumes[0].Step} in another game: the window plays it up to there</color>\n\n");
        }

        Line("Chapter", earned.Chapter, claimed.Chapter);
        Line("Floors", earned.Floors, claimed.Floors);
        Line("Gold", earned.Gold, claimed.Gold);
        Line("Materials", earned.BracerMat + earned.LegsMat + earned.ChestMat + earned.FootsMat + earned.HelmetMat,
            claimed.BracerMat + claimed.LegsMat + claimed.ChestMat + claimed.FootsMat + claimed.HelmetMat);
        Line("Kills", earned.Kills, claimed.Kills);
        Line("Respawn used", earned.RespawnUsed ? "yes" : "no", claimed.RespawnUsed ? "yes" : "no");
        Line("Fell", earned.Died ? "yes" : "no", claimed.Died ? "yes" : "no");
        Line("Ended", earned.Ended ? "yes" : "no", claimed.Ended ? "yes" : "no");
        var played = TimeSpan.FromSeconds(result.PlayedSeconds);
        text.Append(invariant, $"Played  {(int)played.TotalMinutes}:{played.Seconds:00} in {result.StepsPlayed} steps\n");
        text.Append(result.FirstDivergentStep is { } step ? string.Create(invariant, $"<color=red>Parted from the recording at step {step}</color>\n") : "Every checkpoint agreed\n");
        if (!result.BuildMatches)
        {
            text.Append("<color=orange>Recorded by another build: ").Append(recording.BuildVersion).Append("</color>\n");
        }

        text.Append("\nClose the window to leave");
        return text.ToString();
    }
}
