using Spireward.Engine;

namespace Spireward.Game.Content.Enemies;

/// <summary>Registers every enemy asset of the run by its address key (see <see cref="EnemyKeys"/>).</summary>
public static class EnemyContent
{
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
    }
}
