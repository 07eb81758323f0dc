using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Spireward.Backend.Hosting;
using Spireward.Contracts;
using Spireward.Platform;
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

        // The window opens and the login draws while the embedded services start; the login waits for them.
        var services = world.Services.Add(new GameServices());
        var started = ConnectBackend(world, services, options, logFile, closing.Token);
        DesktopAdNetwork? adNetwork = null;
        PlatformClient? platform = null;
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
                RememberWindow = !options.SizeGiven,
                CloseRequested = closing.Token,
            });
            exitCode = host.Run(() =>
            {
                content.GetAwaiter().GetResult();

                // Made before any scene can offer an advertisement, and kept for the whole process. The embedded platform
                // service starts in well under the time the content takes, so waiting for its address costs nothing.
                platform = started.GetAwaiter().GetResult().PlatformUrl is { } platformUrl ? new PlatformClient(platformUrl, PlatformToken) : null;
                // The token is asked of whichever back-end client is signed in when the platform service needs one.
                Task<(string?, BackendError?)> PlatformToken() => services.Backend is { } backend
                    ? backend.PlatformTokenAsync()
                    : Task.FromResult<(string?, BackendError?)>((null, new BackendError("PlatformToken", 0, "NotAuthenticated", ErrorCodes.NotAuthenticated, "Sign in first.")));
                adNetwork = new DesktopAdNetwork(world, new AdNetworkSettings(), () => services.Backend?.PlayerId, platform);
                AdManager.Create(world, adNetwork, AdContent.BuildNotReadyNotice());
                services.Store = platform is null ? null : new DesktopStore(world, new DesktopStoreSettings(), platform, () => services.Backend?.PlayerId);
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
            var (embedded, embeddedPlatform, _) = started.GetAwaiter().GetResult();
            adNetwork?.Dispose();
            services.Store = null;
            platform?.Dispose();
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

            embeddedPlatform?.DisposeAsync().AsTask().GetAwaiter().GetResult();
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
    /// Connects the game to its back-end and its platform service (the store's and the ad network's servers): the
    /// remote ones named by <c>--server</c> and <c>--platform</c> at once, or, embedded on 127.0.0.1, a platform
    /// service signing with a key pair made afresh in memory and a back-end that trusts its public half, started on
    /// a worker thread (a close request meanwhile ends the start, and is no failure). The game's own code holds no
    /// key: it only speaks HTTP to both. The <see cref="GameServices.Backend"/> of <paramref name="services"/> is set
    /// once the server answers, or <see cref="GameServices.BackendFailure"/> when it cannot start.
    /// </summary>
    /// <returns>The embedded server and platform service to stop at exit (null for remote ones or a failed start), and the platform's address.</returns>
    private static Task<(EmbeddedServer? Server, EmbeddedPlatform? Platform, Uri? PlatformUrl)> ConnectBackend(World world, GameServices services, AppOptions options, LogFile logFile, CancellationToken closing)
    {
        if (options.ServerUrl is { } remote)
        {
            var url = new Uri(remote.EndsWith('/') ? remote : remote + "/");
            world.Log.Info($"Back-end: {url} (remote).");
            Uri? platformUrl = options.PlatformUrl is { } named ? new Uri(named.EndsWith('/') ? named : named + "/") : null;
            if (platformUrl is null)
            {
                world.Log.Warning("No --platform service is named: advertisements and the store are not available on this server.");
            }
            else
            {
                world.Log.Info($"Platform service: {platformUrl} (remote).");
            }

            services.Backend = new BackendClient(url, world.MainThread);
            return Task.FromResult<(EmbeddedServer?, EmbeddedPlatform?, Uri?)>((null, null, platformUrl));
        }

        string database = Path.Combine(world.DataFolder, DatabaseFileName);
        return Task.Run(async () =>
        {
            EmbeddedPlatform? platform = null;
            try
            {
                void ToLogFile(ILoggingBuilder logging)
                {
                    logging.ClearProviders();
                    logging.AddProvider(new FileLoggerProvider(logFile));
                }

                // Both live in this process only and are never written anywhere: the platform service signs with the
                // private key, the back-end checks with the public half and asks the service for refunds with the token.
                using var signingKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
                using var playerTokenKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
                string refundToken = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
                var platformSettings = options.Platform.Settings(Path.Combine(world.DataFolder, PurchasesFileName));
                platformSettings["Access:RefundToken"] = refundToken;
                platformSettings["Backend:PublicKeys:" + PlatformSignature.KeyIdOf(playerTokenKey)] = playerTokenKey.ExportSubjectPublicKeyInfoPem();
                platform = await EmbeddedPlatform.StartAsync([ECDsa.Create(signingKey.ExportParameters(includePrivateParameters: true))], platformSettings, null, ToLogFile, closing);
                var secrets = new Dictionary<string, string?>
                {
                    ["Platform:PublicKeys:" + PlatformSignature.KeyIdOf(signingKey)] = signingKey.ExportSubjectPublicKeyInfoPem(),
                    ["Platform:Url"] = platform.BaseUrl.ToString(),
                    ["Platform:RefundToken"] = refundToken,
                    ["Secrets:PlayerTokenKey"] = playerTokenKey.ExportPkcs8PrivateKeyPem(),
                };
                var embedded = await EmbeddedServer.StartAsync(database, secrets, null, ToLogFile, closing);
                world.Log.Info($"Back-end: embedded at {embedded.BaseUrl}, data in {database}; platform service at {platform.BaseUrl}.");
                services.Backend = new BackendClient(embedded.BaseUrl, world.MainThread);
                return ((EmbeddedServer?)embedded, (EmbeddedPlatform?)platform, (Uri?)platform.BaseUrl);
            }
            catch (OperationCanceledException) when (closing.IsCancellationRequested)
            {
                // The player closed the game before its server was up: nothing failed.
                world.Log.Info("The game closed before its back-end had started.");
                return (null, platform, null);
            }
            catch (Exception ex)
            {
                // Whatever stopped it, the login shows why instead of waiting for a server that will not come.
                world.Log.Error($"The game's back-end could not start: {ex.Message}");
                services.BackendFailure = ex.Message;
                return (null, platform, null);
            }
        });
    }

    /// <summary>The embedded server's SQLite database in the data folder.</summary>
    public const string DatabaseFileName = "backend.sqlite";

    /// <summary>Where the embedded store keeps the purchases the game has not yet taken.</summary>
    public const string PurchasesFileName = "store-purchases.json";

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
