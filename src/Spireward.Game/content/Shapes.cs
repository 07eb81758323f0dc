using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Rendering;

namespace Spireward.Game.Content;

/// <summary>The content's building block: a child object drawn as one primitive shape.</summary>
public static class Shapes
{
    /// <summary>A child of <paramref name="parent"/> at <paramref name="localPosition"/>, drawn as <paramref name="shape"/>.</summary>
    public static SceneObject Child(SceneObject parent, string name, MeshShape shape, Vector3 size, Color color, Vector3 localPosition)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var child = new SceneObject(name, parent);
        child.Transform.LocalPosition = localPosition;
        Draw(child, shape, size, color);
        return child;
    }

    /// <summary>Gives <paramref name="obj"/> a renderer of <paramref name="shape"/>, centred <paramref name="offset"/> from its origin.</summary>
    public static MeshRenderer Draw(SceneObject obj, MeshShape shape, Vector3 size, Color color, Vector3 offset = default)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Size = size;
        renderer.Color = color;
        renderer.Offset = offset;
        return renderer;
    }
}
