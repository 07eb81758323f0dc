using Spireward.Engine;
using Spireward.Engine.Navigation;

namespace Spireward.App.Sandbox;

/// <summary>Sends its nav agent after the player, asking for a new path a few times a second.</summary>
public sealed class SandboxFollower : Component
{
    private const float RepathSeconds = 0.25f;

    private NavAgent? agent;
    private Transform? target;
    private float untilRepath;

    protected override void Start()
    {
        agent = GetComponent<NavAgent>();
        target = World.FindWithTag(SandboxHero.PlayerTag)?.Transform;
    }

    protected override void Update()
    {
        if (agent is null || target is null)
        {
            return;
        }

        untilRepath -= World.Time.DeltaTime;
        if (untilRepath <= 0f)
        {
            untilRepath = RepathSeconds;
            agent.SetDestination(target.Position);
        }
    }
}
