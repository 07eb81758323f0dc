using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;

namespace Spireward.Game.Tutorial;

/// <summary>The entry scene hero's stride: its model bobs up and down while its state machine says it is moving.</summary>
public sealed class WalkBob : Component
{
    /// <summary>The shapes that bob; the object itself carries the state machine.</summary>
    public SceneObject? model;

    public float height = 0.14f;

    /// <summary>Steps a second.</summary>
    public float rate = 4f;

    private Animator? animator;
    private float phase;

    protected override void Start() => animator = GetComponent<Animator>();

    protected override void Update()
    {
        if (model is null || animator is null || !animator.GetBool("isMoving"))
        {
            return;
        }

        phase += World.Time.DeltaTime * rate * MathF.PI;
        model.Transform.LocalPosition = new Vector3(0f, MathF.Abs(MathF.Sin(phase)) * height, 0f);
    }
}
