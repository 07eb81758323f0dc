using System.Numerics;
using Spireward.Engine;
using Spireward.Game.UI;

namespace Spireward.Game.Content.Monetisation;

/// <summary>The advertisement manager's not-ready notice: a short toast over everything.</summary>
public static class AdContent
{
    public const string NoticeName = "AdNotReadyNotice";

    /// <summary>A template, not in any scene; the manager copies it each time it is shown.</summary>
    public static SceneObject BuildNotReadyNotice()
    {
        var root = UiKit.ScreenCanvas(NoticeName, 1100);
        var toast = UiKit.Box(root, "Toast", 0.5f, 0.5f, new Vector2(0f, -120f), new Vector2(900f, 200f)).SceneObject;
        UiKit.Panelled(toast, MenuStyle.PanelDark);
        UiKit.Text(UiKit.Fill(toast, "Text").SceneObject, "No advertisement is ready yet.\n<size=80%>Try again in a moment.", 48f);
        return root;
    }
}
