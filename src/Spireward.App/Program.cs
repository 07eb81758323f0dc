using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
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

        if (options.ReplayPath is { } replay)
        {
            using var closing = new CancellationTokenSource();
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => { context.Cancel = true; closing.Cancel(); });
            return ReplayWindow.Run(options, replay, closing.Token);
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

                // Made before any scene can offer an advertisement, and kept for the whole process. The platform service's
                // address is known before it listens, so nothing here waits for the servers: the login does.
                platform = started.PlatformUrl is { } platformUrl ? new PlatformClient(platformUrl, PlatformToken) : null;

                // The token is asked of whichever back-end client is signed in when the platform service needs one.
                Task<(string?, BackendError?)> PlatformToken() => services.Backend is { } backend
                    ? backend.PlatformTokenAsync()
                    : Task.FromResult<(string?, BackendError?)>((null, new BackendError("PlatformToken", 0, "NotAuthenticated", ErrorCodes.NotAuthenticated, "Sign in first.")));
                adNetwork = new DesktopAdNetwork(world, new AdNetworkSettings(), () => services.Backend?.PlayerId, platform);
                AdManager.Create(world, adNetwork, AdContent.BuildNotReadyNotice());
                var store = platform is null ? null : new DesktopStore(world, new DesktopStoreSettings(), platform, () => services.Backend?.PlayerId);
                services.Store = store;

                // Once both servers listen, the store's product list is asked for while the player signs in.
                _ = started.Servers.ContinueWith(_ => store?.AskForProducts(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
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
            var (embedded, embeddedPlatform) = started.Servers.GetAwaiter().GetResult();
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
    /// service signing with a key pair made afresh in memory and a back-end that trusts its public half, both started
    /// at the same time on workers (the service's port is bound first, so the back-end knows its address; a close
    /// request meanwhile ends the start, and is no failure). The game's own code holds no key: it only speaks HTTP to
    /// both. The <see cref="GameServices.Backend"/> of <paramref name="services"/> is set once the server answers, or
    /// <see cref="GameServices.BackendFailure"/> when it cannot start.
    /// </summary>
    /// <returns>The platform's address at once, and the embedded server and platform service to stop at exit (null for remote ones or for what failed to start).</returns>
    private static StartedServices ConnectBackend(World world, GameServices services, AppOptions options, LogFile logFile, CancellationToken closing)
    {
        if (options.ServerUrl is { } remote)
        {
            var url = new Uri(remote.EndsWith('/') ? remote : remote + "/");
            world.Log.Info($"Back-end: {url} (remote).");
            Uri? remotePlatform = options.PlatformUrl is { } named ? new Uri(named.EndsWith('/') ? named : named + "/") : null;
            if (remotePlatform is null)
            {
                world.Log.Warning("No --platform service is named: advertisements and the store are not available on this server.");
            }
            else
            {
                world.Log.Info($"Platform service: {remotePlatform} (remote).");
            }

            services.Backend = new BackendClient(url, world.MainThread);
            return new StartedServices(remotePlatform, Task.FromResult<(EmbeddedServer?, EmbeddedPlatform?)>((null, null)));
        }

        Socket platformSocket;
        try
        {
            platformSocket = EmbeddedPlatform.BindLoopback();
        }
        catch (SocketException ex)
        {
            world.Log.Error($"The game's back-end could not start: {ex.Message}");
            services.BackendFailure = ex.Message;
            return new StartedServices(null, Task.FromResult<(EmbeddedServer?, EmbeddedPlatform?)>((null, null)));
        }

        var platformUrl = EmbeddedPlatform.UrlOf(platformSocket);
        string database = Path.Combine(world.DataFolder, DatabaseFileName);
        void ToLogFile(ILoggingBuilder logging)
        {
            logging.ClearProviders();
            logging.AddProvider(new FileLoggerProvider(logFile));
        }

        // The readers of the sign-in's and the profile's answers are built meanwhile, and SQLite loaded, on workers of their own.
        _ = Task.Run(BackendClient.PrepareContracts, closing);
        _ = Task.Run(WarmSqlite, closing);
        async Task<(EmbeddedServer?, EmbeddedPlatform?)> BothStarted()
        {
            EmbeddedPlatform? platform = null;
            EmbeddedServer? embedded = null;
            Task<EmbeddedPlatform>? platformStart = null;
            Task<EmbeddedServer>? backendStart = null;
            try
            {
                // Both live in this process only and are never written anywhere: the platform service signs with the
                // private key, the back-end checks with the public half and asks the service for refunds with the token.
                var signingKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
                using var playerTokenKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
                string refundToken = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
                var platformSettings = options.Platform.Settings(Path.Combine(world.DataFolder, PurchasesFileName));
                platformSettings["Access:RefundToken"] = refundToken;
                platformSettings["Backend:PublicKeys:" + PlatformSignature.KeyIdOf(playerTokenKey)] = playerTokenKey.ExportSubjectPublicKeyInfoPem();
                var secrets = new Dictionary<string, string?>
                {
                    ["Platform:PublicKeys:" + PlatformSignature.KeyIdOf(signingKey)] = signingKey.ExportSubjectPublicKeyInfoPem(),
                    ["Platform:Url"] = platformUrl.ToString(),
                    ["Platform:RefundToken"] = refundToken,
                    ["Secrets:PlayerTokenKey"] = playerTokenKey.ExportPkcs8PrivateKeyPem(),
                };

                // Each builds its host on a worker of its own: neither waits for the other, nor the window for either.
                platformStart = Task.Run(() => EmbeddedPlatform.StartAsync([signingKey], platformSettings, null, ToLogFile, platformSocket, closing), closing);
                backendStart = Task.Run(() => EmbeddedServer.StartAsync(database, secrets, null, ToLogFile, closing), closing);

                // The platform service usually listens first: a call to it makes the HTTP code on both sides ready
                // (client and server run in this process) before the sign-in's first call to the back-end.
                _ = platformStart.ContinueWith(_ => WarmUp(platformUrl), closing, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default).Unwrap();
                embedded = await backendStart;
                platform = await platformStart;
                var backend = new BackendClient(embedded.BaseUrl, world.MainThread);
                _ = backend.WarmUpAsync();
                world.Log.Info($"Back-end: embedded at {embedded.BaseUrl}, data in {database}; platform service at {platform.BaseUrl}.");
                services.Backend = backend;
                return (embedded, platform);
            }
            catch (Exception ex)
            {
                // What did start is handed back to be stopped at exit; the other start is let finish for the same reason.
                platform ??= await Finished(platformStart);
                embedded ??= await Finished(backendStart);
                platformSocket.Dispose();
                if (ex is OperationCanceledException && closing.IsCancellationRequested)
                {
                    // The player closed the game before its server was up: nothing failed.
                    world.Log.Info("The game closed before its back-end had started.");
                }
                else
                {
                    // Whatever stopped it, the login shows why instead of waiting for a server that will not come.
                    world.Log.Error($"The game's back-end could not start: {ex.Message}");
                    services.BackendFailure = ex.Message;
                }

                return (embedded, platform);
            }
        }

        return new StartedServices(platformUrl, Task.Run(BothStarted, CancellationToken.None));
    }

    // Loads the SQLite library and readies its code while the back-end builds, before its migration needs them.
    private static void WarmSqlite()
    {
        using var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT 1";
        command.ExecuteScalar();
    }

    private static async Task WarmUp(Uri platformUrl)
    {
        using var client = new PlatformClient(platformUrl, null);
        await client.WarmUpAsync();
    }

    // A start that failed or was cancelled answers null; one that worked answers what is to be stopped.
    private static async Task<T?> Finished<T>(Task<T>? start)
        where T : class
    {
        if (start is null)
        {
            return null;
        }

        try
        {
            return await start;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>Where the platform service answers (known at once), and the embedded servers once both have started.</summary>
    private sealed record StartedServices(Uri? PlatformUrl, Task<(EmbeddedServer? Server, EmbeddedPlatform? Platform)> Servers);

    /// <summary>The embedded server's SQLite database in the data folder.</summary>
    public const string DatabaseFileName = "backend.sqlite";

    /// <summary>Where the embedded store keeps the purchases the game has not yet taken.</summary>
    public const string PurchasesFileName = "store-purchases.json";

    /// <summary>
    /// Key and pointer events from a script, for tests that drive the real window: SPIREWARD_INPUT names a file of
    /// them, or "-" for standard input. Unset for players.
    /// </summary>
    internal static SyntheticInput? ScriptedInput(Log log)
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
