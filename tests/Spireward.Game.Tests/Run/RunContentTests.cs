/*
 * Checks that the game's content holds together: floor maps, chapter assets and the main scene.
 * The floor test parses a map as text to check its layout, then builds the same text in a bare
 * world to check the resulting objects. The other two tests register all the content first, then
 * look up assets by key or scene objects by path. Those keys and paths are plain strings, so a
 * renamed asset or object shows up here as a failed lookup.
 */
using System.Numerics;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Navigation;
using Spireward.Engine.Physics;
using Spireward.Engine.Rendering;
using Spireward.Game.Content;
using Spireward.Game.Content.Run;
using Spireward.Game.Run;

namespace Spireward.Game.Tests.Run;

public class RunContentTests
{
    /// <summary>
    /// Each row is the whole text of one map, so a map added to any of these lists is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<string> FloorMapsOfTheGame()
    {
        var data = new TheoryData<string>(FloorMaps.Maid0);
        foreach (var map in FloorMaps.Seeds.Concat(TrapFloorMaps.Traps).Concat(FloorMaps.Bosses))
        {
            data.Add(map);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(FloorMapsOfTheGame))]
    public void EveryFloorHasItsExitGateAndSpawnAreaAndNothingSolidInsideTheArea(string text)
    {
        var map = FloorBuilder.Parse(text);
        // Single throws unless the map has exactly one 'S', so a missing or second spawn cell
        // fails the test at this line.
        var spawn = Enumerable.Range(0, map.Depth).SelectMany(r => Enumerable.Range(0, map.Width).Select(c => (c, r))).Single(p => map.At(p.c, p.r) == 'S');
        var centre = map.CellCentre(spawn.c, spawn.r);
        for (int r = 0; r < map.Depth; r++)
        {
            for (int c = 0; c < map.Width; c++)
            {
                // Blocks and trap cells both count as solid. With a spawn radius of 3, for
                // example, the centre of such a cell must lie at least 4 units from the spawn
                // centre.
                if (map.At(c, r) is '#' or 'o' || TrapBuilder.Builds(map.At(c, r)))
                {
                    // Half a cell of the block plus half a cell of the enemy stand between them.
                    Assert.True(Vector3.Distance(map.CellCentre(c, r), centre) >= map.SpawnRadius + 1f, $"a solid cell at {c},{r} lies in the spawn area");
                }
            }
        }

        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        var floor = world.Add(FloorBuilder.Build("Floor", text));
        // The floor is inspected after one frame in the world, not straight after it is built.
        world.Run(1);
        // The exit exists from the start but is shut: the trigger's collider and the gate's clip
        // player are both disabled, while the trigger component itself must already be there.
        Assert.False(floor.Find("NewFloorTrigger")!.GetComponent<BoxCollider>()!.Enabled);
        Assert.NotNull(floor.Find("NewFloorTrigger")!.GetComponent<NewFloorTrigger>());
        Assert.False(floor.Find("Gate")!.GetComponent<ClipPlayer>()!.Enabled);
        Assert.Equal(map.SpawnRadius, floor.Find("SpawnPoint")!.GetComponent<SpawnPointGizmo>()!.val);
        Assert.True(floor.GetComponent<NavSurface>()!.IsBuilt);
        // Fixed world positions are used for every map, so each one has to keep a wall at x = -6
        // and open ground at z = -9, whatever its layout between them.
        Assert.False(floor.GetComponent<NavSurface>()!.IsWalkable(new Vector3(-6f, 0f, 0f)), "the side wall is not walkable");
        Assert.True(floor.GetComponent<NavSurface>()!.IsWalkable(new Vector3(0f, 0f, -9f)), "the hero's start is walkable");
        var layers = floor.GetComponentsInChildren<BoxCollider>().Select(b => b.Layer).ToHashSet();
        // Superset takes the expected set first: these three layers must be present, and other
        // layers are allowed.
        Assert.Superset(new HashSet<int> { Layers.ReflectWalls, Layers.Walls, Layers.WorldColliders }, layers);

        // Reflect rays from the middle of the arena find the far wall.
        Assert.True(world.Physics.Raycast(new Vector3(0f, 0.7f, 0f), Vector3.UnitX, 60f, 256, out _));
    }

    [Fact]
    public void EveryChapterAssetMatchesTheSharedBalanceAndNamesEnemiesThatExist()
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        GameContent.Register(world);
        foreach (var settings in GameContentFiles.ReadChapters())
        {
            // The asset is built straight from the settings it is compared with, so a balance
            // value that is not copied across shows up as a difference between the tuples.
            var data = ChapterContent.DataAsset(settings).GetComponent<ChapterData>()!;
            Assert.Equal((settings.TOTAL_FLOORS, settings.BOSS_FREQUENCY, settings.MIN_MOB_GOLD, settings.MAX_MOB_GOLD), (data.TOTAL_FLOORS, data.BOSS_FREQUENCY, data.MIN_MOB_GOLD, data.MAX_MOB_GOLD));
            Assert.NotEmpty(data.possibleMobIds);
            Assert.NotEmpty(data.possibleBossIds);
            // The key doubles as the failure message, so a failed check names the missing enemy.
            Assert.All(data.possibleMobIds.Concat(data.possibleBossIds), key => Assert.True(world.Assets.Contains(key), key));
            Assert.All(data.possibleBossIds, key => Assert.Contains("Boss", key, StringComparison.Ordinal));
            int n = settings.Chapter;
            // The number of floor keys comes from the chapter data. A chapter 2 with 3 normal
            // floors would need Chapter2-Seed1 to Chapter2-Seed3, so raising a count without
            // registering the map fails here.
            foreach (string key in new[] { "-Data", "-Lights", "-PP", "-Maid0" }.Select(s => "Chapter" + n + s)
                .Concat(Enumerable.Range(1, data.NUM_OF_NORMAL_FLOORS).Select(k => "Chapter" + n + "-Seed" + k))
                .Concat(Enumerable.Range(1, data.NUM_OF_TRAP_FLOORS).Select(k => "Chapter" + n + "-Trap" + k))
                .Concat(Enumerable.Range(1, data.NUM_OF_BOSS_FLOORS).Select(k => "Chapter" + n + "-Boss" + k)))
            {
                Assert.True(world.Assets.Contains(key), key);
            }
        }

        Assert.Equal(typeof(PostProcessProfile), world.Assets.KindOf("Chapter3-PP"));
        Assert.True(world.Scenes.IsRegistered("Main"));
        Assert.True(world.Scenes.IsRegistered("MainMenu"));
    }

    [Fact]
    public void TheGameSceneCarriesEveryObjectTheRunLooksUp()
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        GameContent.Register(world);
        world.Scenes.LoadNow("Main");
        // A few frames pass after the load so that the pools are checked as they stand in a
        // running scene.
        world.Run(3);
        Assert.NotNull(world.Find("Post Process")!.GetComponent<PostProcessVolume>());
        Assert.NotNull(world.FindWithTag("MainCamera")!.GetComponent<CameraScript>());
        var pool = world.Find("ObjectPool")!.GetComponent<ObjectPool>()!;
        Assert.NotEmpty(pool.hpBarPool);
        Assert.NotEmpty(pool.damageTextPool);
        var hud = world.Find("MyCanvas")!;
        foreach (string path in new[] { "FloorBar/FloorText", "GoldBar/GoldText", "Skill_Button/Needle", "PauseButton" })
        {
            Assert.NotNull(hud.Find(path));
        }

        var canvas = world.Find("Canvas")!;
        var end = canvas.Find("EndOfChapterPanel")!;
        // Paths are relative to the end panel, and each slash steps down to a child, so moving an
        // object under another parent breaks its lookup as surely as renaming it.
        foreach (string path in new[] { "GameOverImage", "ChapterClearImage", "FloorText", "ChapterText", "Bracer/Qty", "Chest/Qty", "Helmet/Qty", "Legs/Qty", "Foot/Qty", "Gold/Qty", "Taptocontinue", "Exp/ExpIcon/LevelText", "Exp/ExpNeedle" })
        {
            Assert.NotNull(end.Find(path));
        }

        Assert.NotNull(canvas.Find("LevelUpPanel/Exp/Level"));
        Assert.NotNull(canvas.Find("NewFloorPanel"));
        // The search covers the children of Scripts as well, so the references need not sit on
        // that object itself.
        var refs = world.Find("Scripts")!.GetComponentInChildren<UIRefs>()!;
        Assert.All(new object?[] { refs.playButton, refs.pauseButton, refs.soundButton, refs.homeButton, refs.myCanvas, refs.pausePanel }, Assert.NotNull);
        Assert.NotNull(refs.soundButton!.SceneObject.Find("SoundOff"));
    }
}
