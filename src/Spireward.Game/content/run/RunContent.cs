using Spireward.Engine;

namespace Spireward.Game.Content.Run;

/// <summary>The run's own assets and scenes: chapters, floors, the game scene and the profile screen.</summary>
public static class RunContent
{
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        ChapterContent.Register(world);
        for (int n = 1; n <= 10; n++)
        {
            string chapter = "Chapter" + n + "-";
            world.Assets.RegisterPrefab(chapter + "Maid0", () => FloorBuilder.Build(chapter + "Maid0", FloorMaps.Maid0));
            Variants(world, chapter + "Seed", FloorMaps.Seeds);
            Variants(world, chapter + "Trap", FloorMaps.Traps);
            Variants(world, chapter + "Boss", FloorMaps.Bosses);
        }

        world.Scenes.Register(RunScene.Name, RunScene.Build);
        world.Scenes.Register(ProfileScreen.Name, ProfileScreen.Build);
    }

    private static void Variants(World world, string prefix, string[] maps)
    {
        for (int k = 1; k <= maps.Length; k++)
        {
            string key = prefix + k;
            string map = maps[k - 1];
            world.Assets.RegisterPrefab(key, () => FloorBuilder.Build(key, map));
        }
    }
}
