using Spireward.Backend.Hosting;
using Spireward.Engine;
using Spireward.EndToEnd.Tests.Tutorial;
using Spireward.Game.Content;
using Spireward.Game.Platform;
using Spireward.Game.Profile;
using Spireward.Game.Run;

namespace Spireward.EndToEnd.Tests.FrontDoor;

/// <summary>
/// The game's front door played headless inside the test against the real back-end on a temporary SQLite file,
/// reached through a connection the test can cut per route, to cause the failures the login must survive.
/// </summary>
internal sealed class FrontDoorWorld : IAsyncDisposable
{
    private readonly string work;

    private readonly GameClock? clock;

    /// <summary>The server's clock when it follows the game's time.</summary>
    public GameClock? Clock => clock;

    private FrontDoorWorld(string work, EmbeddedServer server, string dataFolder, GameClock? clock)
    {
        this.work = work;
        this.clock = clock;
        Server = server;
        DataFolder = dataFolder;
        World = NewWorld();
    }

    public EmbeddedServer Server { get; }

    public string DataFolder { get; }

    public World World { get; private set; }

    /// <summary>The current world's client of the server.</summary>
    public BackendClient Backend => GameServices.Of(World).Backend!;

    // Routes that fail as an unreachable server does, while they are in this set.
    private readonly HashSet<string> down = [];

    // The requests the current world sent, by route.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> asked = new(StringComparer.Ordinal);

    /// <summary>How many requests to <paramref name="route"/> the current world has sent.</summary>
    public int Asked(string route) => asked.GetValueOrDefault(route);

    /// <summary>How many times the login scene has been built in the current world.</summary>
    public int LoginScenes { get; private set; }

    public PlayerData? Menu => World.Find(PlayerData.ScriptObjectName)?.GetComponent<PlayerData>();

    /// <summary>
    /// Starts the server, with <paramref name="settings"/> when given, and the game; with <paramref name="gameClock"/>
    /// the server's clock follows the game's time (runs check it).
    /// </summary>
    public static async Task<FrontDoorWorld> Start(bool gameClock = false, IReadOnlyDictionary<string, string?>? settings = null)
    {
        string work = Directory.CreateTempSubdirectory("spireward-frontdoor-").FullName;
        var clock = gameClock ? new GameClock() : null;
        var server = await EmbeddedServer.StartAsync(Path.Combine(work, "server.sqlite"), settings, clock);
        return new FrontDoorWorld(work, server, Path.Combine(work, "data"), clock);
    }

    /// <summary>Makes <paramref name="routes"/> fail as if the server could not be reached.</summary>
    public void Cut(params string[] routes)
    {
        lock (down)
        {
            down.UnionWith(routes);
        }
    }

    /// <summary>Every route answers again.</summary>
    public void Mend()
    {
        lock (down)
        {
            down.Clear();
        }
    }

    /// <summary>The game started again on the same data folder, as a player does the next day.</summary>
    public void Restart()
    {
        Detach();
        World = NewWorld();
    }

    /// <summary>Opens the login scene, as the game does at start.</summary>
    public void OpenLogin() => World.Scenes.LoadNow(LoginScene.SceneName);

    /// <summary>Runs frames until the menu is drawn; a new player on the way plays the tutorial through, as it asks.</summary>
    public Task<bool> UntilMenu(double seconds = 30)
    {
        var player = new TutorialPlayer(World);
        return Until(() => Menu is { IsReady: true }, seconds, player.Play);
    }

    /// <summary>Runs frames, with short real pauses so the server's answers arrive, until the condition holds.</summary>
    public Task<bool> Until(Func<bool> condition, double seconds = 20, Action? everyFrame = null) => WorldSteps.Until(World, condition, seconds, everyFrame);

    /// <summary>Runs frames for a while of real time (to show that something does not happen).</summary>
    public Task Idle(double seconds) => Until(() => false, seconds);

    public async ValueTask DisposeAsync()
    {
        Detach();
        await Server.DisposeAsync();
        Directory.Delete(work, recursive: true);
    }

    private World NewWorld()
    {
        LoginScenes = 0;
        asked.Clear();
        var world = new World(new WorldOptions { Seed = 3, DataFolder = DataFolder });
        clock?.Follow(world);
        GameContent.Register(world);
        world.Scenes.Register(LoginScene.SceneName, scene =>
        {
            LoginScenes++;
            Spireward.Game.Content.Login.LoginSceneBuilder.Build(scene);
        });
        var services = GameServices.Of(world);
        services.Backend = new BackendClient(Server.BaseUrl, world.MainThread, handler: new CuttableConnection(down, asked));
        services.PlatformSignIn = new DesktopGameAccount(services, world.DataFolder, world.Log);
        return world;
    }

    private void Detach()
    {
        World.Destroy(LevelManager.Of(World)?.SceneObject);
        GameServices.Of(World).Backend?.Dispose();
    }

    /// <summary>Passes requests to the server, except those to a route that is down, which fail as if nothing answered; counts them by route.</summary>
    private sealed class CuttableConnection(HashSet<string> down, System.Collections.Concurrent.ConcurrentDictionary<string, int> asked) : DelegatingHandler(new SocketsHttpHandler())
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            string route = request.RequestUri!.AbsolutePath;
            asked.AddOrUpdate(route, 1, (_, count) => count + 1);
            lock (down)
            {
                if (down.Contains(route))
                {
                    throw new HttpRequestException("Connection refused (cut by the test)");
                }
            }

            return base.SendAsync(request, cancellationToken);
        }
    }
}
