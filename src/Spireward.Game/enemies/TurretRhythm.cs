using Spireward.Engine;
using Spireward.Engine.Animation;

namespace Spireward.Game.Enemies;

/// <summary>Starts a mob that only attacks part-way into its pause, so that a room of them does not fire in one volley.</summary>
public sealed class TurretRhythm : Component
{
    protected override void Start() => GetComponent<Animator>()?.Play("Move", World.Random.Range(0f, 0.7f));
}
