using Spireward.Engine;
using Spireward.Engine.Physics;

namespace Spireward.Game.Run;

/// <summary>The floor's exit: when the hero walks in, the next floor loads. Its box volume is off until the floor is cleared.</summary>
public sealed class NewFloorTrigger : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player"))
        {
            return;
        }

        LevelManager.Of(World)?.NewFloorTrigger();

        // Off again at once, so a hero standing in the exit does not load two floors.
        if (GetComponent<BoxCollider>() is { } box)
        {
            box.Enabled = false;
        }
    }
}
