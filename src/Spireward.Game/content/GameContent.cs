using Spireward.Engine;

namespace Spireward.Game.Content;

/// <summary>Registers every asset and scene of the game with a world.</summary>
public static class GameContent
{
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
    }
}
