using Spireward.Desktop;
using Spireward.EndToEnd.Tests.Drawing;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Content;
using Spireward.Game.Content.Run;
using Spireward.Game.Profile;
using Spireward.Game.Progression;
using Spireward.Game.Run;

namespace Spireward.EndToEnd.Tests.Run;

/// <summary>
/// Fighting floors drawn in the real window: chapter 1's second floor mid-fight, with the archer
/// shooting, the mobs with their bars, the gold and floor bars and the skill button; and a trap
/// floor in a tall window, its marks on the ground and its heads breathing fire.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RunFloorDrawingTests
{
    [Fact]
    public void AFloorMidFightIsDrawnWithItsArenaMobsAndBars()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: this test opens the game window. Run it through ./test.sh.");
        string work = Directory.CreateTempSubdirectory("spireward-floor-").FullName;
        string picture = Path.Combine(work, "floor.png");
        using var world = new World(new WorldOptions { Seed = 2, InMemoryPrefs = true, DataFolder = Path.Combine(work, "data") });
        GameContent.Register(world);
        for (int k = 1; k <= FloorMaps.Seeds.Length; k++)
        {
            string key = "Chapter1-Seed" + k;
            world.Assets.RegisterPrefab(key, () => FloorBuilder.Build(key, FloorMaps.Seeds[0]));
        }

        var level = RunStarter.Controller(world);
        var stats = HeroStatAssembly.ForHero("hero_archer", new HeroDataForJson { AttackDamage = 20, AttackSpeed = 1f, Health = 600, MovementSpeed = 1f, SkillBaseValue = 150 }, 1);
        level.LoadMainScene(new SessionData { chapter = 1, floor = 2, hero = "hero_archer", stats = stats, clientKey = "drawing" }, []);
        Assert.True(world.RunUntil(() => level.currentLevelHandle is { IsDone: true } && world.Time.TimeScale == 1f && world.Find("NewFloorPanel")?.GetComponent<Image>() is { Enabled: false }, 3000));
        world.Run(150);
        Assert.True(level.enemies.Count >= 3);

        int exit = new DesktopHost(world, new DesktopOptions { Width = 540, Height = 960, ScreenshotPath = picture, ScreenshotFrames = 3 }).Run();
        Assert.Equal(0, exit);
        var image = PngImage.Load(picture);
        string where = $" (picture: {picture})";
        Assert.Equal((540, 960), (image.Width, image.Height));

        // The arena: the middle of the picture is the green-grey ground.
        int ground = image.Count(100, 400, 340, 300, c => c.G > c.R + 8 && c.G >= c.B);
        Assert.True(ground > 340 * 300 / 2, $"the ground covers {ground} pixels of the middle{where}");

        // The mobs' red health bars float above them in the far half of the arena.
        int bars = image.Count(40, 140, 460, 400, c => c.R > 190 && c.G < 90 && c.B < 90);
        Assert.True(bars > 150, $"only {bars} pixels of enemy health bars{where}");

        // The floor label's white text sits on its dark bar in the top row; the gold coin on the left.
        int text = image.Count(190, 30, 160, 32, c => c.R > 220 && c.G > 220 && c.B > 220);
        Assert.True(text > 150, $"the floor label has {text} bright pixels{where}");
        int coin = image.Count(26, 30, 32, 30, c => c.R > 200 && c.G > 120 && c.B < 110);
        Assert.True(coin > 300, $"the gold coin has {coin} pixels{where}");

        // The hero's green bar above it near the bottom.
        int heroBar = image.Count(200, 690, 140, 60, c => c.G > 170 && c.R < 150 && c.B < 150);
        Assert.True(heroBar > 300, $"the hero's bar has {heroBar} pixels{where}");
        Directory.Delete(work, recursive: true);
    }

    [Fact]
    public void ATrapFloorInATallWindowShowsWhereItHurtsAndItsHeadsBreatheFire()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: this test opens the game window. Run it through ./test.sh.");
        string work = Directory.CreateTempSubdirectory("spireward-traps-").FullName;
        string picture = Path.Combine(work, "traps.png");
        using var world = new World(new WorldOptions { Seed = 2, InMemoryPrefs = true, DataFolder = Path.Combine(work, "data") });
        GameContent.Register(world);
        var settings = Spireward.Contracts.GameContentFiles.ReadChapters()[0];
        world.Assets.RegisterPrefab("Chapter1-Data", () =>
        {
            var asset = ChapterContent.DataAsset(settings);
            var data = asset.GetComponent<ChapterData>()!;
            (data.TRAP_PROBABILITY, data.MIN_MOB_COUNT, data.MAX_MOB_COUNT, data.possibleMobIds) = (100, 0, 1, [Spireward.Game.Content.Enemies.EnemyKeys.GolemSkill]);
            return asset;
        });

        // The floor of fire heads, whatever variant is drawn.
        for (int k = 1; k <= TrapFloorMaps.Traps.Length; k++)
        {
            string key = "Chapter1-Trap" + k;
            world.Assets.RegisterPrefab(key, () => FloorBuilder.Build(key, TrapFloorMaps.Traps[1]));
        }

        var level = RunStarter.Controller(world);
        var stats = HeroStatAssembly.ForHero("hero_archer", new HeroDataForJson { AttackDamage = 20, AttackSpeed = 1f, Health = 600, MovementSpeed = 1f, SkillBaseValue = 150 }, 1);
        level.LoadMainScene(new SessionData { chapter = 1, floor = 2, hero = "hero_archer", stats = stats, clientKey = "drawing" }, []);
        Assert.True(world.RunUntil(() => level.currentLevelHandle is { IsDone: true } && world.Time.TimeScale == 1f && world.Find("NewFloorPanel")?.GetComponent<Image>() is { Enabled: false }, 3000));
        world.Run(30);
        Assert.All(level.currentLevelHandle!.Result!.GetComponentsInChildren<Spireward.Game.Enemies.TrapHead>(), h => Assert.True(h.IsBurning));

        int exit = new DesktopHost(world, new DesktopOptions { Width = 450, Height = 1000, ScreenshotPath = picture, ScreenshotFrames = 3 }).Run();
        Assert.Equal(0, exit);
        var image = PngImage.Load(picture);
        string where = $" (picture: {picture})";

        // The dull red marks on the ground (the fire lanes, the roller's and the wheels' patches) and the bright fire itself.
        int marks = image.Count(0, 120, 450, 760, c => c.R is > 110 and < 200 && c.G < c.R - 50 && c.B < c.R - 50);
        Assert.True(marks > 6000, $"only {marks} pixels of danger marks{where}");
        int fire = image.Count(0, 120, 450, 760, c => c.R > 230 && c.G is > 100 and < 190 && c.B < 90);
        Assert.True(fire > 2000, $"only {fire} pixels of fire{where}");
        Directory.Delete(work, recursive: true);
    }
}
