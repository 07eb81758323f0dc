using Spireward.Engine;

namespace Spireward.Game.Content;

/// <summary>The hero's assets: the archer, its shot, its health bar, skill icons and sounds.</summary>
public static class HeroContent
{
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
    }
}
