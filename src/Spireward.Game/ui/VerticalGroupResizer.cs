using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.Game.UI;

/// <summary>Gives the vertical group on its object other padding and spacing on a canvas 1440 units wide.</summary>
public sealed class VerticalGroupResizer : Component
{
    public Padding padding;
    public float spacing;
    public Vector2 canvasSize;

    protected override void Start()
    {
        canvasSize = SceneObject.GetComponentInParent<Canvas>()?.Size ?? Vector2.Zero;
        if ((int)MathF.Ceiling(canvasSize.X) != GridResizer.OverrideWidth || SceneObject.GetComponent<VerticalLayoutGroup>() is not { } group)
        {
            return;
        }

        group.Padding = padding;
        group.Spacing = spacing;
    }
}
