using System.Numerics;
using Spireward.Engine;
using Spireward.Game.UI;

namespace Spireward.Game.Content.Menu;

/// <summary>The message panel every page uses to tell the player something went wrong: a sentence ("Text") and OK.</summary>
public static class MessagePanel
{
    public static SceneObject Build(SceneObject canvas)
    {
        var panel = UiKit.Modal(canvas, "MessagePanel", new Vector2(880f, 560f), out var bg, lift: 60f);
        UiKit.Text(UiKit.Box(bg, "Text", 0.5f, 1f, new Vector2(0f, -190f), new Vector2(780f, 260f)).SceneObject, "", MenuStyle.Body, bold: false);
        var ok = UiKit.Action(bg, "OkButton", "OK", MenuStyle.Accent, 0.5f, 0f, new Vector2(0f, 110f), new Vector2(400f, 130f));
        ok.OnClick.AddListener(() => panel.SetActive(false));
        return panel;
    }
}
