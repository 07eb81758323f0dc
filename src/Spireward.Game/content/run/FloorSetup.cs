using Spireward.Engine;
using Spireward.Engine.Navigation;

namespace Spireward.Game.Content.Run;

/// <summary>Bakes the floor's navigation grid once its walls are in the world.</summary>
public sealed class FloorSetup : Component
{
    protected override void Start() => GetComponent<NavSurface>()?.Build();
}
