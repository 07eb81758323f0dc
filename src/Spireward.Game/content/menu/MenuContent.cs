using Spireward.Engine;
using Spireward.Game.Content.Login;
using Spireward.Game.Profile;

namespace Spireward.Game.Content.Menu;

/// <summary>The front door's scenes and assets: the login and the main menu.</summary>
public static class MenuContent
{
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        MenuSprites.Register(world.Assets);
        MenuSounds.Register(world.Assets);
        world.Scenes.Register(LoginScene.SceneName, LoginSceneBuilder.Build);
        world.Scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
    }
}
