using System.Numerics;
using Spireward.Engine;

namespace Spireward.Game.UI;

/// <summary>
/// A small card at the top of the screen, "Reconnecting…", shown while the game's client is sending a call again
/// (the server or its database could not be reached), so a purchase waiting on it never looks lost. Hidden while the
/// busy indicator is up, whose own line says the same.
/// </summary>
public sealed class ReconnectingBanner : Component
{
    public SceneObject? card;
    public SceneObject? busy;
    public Func<bool>? reconnecting;

    /// <summary>Builds the banner as a child of <paramref name="root"/>; make it one of the last children so that it draws over the pages.</summary>
    public static SceneObject Build(SceneObject root, Func<bool> reconnecting, SceneObject? busy)
    {
        ArgumentNullException.ThrowIfNull(root);
        var holder = UiKit.Box(root, "ReconnectingBanner", 0.5f, 1f, new Vector2(0f, -300f), new Vector2(560f, 96f)).SceneObject;
        var card = UiKit.Fill(holder, "Card").SceneObject;
        UiKit.Panelled(card, MenuStyle.PanelDark, 1f).RaycastTarget = false;
        UiKit.Text(UiKit.Fill(card, "Text").SceneObject, LockPanel.ReconnectingText, MenuStyle.Heading, MenuStyle.Accent);
        card.SetActive(false);
        var banner = holder.AddComponent<ReconnectingBanner>();
        banner.card = card;
        banner.busy = busy;
        banner.reconnecting = reconnecting;
        return holder;
    }

    protected override void Update()
    {
        bool show = reconnecting?.Invoke() == true && busy is not { ActiveSelf: true };
        if (card is not null && card.ActiveSelf != show)
        {
            card.SetActive(show);
        }
    }
}
