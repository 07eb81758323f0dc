/*
 * Builds the modal that asks what to do with an unfinished run and passes the answer to
 * PlayerData.PreviousProgress: true from RESUME, false from DISCARD. Neither listener hides the
 * panel here, and no button made here merely closes it.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Game.Profile;
using Spireward.Game.UI;

namespace Spireward.Game.Content.Menu;

/// <summary>The offer to resume a run left unfinished on this device: what the run holds, RESUME and DISCARD.</summary>
public static class PreviousProgressPanel
{
    public static SceneObject Build(SceneObject canvas, PlayerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var panel = UiKit.Modal(canvas, "PreviousProgressPanel", new Vector2(900f, 620f), out var bg, lift: 60f);
        UiKit.TextAt(bg, "Title", 0f, 60f, 900f, 80f, "UNFINISHED RUN", MenuStyle.Title, MenuStyle.Accent);
        UiKit.TextAt(bg, "Text", 50f, 170f, 800f, 110f, "You left a run before it ended. Pick it up where you left off?", MenuStyle.Body, bold: false);
        // Created blank: the run's details have to be written into it after Build returns, or the
        // question appears without saying what would be resumed.
        UiKit.TextAt(bg, "RunText", 50f, 300f, 800f, 70f, "", MenuStyle.Body, MenuStyle.Teal);
        var resume = UiKit.Action(bg, "ResumeButton", "RESUME", MenuStyle.Green, 0.5f, 0f, new Vector2(-210f, 110f), new Vector2(380f, 140f));
        var discard = UiKit.Action(bg, "DiscardButton", "DISCARD", MenuStyle.Red, 0.5f, 0f, new Vector2(210f, 110f), new Vector2(380f, 140f));
        resume.OnClick.AddListener(() => data.PreviousProgress(true));
        discard.OnClick.AddListener(() => data.PreviousProgress(false));
        return panel;
    }
}
