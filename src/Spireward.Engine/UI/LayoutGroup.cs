using System.Numerics;

namespace Spireward.Engine.UI;

/// <summary>
/// Places the active children of its object, in hierarchy order, inside its rectangle less the
/// padding. With <see cref="FitContent"/> the object's own rectangle grows to hold them (scroll contents).
/// </summary>
public abstract class LayoutGroup : Component
{
    private readonly List<RectTransform> children = [];

    public Padding Padding { get; set; }

    public bool FitContent { get; set; }

    /// <summary>Places the children now (the interface does this before input and before drawing).</summary>
    public void Apply()
    {
        var self = SceneObject.GetComponent<RectTransform>();
        if (self is null)
        {
            return;
        }

        children.Clear();
        var list = Transform.Children;
        for (int i = 0; i < list.Count; i++)
        {
            var child = list[i].SceneObject;
            if (child.ActiveSelf && child.GetComponent<RectTransform>() is { } rect)
            {
                children.Add(rect);
            }
        }

        Arrange(self, children);
    }

    protected abstract void Arrange(RectTransform self, List<RectTransform> items);

    /// <summary>Puts a child's top-left corner at (<paramref name="left"/>, <paramref name="top"/>) from the parent's top left, Y down.</summary>
    protected static void PlaceTopLeft(RectTransform child, float left, float top, Vector2 size)
    {
        child.AnchorMin = new Vector2(0f, 1f);
        child.AnchorMax = new Vector2(0f, 1f);
        child.SizeDelta = size;
        child.AnchoredPosition = new Vector2(left + (size.X * child.Pivot.X), -top - (size.Y * (1f - child.Pivot.Y)));
    }
}
