using Spireward.Engine;

namespace Spireward.Game.Profile;

/// <summary>
/// What the command line asks the game to do once the menu is up (the desktop's --run N): a developer's way past
/// the campaign page. The host adds it to its world; a world without one launches nothing.
/// </summary>
public sealed class LaunchRequest
{
    /// <summary>A chapter to start as soon as the menu is drawn; taken once.</summary>
    public int? Chapter { get; set; }

    /// <summary>The hero (a catalog id) the desktop's --hero asks for, played instead of the local save's; null for the save's.</summary>
    public string? Hero { get; set; }

    /// <summary>The launch request of <paramref name="world"/>, if its host made one.</summary>
    public static LaunchRequest? Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Find<LaunchRequest>();
    }
}
