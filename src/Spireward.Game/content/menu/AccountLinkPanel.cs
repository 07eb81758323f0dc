using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.UI;

namespace Spireward.Game.Content.Menu;

/// <summary>
/// The account-link panel: over a card, a check mark or a cross and a sentence about how the link ended, as the
/// panel's own children "Checkmark", "Cross" and "Text".
/// </summary>
public static class AccountLinkPanel
{
    public static SceneObject Build(SceneObject canvas)
    {
        var panel = UiKit.Fill(canvas, "AccountLinkPanel").SceneObject;
        panel.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.08f, 0.45f);
        UiKit.Panelled(UiKit.Box(panel, "BG", 0.5f, 0.5f, new Vector2(0f, 60f), new Vector2(880f, 560f)).SceneObject, MenuStyle.Panel, 1.2f);
        UiKit.Picture(UiKit.Box(panel, "Checkmark", 0.5f, 0.5f, new Vector2(0f, 190f), new Vector2(170f, 170f)).SceneObject, DefaultSprites.Check, MenuStyle.Green);
        UiKit.Picture(UiKit.Box(panel, "Cross", 0.5f, 0.5f, new Vector2(0f, 190f), new Vector2(150f, 150f)).SceneObject, MenuSprites.Cross, MenuStyle.Red);
        UiKit.Text(UiKit.Box(panel, "Text", 0.5f, 0.5f, new Vector2(0f, -40f), new Vector2(780f, 220f)).SceneObject, "", MenuStyle.Body, bold: false);
        panel.SetActive(false);
        return panel;
    }
}
