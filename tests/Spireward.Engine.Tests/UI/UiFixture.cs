using System.Numerics;
using Spireward.Engine.UI;

namespace Spireward.Engine.Tests.UI;

/// <summary>Builds small interface trees on a headless world and drives the pointer like a player.</summary>
internal static class UiFixture
{
    public static World NewWorld() => new(new WorldOptions { InMemoryPrefs = true });

    public static Canvas AddCanvas(World world, string name = "Canvas", int sortingOrder = 0)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        world.Add(obj);
        return canvas;
    }

    /// <summary>A child with a rectangle at (x, y) from the parent's bottom left, sized w × h.</summary>
    public static RectTransform Child(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var obj = new SceneObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorAt(0f, 0f);
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(w, h);
        return rect;
    }

    public static Button AddButton(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var rect = Child(parent, name, x, y, w, h);
        rect.SceneObject.AddComponent<Image>();
        return rect.SceneObject.AddComponent<Button>();
    }

    /// <summary>Presses over the object, then releases, through the world's own input routing.</summary>
    public static void Click(World world, SceneObject target)
    {
        var point = world.Interface.ScreenPointOf(target.GetComponent<RectTransform>()!);
        world.Input.SetPointer(point, true);
        world.Tick(1f / 60f);
        world.Input.SetPointer(point, false);
        world.Tick(1f / 60f);
    }

    public static void Drag(World world, Vector2 from, Vector2 to, int steps = 6)
    {
        world.Input.SetPointer(from, true);
        world.Tick(1f / 60f);
        for (int i = 1; i <= steps; i++)
        {
            world.Input.SetPointer(Vector2.Lerp(from, to, i / (float)steps), true);
            world.Tick(1f / 60f);
        }

        world.Input.SetPointer(to, false);
        world.Tick(1f / 60f);
    }
}
