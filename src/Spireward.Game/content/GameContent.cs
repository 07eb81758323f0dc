/*
 * Runs one fixed sequence over the world it is given, passing that world or its asset store to one
 * content or settings class after another, and keeps no state of its own.
 */
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Game.Content.Abilities;
using Spireward.Game.Content.Enemies;
using Spireward.Game.Content.Menu;
using Spireward.Game.Content.Run;
using Spireward.Game.Content.Tutorial;
using Spireward.Game.Inventory;
using Spireward.Game.Shop;

namespace Spireward.Game.Content;

/// <summary>Registers every asset and scene of the game with a world.</summary>
public static class GameContent
{
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        EnemyContent.Register(world);
        HeroContent.Register(world);
        RunContent.Register(world);
        ItemPictures.Register(world.Assets, GameContentFiles.ReadCatalog());
        ShopPictures.Register(world.Assets);
        MenuContent.Register(world);
        AbilityContent.Register(world);
        // Also subscribes to the world's SceneLoaded event, so a scene loaded before this call
        // gets no music from it; run it once per world, as each completed call adds another
        // handler.
        GameMusic.Register(world);
        Settings.SoundSettings.Apply(world);
        Settings.Controls.Load(world);
        Settings.RunKeys.Register(world);
        Settings.KeyHelp.Register(world);
        Settings.DeathBursts.Register(world);
        Settings.MenuBack.Register(world);
        Settings.OptionPanels.Register(world);
        // Build is handed over as a method and not called here.
        world.Scenes.Register(TutorialScene.Name, TutorialScene.Build);
    }
}
