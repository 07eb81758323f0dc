using Spireward.App.Sandbox;
using Spireward.Engine;
using Spireward.Game.Content;
using Spireward.Game.UI.Gallery;

namespace Spireward.App;

/// <summary>
/// The scenes the game can open by name with <c>--scene</c>. Developer scenes are listed here
/// next to the game's own; add a line to add one.
/// </summary>
public static class SceneCatalog
{
    private static readonly (string Name, Action<Scene> Build)[] Scenes =
    [
        (SandboxScene.Name, SandboxScene.Build),
        (WidgetGallery.Name, WidgetGallery.Build),
    ];

    public static IEnumerable<string> Names => Scenes.Select(static s => s.Name);

    /// <summary>Registers every scene of the catalogue with the world.</summary>
    public static void RegisterAll(World world)
    {
        ArgumentNullException.ThrowIfNull(world);

        // The game's own scenes and assets ("Main", "MainMenu", chapters, floors, hero, enemies).
        GameContent.Register(world);
        foreach (var (name, build) in Scenes)
        {
            world.Scenes.Register(name, build);
        }
    }
}
