using Spireward.Backend.Hosting;
using Spireward.Desktop;
using Spireward.Engine;
using Spireward.Game.Content.Run;
using Spireward.Game.Run;
using Spireward.Game.Platform;

namespace Spireward.App;

public static class Program
{
    public static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (FormatException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.Out.WriteLine(AppOptions.Usage);
            return 0;
        }

        var world = new World(new WorldOptions
        {
            Seed = options.Seed ?? SeedFromClock(),
            DataFolder = options.DataFolder ?? DataFolder.Default(),
        });
        world.Log.Sink = static entry => Console.Error.WriteLine($"[{entry.Level}] {entry.Message}");

        SceneCatalog.RegisterAll(world);
        if (!world.Scenes.IsRegistered(options.Scene))
        {
            Console.Error.WriteLine($"There is no scene named '{options.Scene}'. Scenes: {string.Join(", ", SceneCatalog.Names)}.");
            return 2;
        }

        EmbeddedServer? embedded;
        try
        {
            embedded = ConnectBackend(world, options);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The game's back-end could not start: {ex.Message}");
            return 1;
        }

        try
        {
            if (options.RunChapter is { } chapter)
            {
                // The profile screen stands behind the sign-in and shows why a run could not start.
                world.Scenes.LoadNow(ProfileScreen.Name);
                RunStarter.StartRun(world, chapter, why => ProfileScreen.ShowStatus(world, why));
            }
            else
            {
                world.Scenes.LoadNow(options.Scene);
            }

            var host = new DesktopHost(world, new DesktopOptions
            {
                Width = options.Width,
                Height = options.Height,
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotFrames = options.Frames,
            });
            return host.Run();
        }
        finally
        {
            GameServices.Backend?.Dispose();
            GameServices.Backend = null;

            // The window has closed: stop the embedded server before the process ends, so the database closes cleanly.
            embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Connects the game to its back-end: a remote one named by <c>--server</c>, or the embedded
    /// server on 127.0.0.1 with its SQLite database in the data folder.
    /// </summary>
    /// <returns>The embedded server to stop at exit, or null for a remote one.</returns>
    private static EmbeddedServer? ConnectBackend(World world, AppOptions options)
    {
        EmbeddedServer? embedded = null;
        Uri url;
        if (options.ServerUrl is { } remote)
        {
            url = new Uri(remote.EndsWith('/') ? remote : remote + "/");
            world.Log.Info($"Back-end: {url} (remote).");
        }
        else
        {
            string database = Path.Combine(world.DataFolder, "backend.sqlite");

            // Started before the window opens, on the main thread, so the game's first call finds it answering.
            embedded = EmbeddedServer.StartAsync(database).GetAwaiter().GetResult();
            url = embedded.BaseUrl;
            world.Log.Info($"Back-end: embedded at {url}, data in {database}.");
        }

        GameServices.Backend = new BackendClient(url, world.MainThread);
        return embedded;
    }

    // Each session of play gets different random numbers unless --seed fixes them.
    private static int SeedFromClock() => (int)(DateTime.UtcNow.Ticks & int.MaxValue);
}
