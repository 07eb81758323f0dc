using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.Game.UI;

/// <summary>Small builders for interface pages: anchored boxes, panels, pictures, labels and buttons in one style.</summary>
public static class UiKit
{
    /// <summary>
    /// A screen-space canvas drawn at <paramref name="sortingOrder"/> that reaches the window's edges however tall the
    /// window is, at the root or below <paramref name="parent"/>.
    /// </summary>
    public static SceneObject ScreenCanvas(string name, int sortingOrder, SceneObject? parent = null)
    {
        var root = new SceneObject(name, parent);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortingOrder = sortingOrder;
        root.AddComponent<ScreenFitCanvas>();
        return root;
    }

    /// <summary>A child anchored at a point of its parent (0..1, Y up), its centre offset by <paramref name="position"/>.</summary>
    public static RectTransform Box(SceneObject parent, string name, float anchorX, float anchorY, Vector2 position, Vector2 size)
    {
        var rect = new SceneObject(name, parent).AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(anchorX, anchorY);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A child placed from the parent's top left (Y down), as a page designer measures it.</summary>
    public static RectTransform Place(SceneObject parent, string name, float left, float top, float width, float height)
    {
        var rect = new SceneObject(name, parent).AddComponent<RectTransform>();
        rect.AnchorAt(0f, 1f);
        rect.AnchoredPosition = new Vector2(left, -top);
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }

    /// <summary>A child that covers its parent.</summary>
    public static RectTransform Fill(SceneObject parent, string name)
    {
        var rect = new SceneObject(name, parent).AddComponent<RectTransform>();
        rect.Stretch();
        return rect;
    }

    /// <summary>
    /// A vertically scrolling list that covers <paramref name="parent"/>: a masked view and its content, which spans
    /// the view's width from its top; a layout on the content sets its height.
    /// </summary>
    public static RectTransform ScrollList(SceneObject parent, string viewName, string contentName)
    {
        var view = Fill(parent, viewName).SceneObject;
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollView>();
        var content = new SceneObject(contentName, view).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, 1600f);
        scroll.Viewport = view.GetComponent<RectTransform>();
        scroll.Content = content;
        return content;
    }

    public static Image Panelled(SceneObject obj, Color color, float border = 1f)
    {
        var image = obj.AddComponent<Image>();
        image.SpriteKey = DefaultSprites.Panel;
        image.Type = ImageType.Sliced;
        image.BorderScale = border;
        image.Color = color;
        return image;
    }

    public static Image Picture(SceneObject obj, string sprite, Color? color = null)
    {
        var image = obj.AddComponent<Image>();
        image.SpriteKey = sprite;
        image.PreserveAspect = true;
        image.Color = color ?? Color.White;
        image.RaycastTarget = false;
        return image;
    }

    public static Label Text(SceneObject obj, string text, float size, Color? color = null, bool bold = true, TextAlignment alignment = TextAlignment.Center)
    {
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Bold = bold;
        label.Color = color ?? Color.White;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        return label;
    }

    public static Button Action(SceneObject parent, string name, string text, Color color, float anchorX, float anchorY, Vector2 position, Vector2 size)
    {
        var obj = Box(parent, name, anchorX, anchorY, position, size).SceneObject;
        var image = Panelled(obj, color, 0.9f);
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        if (text.Length > 0)
        {
            Text(Fill(obj, "Label").SceneObject, text, 44f, MenuStyle.Background);
        }

        return button;
    }

    /// <summary>
    /// Makes <paramref name="obj"/> a card that toggles: a panel whose child "On", an accent rim round the card, shows
    /// while the toggle is on.
    /// </summary>
    public static Toggle CardToggle(SceneObject obj, float border = 1f)
    {
        var back = Panelled(obj, MenuStyle.Panel, border);
        var toggle = obj.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        var on = Fill(obj, "On").SceneObject;
        Panelled(on, MenuStyle.Accent, border).RaycastTarget = false;
        var inner = Fill(on, "Inner");
        inner.Stretch(8f, 8f, 8f, 8f);
        Panelled(inner.SceneObject, MenuStyle.Panel, border * 0.9f).RaycastTarget = false;
        on.SetActive(false);
        toggle.OnGraphic = on;
        return toggle;
    }

    /// <summary>
    /// A hidden modal panel: a dim layer over the whole parent that catches every click, holding a centred card "BG"
    /// of <paramref name="cardSize"/>, raised by <paramref name="lift"/> from the centre.
    /// </summary>
    public static SceneObject Modal(SceneObject parent, string name, Vector2 cardSize, out SceneObject card, float lift = 0f)
    {
        var panel = Fill(parent, name).SceneObject;
        panel.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.08f, 0.78f);
        card = Box(panel, "BG", 0.5f, 0.5f, new Vector2(0f, lift), cardSize).SceneObject;
        Panelled(card, MenuStyle.Panel, 1.2f);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A label placed from the parent's top left, as <see cref="Place"/> measures.</summary>
    public static Label TextAt(SceneObject parent, string name, float left, float top, float width, float height, string text, float size, Color? color = null, bool bold = true, TextAlignment alignment = TextAlignment.Center) =>
        Text(Place(parent, name, left, top, width, height).SceneObject, text, size, color, bold, alignment);

    /// <summary>A plain bar that fills from the left, inset by <paramref name="inset"/> inside its track <paramref name="track"/>.</summary>
    public static Image FillBar(SceneObject track, string name, Color color, float inset, float fill = 0f)
    {
        var rect = new SceneObject(name, track).AddComponent<RectTransform>();
        rect.Stretch(left: inset, right: inset, top: inset, bottom: inset);
        var bar = rect.SceneObject.AddComponent<Image>();
        bar.Color = color;
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = FillOrigin.Left;
        bar.FillAmount = fill;
        bar.RaycastTarget = false;
        return bar;
    }
}
