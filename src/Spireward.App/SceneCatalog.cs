using Spireward.App.Sandbox;
using Spireward.Engine;
using Spireward.Game.Content;
using Spireward.Game.Content.Menu;
using Spireward.Game.Content.Run;
using Spireward.Game.Content.Tutorial;
using Spireward.Game.Profile;
using Spireward.Game.UI.Gallery;

namespace Spireward.App;

/// <summary>
/// The scenes the game can open by name with <c>--scene</c>: the game's own, then the developers' (the sandbox
/// and the widget gallery). Add a developer scene with a line here.
/// </summary>
public static class SceneCatalog
{
    /// <summary>The game's scenes, registered with its content.</summary>
    public static readonly IReadOnlyList<string> GameScenes = [LoginScene.SceneName, MainMenuScene.Name, RunScene.Name, TutorialScene.Name];

    private static readonly (string Name, Action<Scene> Build)[] DeveloperScenes =
    [
        (SandboxScene.Name, SandboxScene.Build),
        (WidgetGallery.Name, WidgetGallery.Build),
    ];

    /// <summary>Every scene that <c>--scene</c> can open.</summary>
    public static IEnumerable<string> Names => GameScenes.Concat(DeveloperScenes.Select(static s => s.Name));

    /// <summary>The scenes as the help text lists them.</summary>
    public static string Listing =>
        $"Scenes: {string.Join(", ", GameScenes)} (the game); {string.Join(", ", DeveloperScenes.Select(static s => s.Name))} (for developers).";

    /// <summary>Registers every scene of the catalogue with the world.</summary>
    public static void RegisterAll(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        GameContent.Register(world);
        foreach (var (name, build) in DeveloperScenes)
        {
            world.Scenes.Register(name, build);
        }
    }
}
