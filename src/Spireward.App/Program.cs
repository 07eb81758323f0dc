using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Spireward.Backend.Hosting;
using Spireward.Contracts;
using Spireward.Desktop;
using Spireward.Desktop.Input;
using Spireward.Engine;
using Spireward.Game.Content.Monetisation;
using Spireward.Game.Monetisation;
using Spireward.Game.Platform;
using Spireward.Game.Profile;

namespace Spireward.App;

public static class Program
{
    /// <summary>How long the embedded server may take to stop when the game closes.</summary>
    private static readonly TimeSpan ServerStopTimeout = TimeSpan.FromSeconds(3);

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
            Console.Out.WriteLine(SceneCatalog.Listing);
            return 0;
        }

        if (!SceneCatalog.Names.Contains(options.Scene))
        {
            Console.Error.WriteLine($"There is no scene named '{options.Scene}'. {SceneCatalog.Listing}");
            return 2;
        }

        DataFolderLock folder;
        try
        {
            folder = DataFolderLock.Acquire(options.DataFolder ?? DataFolder.Default());
        }
        catch (DataFolderException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return ex.ExitCode;
        }

        using (folder)
        {
            LogFile logFile;
            try
            {
                StartupFiles.Check(folder.Folder);
                logFile = LogFile.Open(folder.Folder);
            }
            catch (DataFolderException ex)
            {
                Console.Error.WriteLine(ex.Message);
                return ex.ExitCode;
            }

            using (logFile)
            {
                return Play(options, folder.Folder, logFile);
            }
        }
    }

    private static int Play(AppOptions options, string dataFolder, LogFile logFile)
    {
        // Ctrl+C and SIGTERM close the window as its close button would, so everything below shuts down in order.
        using var closing = new CancellationTokenSource();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Close);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Close);
        void Close(PosixSignalContext context)
        {
            context.Cancel = true;
            closing.Cancel();
        }

        var world = new World(new WorldOptions { Seed = options.Seed ?? SeedFromClock(), DataFolder = dataFolder });
        world.Log.Sink = entry =>
        {
            Console.Error.WriteLine($"[{entry.Level}] {entry.Message}");
            logFile.Write("game", entry.Level.ToString(), entry.Message);
        };

        // What the world logged while it was being made (a damaged settings file) reaches the console and the file too.
        foreach (var entry in world.Log.Entries)
        {
            world.Log.Sink(entry);
        }

        world.Log.Info($"Data folder: {dataFolder} (log: {logFile.Path}).");

        // The window opens and the login draws while the embedded server starts; the login waits for it.
        var services = world.Services.Add(new GameServices());
        var (backend, adRewardKey, storeKey) = ConnectBackend(world, services, options, logFile, closing.Token);
        DesktopAdNetwork? adNetwork = null;
        int exitCode;
        try
        {
            services.PlatformSignIn = new DesktopGameAccount(services, world.DataFolder, world.Log);
            string scene = options.Scene;
            if (options.RunChapter is { } chapter)
            {
                // The run starts from the menu once the player is signed in and the profile is loaded.
                world.Services.Add(new LaunchRequest { Chapter = chapter, Hero = options.HeroId });
                scene = LoginScene.SceneName;
            }

            // The content registers on a worker while this thread opens the window: the window touches
            // nothing of the world until its first frame, by which time the content is in and the scene loaded.
            var content = Task.Run(() => SceneCatalog.RegisterAll(world));
            var host = new DesktopHost(world, new DesktopOptions
            {
                SyntheticInput = ScriptedInput(world.Log),
                Width = options.Width,
                Height = options.Height,
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotFrames = options.Frames,
                AudioOutPath = options.AudioOutPath,
                CloseRequested = closing.Token,
            });
            exitCode = host.Run(() =>
            {
                content.GetAwaiter().GetResult();

                // Made before any scene can offer an advertisement, and kept for the whole process.
                adNetwork = new DesktopAdNetwork(world, options.Ads with { RewardKey = adRewardKey }, () => services.Backend?.PlayerId);
                AdManager.Create(world, adNetwork, AdContent.BuildNotReadyNotice());
                services.Store = new DesktopStore(world, options.Store, () => storeKey.GetAwaiter().GetResult(), DesktopStore.ListingFrom(GameContentFiles.ReadCatalog()), world.DataFolder);
                world.Scenes.LoadNow(scene);
            });
            if (closing.IsCancellationRequested)
            {
                world.Log.Info("Closing on request.");
            }
        }
        finally
        {
            // A server still starting is let finish first, then stopped before the process ends, so the database closes cleanly.
            var embedded = backend.GetAwaiter().GetResult();
            adNetwork?.Dispose();
            services.Store = null;
            storeKey.GetAwaiter().GetResult()?.Dispose();
            services.Backend?.Dispose();
            services.Backend = null;
            services.PlatformSignIn = null;
            if (embedded is not null)
            {
                using var stopping = new CancellationTokenSource(ServerStopTimeout);
                try
                {
                    embedded.StopAsync(stopping.Token).GetAwaiter().GetResult();
                }
                catch (OperationCanceledException)
                {
                    world.Log.Warning($"The embedded server did not stop within {ServerStopTimeout.TotalSeconds:0} s; its connections are dropped.");
                }

                embedded.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }

        string? failure = services.BackendFailure;
        return failure is null ? exitCode : Failed(failure);
    }

    private static int Failed(string why)
    {
        Console.Error.WriteLine($"The game's back-end could not start: {why}");
        return 1;
    }

    /// <summary>
    /// Connects the game to its back-end: a remote one named by <c>--server</c> at once, or the embedded
    /// server on 127.0.0.1, with its SQLite database in the data folder and its log in the game's log file,
    /// started on a worker thread (a close request meanwhile ends the start, and is no failure).
    /// The <see cref="GameServices.Backend"/> of <paramref name="services"/> is set once the server answers, or
    /// <see cref="GameServices.BackendFailure"/> when it cannot start.
    /// </summary>
    /// <returns>
    /// The embedded server to stop at exit once it has started (null for a remote one or a failed start), the key
    /// the ad network signs its rewards with, and the private key the desktop store signs its receipts with. For the
    /// embedded server both keys are made afresh at each start and handed to it in memory; for a remote one they
    /// come from SPIREWARD_AD_REWARD_KEY and from the PEM file named by SPIREWARD_STORE_KEY.
    /// </returns>
    private static (Task<EmbeddedServer?> Embedded, string? AdRewardKey, Task<RSA?> StoreKey) ConnectBackend(World world, GameServices services, AppOptions options, LogFile logFile, CancellationToken closing)
    {
        if (options.ServerUrl is { } remote)
        {
            var url = new Uri(remote.EndsWith('/') ? remote : remote + "/");
            world.Log.Info($"Back-end: {url} (remote).");
            string? remoteKey = Environment.GetEnvironmentVariable(AdRewardKeyVariable) is { Length: > 0 } key ? key : null;
            if (remoteKey is null)
            {
                world.Log.Warning($"{AdRewardKeyVariable} is not set: advertisements show, but the server will not pay for them.");
            }

            services.Backend = new BackendClient(url, world.MainThread);
            return (Task.FromResult<EmbeddedServer?>(null), remoteKey, Task.FromResult(ReadStoreKey(world.Log)));
        }

        string database = Path.Combine(world.DataFolder, DatabaseFileName);

        // Shared by the embedded server and the ad network for this process only; never written anywhere.
        string adRewardKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));

        // The store's key pair lives in memory for this process, made on a worker: the store signs with the private
        // half, the server checks with the public half. A purchase the store still holds from an earlier run is signed
        // again when it is offered.
        var storeKey = Task.Run(() => (RSA?)RSA.Create(2048));
        var started = Task.Run(async () =>
        {
            try
            {
                var secrets = new Dictionary<string, string?>
                {
                    ["Secrets:AdRewardKey"] = adRewardKey,
                    ["Secrets:StorePublicKeyPem"] = (await storeKey)!.ExportSubjectPublicKeyInfoPem(),
                    ["Store:Currency"] = options.Store.Currency,
                };
                var embedded = await EmbeddedServer.StartAsync(database, secrets, null, logging =>
                {
                    logging.ClearProviders();
                    logging.AddProvider(new FileLoggerProvider(logFile));
                }, closing);
                world.Log.Info($"Back-end: embedded at {embedded.BaseUrl}, data in {database}.");
                services.Backend = new BackendClient(embedded.BaseUrl, world.MainThread);
                return embedded;
            }
            catch (OperationCanceledException) when (closing.IsCancellationRequested)
            {
                // The player closed the game before its server was up: nothing failed.
                world.Log.Info("The game closed before its back-end had started.");
                return null;
            }
            catch (Exception ex)
            {
                // Whatever stopped it, the login shows why instead of waiting for a server that will not come.
                world.Log.Error($"The game's back-end could not start: {ex.Message}");
                services.BackendFailure = ex.Message;
                return (EmbeddedServer?)null;
            }
        });
        return (started, adRewardKey, storeKey);
    }

    /// <summary>The embedded server's SQLite database in the data folder.</summary>
    public const string DatabaseFileName = "backend.sqlite";

    /// <summary>Holds the remote server's advertisement reward key ("Secrets:AdRewardKey" there).</summary>
    public const string AdRewardKeyVariable = "SPIREWARD_AD_REWARD_KEY";

    /// <summary>Names the PEM file of the store's private key for a remote server.</summary>
    public const string StoreKeyVariable = "SPIREWARD_STORE_KEY";

    /// <summary>
    /// The store's private key for a remote server: the PEM file named by SPIREWARD_STORE_KEY, whose public half is
    /// that server's "Secrets:StorePublicKeyPem". Without it the store sells nothing. The key itself is never logged.
    /// </summary>
    private static RSA? ReadStoreKey(Log log)
    {
        if (Environment.GetEnvironmentVariable(StoreKeyVariable) is not { Length: > 0 } path)
        {
            log.Warning($"{StoreKeyVariable} is not set: the store sells nothing on this server.");
            return null;
        }

        var key = RSA.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(path));
            return key;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or CryptographicException)
        {
            key.Dispose();
            log.Warning($"The store key named by {StoreKeyVariable} could not be read ({ex.GetType().Name}): the store sells nothing on this server.");
            return null;
        }
    }

    /// <summary>
    /// Key and pointer events from a script, for tests that drive the real window: SPIREWARD_INPUT names a file of
    /// them, or "-" for standard input. Unset for players.
    /// </summary>
    private static SyntheticInput? ScriptedInput(Log log)
    {
        string? source = Environment.GetEnvironmentVariable("SPIREWARD_INPUT");
        if (string.IsNullOrEmpty(source))
        {
            return null;
        }

        try
        {
            var reader = source == "-" ? Console.In : new StreamReader(source);
            log.Info($"Key and pointer events are read from {(source == "-" ? "standard input" : source)} (SPIREWARD_INPUT).");
            return SyntheticInput.Read(reader, log);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"SPIREWARD_INPUT names {source}, which cannot be read: {ex.Message}");
            return null;
        }
    }

    // Each session of play gets different random numbers unless --seed fixes them.
    private static int SeedFromClock() => (int)(DateTime.UtcNow.Ticks & int.MaxValue);
}
