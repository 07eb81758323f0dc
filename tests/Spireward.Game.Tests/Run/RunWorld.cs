using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Content;
using Spireward.Game.Content.Monetisation;
using Spireward.Game.Content.Run;
using Spireward.Game.Monetisation;
using Spireward.Game.Platform;
using Spireward.Game.Progression;
using Spireward.Game.Run;

namespace Spireward.Game.Tests.Run;

/// <summary>
/// A world with the whole game's content, a run controller and the ad manager on the desktop ad network and its
/// server (instant loads, always filled, one-second advertisements unless other settings are given),
/// with chapter 1's data replaced at will.
/// </summary>
internal sealed class RunWorld : IDisposable
{
    public RunWorld(int seed = 1, Action<ChapterData>? tune = null, TestAds? ads = null)
    {
        World = new World(new WorldOptions { Seed = seed, InMemoryPrefs = true });
        runSeed = (ulong)seed;
        GameContent.Register(World);
        if (tune is not null)
        {
            var settings = Spireward.Contracts.GameContentFiles.ReadChapters()[0];
            World.Assets.RegisterPrefab("Chapter1-Data", () =>
            {
                var asset = ChapterContent.DataAsset(settings);
                tune(asset.GetComponent<ChapterData>()!);
                return asset;
            });
        }

        Level = RunStarter.Controller(World);
        Platform = (ads ?? new TestAds()).Start(World);
        Ads = new DesktopAdNetwork(World, new AdNetworkSettings { InitializeDelay = TimeSpan.Zero }, () => "player-1", TestAds.Client(Platform.BaseUrl, () => "player-1"));
        AdManager = AdManager.Create(World, Ads, AdContent.BuildNotReadyNotice());
    }

    private readonly ulong runSeed;

    public DesktopAdNetwork Ads { get; }

    /// <summary>The ad network's server of this world.</summary>
    public Spireward.Platform.EmbeddedPlatform Platform { get; }

    public AdManager AdManager { get; }

    public World World { get; }

    /// <summary>Deletes the world's temporary data folder.</summary>
    public void Dispose()
    {
        Ads.Dispose();
        Platform.DisposeAsync().AsTask().GetAwaiter().GetResult();
        World.Dispose();
    }

    public LevelManager Level { get; }

    public SessionData Start(int floor = 1, bool clear = false, string hero = "hero_archer")
    {
        var session = new SessionData { chapter = 1, floor = floor, clear = clear, hero = hero, stats = ArcherStats(), clientKey = "0f8fad5b-d9cb-469f-a165-70867728950e", seed = runSeed };
        Level.LoadMainScene(session, new Dictionary<string, int> { ["GM"] = 10 });
        Assert.True(World.RunUntil(() => FloorRevealed, maxFrames: 2000), "the floor was not revealed");
        return session;
    }

    /// <summary>The archer's stats at level 1, as the catalog gives them.</summary>
    public static Spireward.Game.Hero.HeroStats ArcherStats() =>
        HeroStatAssembly.ForHero("hero_archer", new Spireward.Game.Profile.HeroDataForJson { AttackDamage = 100, AttackSpeed = 1f, Health = 600, MovementSpeed = 1f, CriticalChance = 5, SkillBaseValue = 150 }, 1);

    /// <summary>The floor has loaded, its fade is over and the world runs.</summary>
    public bool FloorRevealed =>
        !Level.loadingScene && Level.currentLevelHandle is { IsDone: true } && World.Time.TimeScale == 1f
        && World.Find("NewFloorPanel")?.GetComponent<Image>() is { Enabled: false };

    public SceneObject Floor => Level.currentLevelHandle!.Result!;

    /// <summary>
    /// Runs frames, with a short real pause between them so that the ad network's thread keeps up, until the
    /// condition holds or <paramref name="seconds"/> of real time have passed.
    /// </summary>
    public bool RunUntilReal(Func<bool> condition, double seconds = 10, float deltaTime = 1f / 60f)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
            {
                return true;
            }

            World.Tick(deltaTime);
            Thread.Sleep(1);
        }

        return condition();
    }

    /// <summary>Ticks frames of <paramref name="deltaTime"/> for <paramref name="frames"/> frames, pausing for the ad thread.</summary>
    public void RunReal(int frames, float deltaTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Tick(deltaTime);
            Thread.Sleep(1);
        }
    }
}
