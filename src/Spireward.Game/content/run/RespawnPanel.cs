/*
 * Builds the respawn offer as a full-size tinted layer with a card on it, and hands it back
 * switched off. It adds no click listeners and runs no countdown: the timer, gem, advertisement
 * and cancel objects are only laid out and named here.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.UI;

namespace Spireward.Game.Content.Run;

/// <summary>"RespawnPanel" under the in-run "Canvas": the countdown and the gem, advertisement and cancel buttons.</summary>
public static class RespawnPanel
{
    public const string Name = "RespawnPanel";

    public static SceneObject Build(SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var panel = UiKit.Fill(canvas, Name).SceneObject;
        panel.AddComponent<Image>().Color = new Color(0.10f, 0.02f, 0.04f, 0.78f);

        var card = UiKit.Box(panel, "BG", 0.5f, 0.5f, new Vector2(0f, 0f), new Vector2(860f, 1060f)).SceneObject;
        UiKit.Panelled(card, MenuStyle.Panel, 1.2f);
        UiKit.Text(UiKit.Box(card, "Title", 0.5f, 1f, new Vector2(0f, -100f), new Vector2(800f, 110f)).SceneObject, "YOU FELL", 90f, MenuStyle.Red);
        UiKit.Text(UiKit.Box(card, "Caption", 0.5f, 1f, new Vector2(0f, -190f), new Vector2(800f, 70f)).SceneObject, "Get back up and keep climbing?", 40f, MenuStyle.SubText, bold: false);

        // The ring and the timer share one position and size, which centres the number on the
        // circle; the timer is added second so that it draws on top.
        var ring = UiKit.Box(card, "Ring", 0.5f, 1f, new Vector2(0f, -360f), new Vector2(220f, 220f)).SceneObject;
        UiKit.Picture(ring, DefaultSprites.Circle, MenuStyle.PanelDark);
        var timer = UiKit.Box(card, "TimerText", 0.5f, 1f, new Vector2(0f, -360f), new Vector2(220f, 220f)).SceneObject;
        UiKit.Text(timer, "5", 130f, MenuStyle.Accent);

        // The button gets an empty caption and a label of its own, shifted 40 units left to make
        // room for the gem at the right edge. The 30 is fixed text, not read from a price.
        var gem = UiKit.Action(card, "RespawnGem", "", MenuStyle.Teal, 0.5f, 1f, new Vector2(0f, -580f), new Vector2(660f, 140f));
        UiKit.Text(UiKit.Box(gem.SceneObject, "Label", 0.5f, 0.5f, new Vector2(-40f, 0f), new Vector2(520f, 120f)).SceneObject, "RESPAWN  30", 50f, MenuStyle.Background);
        UiKit.Picture(UiKit.Box(gem.SceneObject, "Gem", 1f, 0.5f, new Vector2(-110f, 0f), new Vector2(80f, 80f)).SceneObject, DefaultSprites.Gem);

        var ad = UiKit.Action(card, "RespawnAd", "", MenuStyle.Accent, 0.5f, 1f, new Vector2(0f, -750f), new Vector2(660f, 140f));
        UiKit.Text(UiKit.Fill(ad.SceneObject, "Label").SceneObject, "RESPAWN  (WATCH AD)", 46f, MenuStyle.Background);

        // The caption is recoloured through the child named "Label", so this line throws if
        // UiKit.Action stops creating one.
        UiKit.Action(card, "CancelButton", "NO THANKS", MenuStyle.PanelDark, 0.5f, 1f, new Vector2(0f, -920f), new Vector2(500f, 110f))
            .SceneObject.Find("Label")!.GetComponent<Label>()!.Color = MenuStyle.SubText;
        panel.SetActive(false);
        return panel;
    }
}
