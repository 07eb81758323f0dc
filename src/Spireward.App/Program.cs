using Spireward.Desktop;
using Spireward.Engine;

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

        ConnectBackend(world, options);
        world.Scenes.LoadNow(options.Scene);

        var host = new DesktopHost(world, new DesktopOptions
        {
            Width = options.Width,
            Height = options.Height,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotFrames = options.Frames,
        });
        return host.Run();
    }

    /// <summary>
    /// Where the game's back-end gets connected: a remote one named by <c>--server</c>, or the
    /// embedded server on 127.0.0.1 with its database in the data folder. The back-end is not
    /// wired into the game yet, so this only notes which one the player asked for.
    /// </summary>
    private static void ConnectBackend(World world, AppOptions options)
    {
        if (options.ServerUrl is { } url)
        {
            world.Log.Info($"Back-end: {url} (remote; not connected yet).");
        }
        else
        {
            world.Log.Info("Back-end: embedded (not started yet).");
        }
    }

    // Each session of play gets different random numbers unless --seed fixes them.
    private static int SeedFromClock() => (int)(DateTime.UtcNow.Ticks & int.MaxValue);
}
