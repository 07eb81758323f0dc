using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.UI;

namespace Spireward.Game.Content.Login;

/// <summary>
/// The loading screen the login and the menu share, so the bar runs on from one to the other: the game's name, the
/// bar "Background/LoadingBar/Needle" with its percentage "LoadingText", and a line that says what is awaited.
/// </summary>
public static class LoadingScreen
{
    public const string GameTitle = "SPIREWARD";

    /// <summary>What <see cref="Build"/> made.</summary>
    public sealed record Parts(SceneObject Background, Image Needle, Label Percent, Label Status);

    public static Parts Build(SceneObject canvas, float progress, string status)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var background = UiKit.Fill(canvas, "Background").SceneObject;
        background.AddComponent<Image>().Color = MenuStyle.Background;
        UiKit.Picture(UiKit.Place(background, "Glow", 0f, -20f, 1080f, 1120f).SceneObject, Menu.MenuSprites.Glow, MenuStyle.BackgroundTop).PreserveAspect = false;

        var crest = UiKit.Box(background, "Crest", 0.5f, 0.5f, new Vector2(0f, 420f), new Vector2(300f, 300f)).SceneObject;
        UiKit.Picture(crest, DefaultSprites.Sunburst, MenuStyle.Accent.WithAlpha(0.55f));
        crest.AddComponent<Rotate360>();
        UiKit.Picture(UiKit.Box(background, "CrestIcon", 0.5f, 0.5f, new Vector2(0f, 420f), new Vector2(150f, 150f)).SceneObject, DefaultSprites.Shield, MenuStyle.Accent);
        UiKit.Text(UiKit.Box(background, "Title", 0.5f, 0.5f, new Vector2(0f, 180f), new Vector2(1000f, 130f)).SceneObject, GameTitle, 110f, MenuStyle.Accent);
        UiKit.Text(UiKit.Box(background, "Subtitle", 0.5f, 0.5f, new Vector2(0f, 90f), new Vector2(1000f, 60f)).SceneObject, "Climb the tower. Claim the spire.", MenuStyle.Body, MenuStyle.SubText, bold: false);

        var bar = UiKit.Box(background, "LoadingBar", 0.5f, 0f, new Vector2(0f, 300f), new Vector2(820f, 64f)).SceneObject;
        UiKit.Panelled(bar, MenuStyle.PanelDark, 0.8f);
        var needle = UiKit.FillBar(bar, "Needle", MenuStyle.Accent, 8f, progress);

        // The percentage rides just above the bar, where the fill cannot wash it out.
        var percent = UiKit.Text(UiKit.Box(needle.SceneObject, "LoadingText", 0.5f, 1f, new Vector2(0f, 58f), new Vector2(400f, 60f)).SceneObject, Percent(progress), MenuStyle.Heading, MenuStyle.Accent);
        var statusLabel = UiKit.Text(UiKit.Box(background, "StatusText", 0.5f, 0f, new Vector2(0f, 215f), new Vector2(1000f, 60f)).SceneObject, status, MenuStyle.Small, MenuStyle.SubText, bold: false);
        return new Parts(background, needle, percent, statusLabel);
    }

    /// <summary>
    /// The card shown when something cannot load: a heading, a sentence ("Text") and a retry button ("RetryButton"),
    /// hidden, over the loading screen.
    /// </summary>
    public static (SceneObject Panel, Button Retry) ErrorCard(SceneObject background, string name)
    {
        ArgumentNullException.ThrowIfNull(background);
        var panel = UiKit.Box(background, name, 0.5f, 0f, new Vector2(0f, 720f), new Vector2(900f, 500f)).SceneObject;
        UiKit.Panelled(panel, MenuStyle.Panel, 1.2f);
        UiKit.Picture(UiKit.Box(panel, "Icon", 0.5f, 1f, new Vector2(0f, -80f), new Vector2(96f, 96f)).SceneObject, DefaultSprites.Question, MenuStyle.Red);
        UiKit.Text(UiKit.Box(panel, "Title", 0.5f, 1f, new Vector2(0f, -170f), new Vector2(820f, 60f)).SceneObject, "CONNECTION PROBLEM", MenuStyle.Heading, MenuStyle.Red);
        UiKit.Text(UiKit.Box(panel, "Text", 0.5f, 1f, new Vector2(0f, -265f), new Vector2(800f, 120f)).SceneObject, "", MenuStyle.Small, MenuStyle.Text, bold: false);
        var retry = UiKit.Action(panel, "RetryButton", "RETRY", MenuStyle.Accent, 0.5f, 0f, new Vector2(0f, 90f), new Vector2(420f, 120f));
        panel.SetActive(false);
        return (panel, retry);
    }

    public static string Percent(float progress) => (int)MathF.Round(progress * 100f) + "%";
}
