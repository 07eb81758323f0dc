using System.Numerics;
using Spireward.Engine;

namespace Spireward.Game.Run;

/// <summary>The spawn area of a floor: a disc of radius <see cref="val"/> around its object, on the ground.</summary>
public sealed class SpawnPointGizmo : Component
{
    /// <summary>Radius of the spawn area.</summary>
    public float val;

    /// <summary>A random point of the area at height 0.</summary>
    public Vector3 GetRandomSpawnPoint()
    {
        var p = World.Random.InsideUnitSphere();
        var centre = Transform.Position;
        return new Vector3(centre.X + val * p.X, 0f, centre.Z + val * p.Z);
    }
}
