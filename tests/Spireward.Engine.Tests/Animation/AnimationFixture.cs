using Spireward.Engine.Animation;

namespace Spireward.Engine.Tests.Animation;

/// <summary>A world with one animated object whose <see cref="Journal"/> records events and behaviour calls.</summary>
internal sealed class AnimationFixture : IDisposable
{
    public AnimationFixture(AnimatorDefinition definition)
    {
        // Big single frames must reach the animator whole.
        World.Time.MaximumDeltaTime = 10f;
        Object = World.Create("Animated");
        Journal = Object.AddComponent<Journal>();
        Animator = Object.AddComponent<Animator>();
        Animator.Definition = definition;
    }

    public World World { get; } = new(new WorldOptions { InMemoryPrefs = true });

    /// <summary>Deletes the world's temporary data folder.</summary>
    public void Dispose() => World.Dispose();

    public SceneObject Object { get; }

    public Journal Journal { get; }

    public Animator Animator { get; }

    /// <summary>Ticks <paramref name="frames"/> frames of <paramref name="step"/> seconds.</summary>
    public void Run(int frames, float step)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Tick(step);
        }
    }

    public int Count(string entry) => Journal.Entries.Count(e => e == entry);
}

/// <summary>Event handlers and a record of everything that happened to the animated object.</summary>
internal sealed class Journal : Component
{
    public List<string> Entries { get; } = [];

    public void Hit() => Entries.Add("Hit");

    public void Begin() => Entries.Add("Begin");

    public void End() => Entries.Add("End");

    public void Boom() => throw new InvalidOperationException("boom");
}

/// <summary>Records its calls with the state the animator reports at that moment.</summary>
internal class RecordingState : StateBehaviour
{
    public int Enters { get; private set; }

    protected virtual string Label => GetType().Name;

    public override void OnStateEnter(Animator animator)
    {
        Enters++;
        animator.GetComponent<Journal>()!.Entries.Add($"{Label} enter in {animator.CurrentStateName}");
    }

    public override void OnStateExit(Animator animator) =>
        animator.GetComponent<Journal>()!.Entries.Add($"{Label} exit in {animator.CurrentStateName}");
}

internal sealed class MoveState : RecordingState;

internal sealed class AttackState : RecordingState;
