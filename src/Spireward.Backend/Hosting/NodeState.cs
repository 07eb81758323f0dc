namespace Spireward.Backend.Hosting;

/// <summary>Whether this node has begun to stop: readiness answers 503 from then on.</summary>
public sealed class NodeState
{
    private volatile bool stopping;

    public bool Stopping => stopping;

    public void BeginStopping() => stopping = true;
}
