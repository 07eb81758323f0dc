using System.Numerics;
using Spireward.Engine;
using Spireward.Game.UI;

namespace Spireward.Game.Content.Menu;

/// <summary>
/// A plain card for a menu page that is not in the game yet: the page's name and "Coming soon". The first time
/// such a page is shown in a process it says so in the log.
/// </summary>
public sealed class ComingSoonCard : Component
{
    private static readonly HashSet<string> Logged = [];
    private static readonly Lock Gate = new();

    public string page = "";

    public static void Build(SceneObject pageRoot, string title, string icon)
    {
        ArgumentNullException.ThrowIfNull(pageRoot);
        var card = UiKit.Box(pageRoot, "ComingSoon", 0.5f, 0.5f, new Vector2(0f, 60f), new Vector2(860f, 600f)).SceneObject;
        UiKit.Panelled(card, MenuStyle.Panel, 1.2f);
        UiKit.Picture(UiKit.Box(card, "Icon", 0.5f, 1f, new Vector2(0f, -150f), new Vector2(170f, 170f)).SceneObject, icon, MenuStyle.SubText);
        UiKit.Text(UiKit.Box(card, "Title", 0.5f, 1f, new Vector2(0f, -310f), new Vector2(800f, 90f)).SceneObject, title, MenuStyle.Title);
        UiKit.Text(UiKit.Box(card, "Text", 0.5f, 1f, new Vector2(0f, -400f), new Vector2(800f, 70f)).SceneObject, "Coming soon", MenuStyle.Heading, MenuStyle.Accent);
        UiKit.Text(UiKit.Box(card, "Hint", 0.5f, 1f, new Vector2(0f, -490f), new Vector2(760f, 90f)).SceneObject, "This part of the game is still being built.", MenuStyle.Small, MenuStyle.SubText, bold: false);
        card.AddComponent<ComingSoonCard>().page = title;
    }

    protected override void OnEnable()
    {
        bool first;
        lock (Gate)
        {
            first = Logged.Add(page);
        }

        if (first)
        {
            World.Log.Info($"The {page.ToLowerInvariant()} page is not in the game yet; it shows a coming-soon card.");
        }
    }
}
