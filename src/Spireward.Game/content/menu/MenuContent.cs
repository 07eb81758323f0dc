/*
 * Registers the menu's sprites, sounds, icons, hero models and reward pictures, then the login and
 * main menu scenes by name. The scenes are handed over as build methods, so registering them
 * builds neither.
 */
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
        PerkIcons.Register(world.Assets);
        HeroModels.Register(world.Assets);
        Shop.RewardPictures.Register(world.Assets);
        world.Scenes.Register(LoginScene.SceneName, LoginSceneBuilder.Build);
        world.Scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
    }
}
