using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.Game.UI;

/// <summary>The busy indicator: a full-screen blocker with the winding needle of <see cref="LockPanel"/> and a line of text.</summary>
public static class BusyOverlay
{
    public const string DefaultText = "Talking to the server…";

    /// <summary>
    /// Builds the overlay, hidden, as a child of <paramref name="root"/>; make it the last child so that it covers everything.
    /// While <paramref name="reconnecting"/> answers true its line says the game is reconnecting.
    /// </summary>
    public static SceneObject Build(SceneObject root, string name = "UILockPanel", string text = DefaultText, Func<bool>? reconnecting = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        var panel = new SceneObject(name, root);
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.08f, 0.72f);
        var dial = UiKit.Box(panel, "Dial", 0.5f, 0.5f, new Vector2(0f, 40f), new Vector2(220f, 220f));
        var track = dial.SceneObject.AddComponent<Image>();
        track.SpriteKey = DefaultSprites.Needle;
        track.Color = Color.White.WithAlpha(0.15f);
        var needle = UiKit.Box(dial.SceneObject, "Needle", 0.5f, 0.5f, Vector2.Zero, new Vector2(220f, 220f)).SceneObject.AddComponent<Image>();
        needle.SpriteKey = DefaultSprites.Needle;
        needle.Color = MenuStyle.Accent;
        needle.Type = ImageType.Filled;
        needle.FillMethod = FillMethod.Radial360;
        needle.FillOrigin = FillOrigin.Top;
        needle.FillAmount = 0f;
        var line = UiKit.Text(UiKit.Box(panel, "LoadingText", 0.5f, 0.5f, new Vector2(0f, -130f), new Vector2(800f, 70f)).SceneObject, text, MenuStyle.Heading, bold: false);
        var lockPanel = panel.AddComponent<LockPanel>();
        lockPanel.needle = needle;
        lockPanel.line = line;
        lockPanel.text = text;
        lockPanel.reconnecting = reconnecting;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>Moves <paramref name="obj"/> to the end of its parent's children, so that it draws over its siblings.</summary>
    public static void BringToFront(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var parent = obj.Transform.Parent;
        obj.Transform.SetParent(null, keepWorld: false);
        obj.Transform.SetParent(parent, keepWorld: false);
    }
}
