using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Game.Content;
using Spireward.Game.Platform;
using Spireward.Game.Profile;

namespace Spireward.Game.Tests.Profile;

/// <summary>A world with the game's content and the real main menu scene loaded, its profile handed over by the test.</summary>
internal sealed class MenuWorld : IDisposable
{
    /// <param name="services">Sets up the world's platform services before the menu loads (a store, a back-end).</param>
    public MenuWorld(string? dataFolder = null, Action<GameServices>? services = null)
    {
        World = new World(new WorldOptions { InMemoryPrefs = true, DataFolder = dataFolder });
        services?.Invoke(Services);
        GameContent.Register(World);
        Scene = World.Scenes.LoadNow("MainMenu");
        Data = World.Find("Script")!.GetComponent<PlayerData>()!;

        // The test answers for the server, so the menu must not go looking for a login.
        Data.profileRequested = true;
    }

    public World World { get; }

    /// <summary>Deletes the world's temporary data folder.</summary>
    public void Dispose() => World.Dispose();

    public GameServices Services => GameServices.Of(World);

    public Scene Scene { get; }

    public PlayerData Data { get; }

    public SceneObject Canvas => World.Find("MainCanvas")!;

    /// <summary>Hands the menu every answer it waits for: catalog, profile, store and the saved-run check.</summary>
    public void AnswerAll(PlayerRecord? record = null)
    {
        Data.OnGetCatalogSuccess(new CatalogResponse(ProfileModelTests.Catalog()));
        Data.OnCombinedInfoSuccess(record ?? ProfileModelTests.Record());
        Data.flag_localSave = true;
        Assert.True(World.RunUntil(() => Data.IsReady, maxFrames: 20), "the menu did not finish loading");
    }
}
