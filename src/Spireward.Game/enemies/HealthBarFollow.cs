using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.Game.Enemies;

/// <summary>Keeps a health bar at a fixed offset from the object it follows; also the hero's own bar.</summary>
public sealed class HealthBarFollow : Component
{
    /// <summary>The followed object's transform.</summary>
    public Transform? target;

    /// <summary>A text label of the bar (the hero's bar shows its health in it).</summary>
    public Label? healthText;

    /// <summary>The bar's fill image.</summary>
    public Image? needle;

    private Vector3 offset;

    // The target the offset was measured against: a pooled bar lent to another enemy measures anew,
    // so each enemy's bar sits at that enemy's own bar height.
    private Transform? measuredTarget;

    /// <summary>Shows the bar's "Boss" image for a boss, hides it otherwise.</summary>
    public void SetType(bool isBoss)
    {
        if (SceneObject.Find("Boss") is { } boss && boss.GetComponent<Image>() is { } image)
        {
            image.Enabled = isBoss;
        }
    }

    protected override void Start() => Measure();

    protected override void LateUpdate()
    {
        if (target is null || target.SceneObject.IsDestroyed)
        {
            return;
        }

        if (!ReferenceEquals(target, measuredTarget))
        {
            Measure();
        }

        Transform.Position = target.Position + offset;
    }

    private void Measure()
    {
        if (target is null)
        {
            return;
        }

        offset = Transform.Position - target.Position;
        measuredTarget = target;
    }
}
