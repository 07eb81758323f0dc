using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.Game.Content.Run;

/// <summary>Keeps the shown reward slots of the end panel in one centred row, whichever of them the run brought.</summary>
public sealed class RewardRow : Component
{
    public readonly List<RectTransform> slots = [];

    public float spacing = 134f;

    public float y = 20f;

    protected override void LateUpdate()
    {
        int shown = 0;
        foreach (var slot in slots)
        {
            if (slot.SceneObject.ActiveSelf)
            {
                shown++;
            }
        }

        float x = -(shown - 1) * spacing / 2f;
        foreach (var slot in slots)
        {
            if (slot.SceneObject.ActiveSelf)
            {
                slot.AnchoredPosition = new Vector2(x, y);
                x += spacing;
            }
        }
    }
}
