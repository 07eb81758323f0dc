using Spireward.Engine;
using Spireward.Engine.Rendering;

namespace Spireward.Game.Run;

/// <summary>A floating damage number: it grows, rises, and returns itself to the pool after 0.3 s of game time.</summary>
public sealed class DamageText : Component
{
    // The label's height in world units per point of font size.
    private const float WorldUnitsPerFontSize = 0.12f;

    /// <summary>The 3-D text label; its content is set by whoever takes the number ("-12", "Dodge").</summary>
    public WorldLabel? text;

    private float fontSize;
    private Action? returnToPool;

    /// <summary>The label's font size: 2 when shown, growing to about 4.</summary>
    public float FontSize
    {
        get => fontSize;
        private set
        {
            fontSize = value;
            if (text is not null)
            {
                text.Height = value * WorldUnitsPerFontSize;
            }
        }
    }

    protected override void OnEnable()
    {
        FontSize = 2f;
        returnToPool ??= ReturnToPool;
        CancelInvoke(returnToPool);
        Invoke(returnToPool, 0.3f);
    }

    protected override void OnDisable() => CancelInvoke(returnToPool!);

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        Transform.Position += Transform.Up * (0.2f * dt);
        if (fontSize <= 4f)
        {
            FontSize = fontSize + (25f * dt);
        }
    }

    private void ReturnToPool() => ObjectPool.Instance?.PushDamageText(SceneObject);
}
