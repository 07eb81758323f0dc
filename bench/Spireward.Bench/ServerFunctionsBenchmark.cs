using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Npgsql;
using Spireward.Backend.Hosting;
using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Bench;

/// <summary>
/// The back-end under the game's mix of calls (<see cref="GameMix"/>: sign in, profile reads, runs started and
/// finished, energy packs bought, every write with its idempotency key) from concurrent clients on loopback. The
/// server runs as its own process, exactly as it is deployed, so its CPU time per call is its own; its allocation
/// per call is read from its runtime. On PostgreSQL the same visits are also played as the bare statements the
/// server sends for each call, pipelined in one round trip per call (<see cref="PostgresFloor"/>) and again in the
/// round trips the server takes, and the CPU
/// time of the database's processes per call is measured for both (when the database runs on this machine).
/// Options: --seconds N (per measurement, default 4), --rounds N (default 3), --clients N (default 32),
/// --postgres CONNECTION (else SPIREWARD_TEST_POSTGRES, else SQLite only), --compare BACKEND_DLL (another build of
/// the server, say the one before a change, measured in the same rounds as "before", on the same database),
/// --by-type (the server's sampled allocation by type, per call), --split-pause-ms N (the split floor waits that long
/// between a call's round trips, as the server's work there would), --url URL (play the mix against a server running
/// elsewhere instead; see the README).
/// </summary>
public static partial class ServerFunctionsBenchmark
{
    private static bool byType;

    // A pause the split floor makes between a call's round trips, as the server's work there would.
    private static TimeSpan splitPause;

    public static int Run(string[] args)
    {
        double seconds = Option(args, "--seconds", 4);
        int rounds = (int)Option(args, "--rounds", 3);
        int clients = (int)Option(args, "--clients", 32);
        if (OptionText(args, "--url") is { } url)
        {
            return DriveExternalAsync(new Uri(url.TrimEnd('/') + "/"), clients, seconds, TimeSpan.FromSeconds(Option(args, "--timeout", 10)), OptionText(args, "--acknowledged"))
                .GetAwaiter().GetResult();
        }

        var postgres = OptionText(args, "--postgres") ?? Environment.GetEnvironmentVariable("SPIREWARD_TEST_POSTGRES");
        var compare = OptionText(args, "--compare");
        byType = args.Contains("--by-type");
        splitPause = TimeSpan.FromMilliseconds(Option(args, "--split-pause-ms", 0));
        var file = Path.Combine(Path.GetTempPath(), "spireward-bench-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            RunStore("sqlite", "Data Source=" + file, seconds, rounds, clients, compare).GetAwaiter().GetResult();
            if (!string.IsNullOrEmpty(postgres))
            {
                RunStore("postgres", postgres, seconds, rounds, clients, compare).GetAwaiter().GetResult();
            }
        }
        finally
        {
            foreach (var suffix in new[] { "", "-wal", "-shm" })
            {
                File.Delete(file + suffix);
            }
        }

        return 0;
    }

    /// <summary>
    /// Plays the game's mix against a server that runs elsewhere, for as long as asked, and says what it was
    /// acknowledged: a test that stops a node under this load can check that every acknowledged write is kept.
    /// </summary>
    private static async Task<int> DriveExternalAsync(Uri baseUrl, int clients, double seconds, TimeSpan attemptTimeout, string? acknowledgedFile)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(1) })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        var mix = new GameMix(http, baseUrl, attemptTimeout);
        var setup = new GameMix.Recorder();
        var players = new GameMix.Player[clients];
        for (int i = 0; i < clients; i++)
        {
            if (await mix.SignUpAsync(setup) is not { } player)
            {
                Console.Error.WriteLine("server-functions: the players could not be signed up: " + setup.FirstFailure);
                return 1;
            }

            players[i] = player;
        }

        var figures = await GameMix.LoadAsync(mix, players, seconds);
        const string prefix = "server-functions.url";
        Measure.Print($"{prefix}.clients", clients, "clients");
        Measure.Print($"{prefix}.throughput", figures.Throughput, "calls/s");
        Measure.Print($"{prefix}.p50", figures.P50, "ms");
        Measure.Print($"{prefix}.p99", figures.P99, "ms");
        Measure.Print($"{prefix}.calls", figures.Calls, "calls");
        foreach (var kind in GameMix.Kinds)
        {
            Measure.Print($"{prefix}.calls.{Name(kind)}", figures.CallsByKind[(int)kind], "calls");
        }

        Measure.Print($"{prefix}.retries", figures.Retries, "attempts");
        Measure.Print($"{prefix}.failures", figures.Failures, "calls");
        if (figures.FirstFailure is not null)
        {
            Console.Error.WriteLine("server-functions: first failure: " + figures.FirstFailure);
        }

        var acknowledged = setup.Acknowledged.Concat(figures.Acknowledged).ToList();
        foreach (var kind in GameMix.Kinds)
        {
            Measure.Print($"{prefix}.acknowledged.{Name(kind)}", acknowledged.Count(a => a.Kind == kind), "writes");
        }

        Measure.Print($"{prefix}.acknowledged", acknowledged.Count, "writes");
        if (acknowledgedFile is not null)
        {
            // One acknowledged write a line: the player, the idempotency key it was sent with (the server keeps its
            // answer under that key), the call, and the ledger reason the write left where it has its own.
            await File.WriteAllLinesAsync(acknowledgedFile, acknowledged.Select(a => string.Join('\t', a.PlayerId, a.Key, Name(a.Kind), a.LedgerReason ?? "-")));
        }

        return figures.Failures == 0 ? 0 : 1;
    }

    private static string Name(GameMix.Kind kind) => kind switch
    {
        GameMix.Kind.SignUp => "sign-up",
        GameMix.Kind.SignIn => "sign-in",
        GameMix.Kind.Profile => "profile",
        GameMix.Kind.Start => "start",
        GameMix.Kind.Finish => "finish",
        _ => "purchase",
    };

    private static async Task RunStore(string provider, string connectionString, double seconds, int rounds, int clients, string? compare)
    {
        string[] serverArguments =
        [
            "--urls", "http://127.0.0.1:0", "--Storage:Provider=" + provider, "--Storage:ConnectionString=" + connectionString,
            "--Limits:Burst=1000000", "--Limits:RequestsPerSecond=1000000", "--Limits:AddressBurst=1000000",
            "--Limits:AddressRequestsPerSecond=1000000", "--Limits:LoginBurst=1000000", "--Limits:LoginsPerSecond=1000000",
            "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information",
        ];
        using var server = await ChildProcess.StartAsync(Path.Combine(AppContext.BaseDirectory, "Spireward.Backend.dll"), serverArguments, byType);
        using var before = compare is null ? null : await ChildProcess.StartAsync(Path.GetFullPath(compare), serverArguments);
        var store = ServerApp.CreateStore(new StorageSettings { Provider = provider, ConnectionString = connectionString });
        var database = provider == "postgres" ? await DatabaseProcesses.FindAsync(connectionString) : null;
        await using var floorSource = provider == "postgres" ? PostgresFloor.Open(connectionString) : null;
        try
        {
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { Timeout = Timeout.InfiniteTimeSpan };
            var targets = new List<(string Name, ChildProcess? Server, Func<double, Task<MixFigures>> Load)>();
            foreach (var (name, process) in new[] { ("function", server), ("before", before) })
            {
                if (process is null)
                {
                    continue;
                }

                var mix = new GameMix(http, process.BaseUrl, TimeSpan.FromSeconds(30));
                var players = await PlayersAsync(mix, store, clients);
                targets.Add((name, process, s => GameMix.LoadAsync(mix, players, s)));
            }

            if (floorSource is not null)
            {
                // The floor, then the same statements in the round trips the server takes, which says how much of the
                // gap is the waits between them.
                foreach (var (name, serverTrips) in new[] { ("floor", false), ("split-floor", true) })
                {
                    var mix = new GameMix(http, server.BaseUrl, TimeSpan.FromSeconds(30));
                    var floor = new PostgresFloor(floorSource, serverTrips, serverTrips ? splitPause : TimeSpan.Zero);
                    var players = new List<PostgresFloor.Player>();
                    foreach (var player in await PlayersAsync(mix, store, clients))
                    {
                        players.Add(await floor.LoadAsync(player.PlayerId, player.DeviceId, player.Ticket));
                    }

                    targets.Add((name, null, s => GameMix.LoadAsync(clients, s, (index, recorder, deadline) => floor.VisitAsync(players[index], recorder, deadline))));
                }
            }

            foreach (var target in targets)
            {
                await MeasureAsync(target.Load, 1, target.Server, database);
            }

            var typesBefore = byType ? server.AllocatedByType() : null;
            var runs = targets.ToDictionary(t => t.Name, _ => new List<Figures>());
            for (int round = 0; round < rounds; round++)
            {
                // Each round starts with the next side, so no side is always the one measured first.
                for (int turn = 0; turn < targets.Count; turn++)
                {
                    var target = targets[(round + turn) % targets.Count];
                    if (provider == "postgres")
                    {
                        await VacuumAsync(connectionString);
                    }

                    runs[target.Name].Add(await MeasureAsync(target.Load, seconds, target.Server, database));
                }
            }

            if (typesBefore is not null)
            {
                // Sampled, so only the larger sources show, and each to within about 100 KB over the whole run.
                int calls = runs["function"].Sum(f => f.Calls);
                foreach (var (type, bytes) in server.AllocatedByType().Select(t => (t.Key, t.Value - typesBefore.GetValueOrDefault(t.Key))).OrderByDescending(t => t.Item2).Take(25))
                {
                    Measure.Print($"server-functions.{provider}.function.allocated-by-type.{type}", (double)bytes / calls, "B/call");
                }
            }

            var medians = targets.ToDictionary(t => t.Name, t => Figures.Median(runs[t.Name]));
            foreach (var target in targets)
            {
                var figures = medians[target.Name];
                var prefix = $"server-functions.{provider}.{target.Name}";
                Measure.Print($"{prefix}.throughput", figures.Throughput, "calls/s");
                Measure.Print($"{prefix}.p50", figures.P50, "ms");
                Measure.Print($"{prefix}.p99", figures.P99, "ms");
                if (target.Server is not null)
                {
                    Measure.Print($"{prefix}.server-cpu", figures.ServerCpuMs, "ms/call");
                    Measure.Print($"{prefix}.server-allocated", figures.AllocatedBytes, "B/call");
                }

                if (database is not null)
                {
                    Measure.Print($"{prefix}.database-cpu", figures.DatabaseCpuMs, "ms/call");
                }
            }

            var fn = medians["function"];
            if (medians.TryGetValue("floor", out var bare))
            {
                Measure.Print($"server-functions.{provider}.throughput-ratio", fn.Throughput / bare.Throughput, "of floor");
                if (database is not null)
                {
                    Measure.Print($"server-functions.{provider}.database-cpu-ratio", fn.DatabaseCpuMs / bare.DatabaseCpuMs, "of floor");
                }
            }

            if (medians.TryGetValue("split-floor", out var split))
            {
                Measure.Print($"server-functions.{provider}.throughput-ratio-to-split-floor", fn.Throughput / split.Throughput, "of split floor");
                if (database is not null)
                {
                    Measure.Print($"server-functions.{provider}.database-cpu-ratio-to-split-floor", fn.DatabaseCpuMs / split.DatabaseCpuMs, "of split floor");
                }
            }

            if (medians.TryGetValue("before", out var old))
            {
                Measure.Print($"server-functions.{provider}.throughput-vs-before", fn.Throughput / old.Throughput, "of before");
                Measure.Print($"server-functions.{provider}.server-cpu-vs-before", fn.ServerCpuMs / old.ServerCpuMs, "of before");
                Measure.Print($"server-functions.{provider}.server-allocated-vs-before", fn.AllocatedBytes / old.AllocatedBytes, "of before");
                if (database is not null)
                {
                    Measure.Print($"server-functions.{provider}.database-cpu-vs-before", fn.DatabaseCpuMs / old.DatabaseCpuMs, "of before");
                }
            }

            Measure.Print($"server-functions.{provider}.failures", runs.Values.Sum(r => r.Sum(f => f.Failures)), "calls");
        }
        finally
        {
            (store as IDisposable)?.Dispose();
            if (store is IAsyncDisposable asyncStore)
            {
                await asyncStore.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// Players signed up through the server, then given gems and energy that never run out (so every visit is a
    /// returning player's, never a sign-up), and one visit played, so their energy pack exists.
    /// </summary>
    private static async Task<GameMix.Player[]> PlayersAsync(GameMix mix, IGameStore store, int count)
    {
        var setup = new GameMix.Recorder();
        var players = new GameMix.Player[count];
        for (int i = 0; i < count; i++)
        {
            var player = players[i] = await mix.SignUpAsync(setup) ?? throw new InvalidOperationException("A player could not be signed up: " + setup.FirstFailure);
            await store.WriteAsync(player.PlayerId, async s =>
            {
                await s.SetCurrencyAsync(player.PlayerId, new CurrencyRow("GM", 1_000_000_000, null));
                await s.SetCurrencyAsync(player.PlayerId, new CurrencyRow(EnergyRules.Code, 1_000_000_000, null));
                return true;
            }, CancellationToken.None);
            player.Gems = 1_000_000_000;
            players[i] = await mix.VisitAsync(player, setup, long.MaxValue);
        }

        return setup.FirstFailure is null ? players : throw new InvalidOperationException("The players could not be made ready: " + setup.FirstFailure);
    }

    /// <summary>
    /// Clears the dead rows of the tables every call rewrites, so each measurement starts from the same tables. A run
    /// deletes and inserts its player's active run, and such a table of a few live rows is planned as a sequential scan:
    /// until the database's own vacuum comes round (once a minute) every read of it walks the dead rows of all the
    /// calls since, which made whichever side was measured later pay for the earlier ones.
    /// </summary>
    private static async Task VacuumAsync(string connectionString)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var vacuum = new NpgsqlCommand("VACUUM active_runs, run_starts, currencies, statistics, player_data, sessions, items, players", connection);
        await vacuum.ExecuteNonQueryAsync();
    }

    /// <summary>One measurement, with the CPU time and the allocation of the server (when it is one) and of the database over it.</summary>
    private static async Task<Figures> MeasureAsync(Func<double, Task<MixFigures>> load, double seconds, ChildProcess? server, DatabaseProcesses? database)
    {
        var serverCpu = server?.CpuTime() ?? TimeSpan.Zero;
        long allocated = server?.AllocatedBytes() ?? 0;
        var databaseCpu = database?.CpuTime() ?? TimeSpan.Zero;
        var mix = await load(seconds);
        serverCpu = (server?.CpuTime() ?? TimeSpan.Zero) - serverCpu;
        allocated = (server?.AllocatedBytes() ?? 0) - allocated;
        databaseCpu = (database?.CpuTime() ?? TimeSpan.Zero) - databaseCpu;
        if (mix.FirstFailure is not null)
        {
            Console.Error.WriteLine("server-functions: a call failed: " + mix.FirstFailure);
        }

        int calls = Math.Max(1, mix.Calls);
        return new Figures(mix.Throughput, mix.P50, mix.P99, serverCpu.TotalMilliseconds / calls, databaseCpu.TotalMilliseconds / calls, (double)allocated / calls, mix.Failures, mix.Calls);
    }

    /// <summary>
    /// Parses with the invariant culture, so "0.5" reads the same under every locale; text that is
    /// not a number throws.
    /// </summary>
    private static double Option(string[] args, string name, double fallback) =>
        OptionText(args, name) is { } text ? double.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : fallback;

    /// <summary>
    /// The value is the argument right after the name; a name that is missing or stands last gives
    /// null, and the caller's default applies.
    /// </summary>
    private static string? OptionText(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    private readonly record struct Figures(double Throughput, double P50, double P99, double ServerCpuMs, double DatabaseCpuMs, double AllocatedBytes, int Failures, int Calls)
    {
        public static Figures Median(IReadOnlyList<Figures> runs) => new(
            MedianOf(runs.Select(r => r.Throughput)), MedianOf(runs.Select(r => r.P50)), MedianOf(runs.Select(r => r.P99)),
            MedianOf(runs.Select(r => r.ServerCpuMs)), MedianOf(runs.Select(r => r.DatabaseCpuMs)), MedianOf(runs.Select(r => r.AllocatedBytes)), runs.Sum(r => r.Failures), runs.Sum(r => r.Calls));

        private static double MedianOf(IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            return sorted[sorted.Length / 2];
        }
    }

    /// <summary>A server started from a program beside this one; it is killed when disposed.</summary>
    private sealed partial class ChildProcess : IDisposable
    {
        private readonly Process process;

        private readonly string allocationSocket;

        private ChildProcess(Process process, Uri baseUrl, string allocationSocket)
        {
            this.process = process;
            BaseUrl = baseUrl;
            this.allocationSocket = allocationSocket;
        }

        /// <summary>
        /// Ends in a slash, so that a relative path such as "floor" is appended to it.
        /// </summary>
        public Uri BaseUrl { get; }

        public static async Task<ChildProcess> StartAsync(string program, IEnumerable<string> arguments, bool allocationTypes = false)
        {
            var info = new ProcessStartInfo("dotnet")
            {
                WorkingDirectory = AppContext.BaseDirectory,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // The benchmark's own assembly, loaded into the server as a startup hook, reports its allocations.
            var socket = Path.Combine(Path.GetTempPath(), "spireward-bench-" + Guid.NewGuid().ToString("N")[..12] + ".sock");
            info.Environment["DOTNET_STARTUP_HOOKS"] = typeof(StartupHook).Assembly.Location;
            info.Environment[StartupHook.SocketVariable] = socket;
            if (allocationTypes)
            {
                info.Environment[StartupHook.TypesVariable] = "1";
            }

            info.ArgumentList.Add(program);
            foreach (var argument in arguments)
            {
                info.ArgumentList.Add(argument);
            }

            var process = Process.Start(info)!;
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    Console.Error.WriteLine(Path.GetFileName(program) + ": " + e.Data);
                }
            };
            process.BeginErrorReadLine();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                var match = ListeningLine().Match(line);
                if (match.Success)
                {
                    _ = process.StandardOutput.ReadToEndAsync();
                    return new ChildProcess(process, new Uri(match.Groups[1].Value + "/"), socket);
                }
            }

            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException(program + " did not start listening.");
        }

        public TimeSpan CpuTime()
        {
            // Process caches what it has read, so without the refresh a second reading could
            // repeat the first and the difference would come out as zero.
            process.Refresh();
            return process.TotalProcessorTime;
        }

        public long AllocatedBytes() => StartupHook.Read(allocationSocket);

        public Dictionary<string, long> AllocatedByType() => StartupHook.ReadTypes(allocationSocket);

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }

            process.Dispose();
            File.Delete(allocationSocket);
        }

        /// <summary>
        /// Not anchored, so the logger may put text before the phrase. The group stops after the
        /// port digits, and StartAsync adds the closing slash.
        /// </summary>
        [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
        private static partial Regex ListeningLine();
    }

    /// <summary>
    /// The processes of a PostgreSQL server on this machine: its postmaster (the parent of a backend this
    /// benchmark connects to) and every process it started. Their CPU time is read from the system.
    /// </summary>
    private sealed class DatabaseProcesses(int postmaster)
    {
        /// <summary>
        /// Asks the server for the process id of this connection's backend and takes that process's
        /// parent as the postmaster. Returns null when the id has no readable entry under /proc
        /// here, and RunStore then leaves out the database figures.
        /// </summary>
        public static async Task<DatabaseProcesses?> FindAsync(string connectionString)
        {
            await using var connection = new NpgsqlConnection(connectionString);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand("SELECT pg_backend_pid()", connection);
            int backend = (int)(await command.ExecuteScalarAsync())!;
            int? parent = ParentOf(backend);
            if (parent is null)
            {
                Console.Error.WriteLine("server-functions: the database runs on another machine; its CPU time is not measured.");
                return null;
            }

            return new DatabaseProcesses(parent.Value);
        }

        /// <summary>
        /// Adds up the CPU time of the postmaster and its direct children from a fresh scan of
        /// /proc, so backends started since the last call are included.
        /// </summary>
        public TimeSpan CpuTime()
        {
            long ticks = 0;
            foreach (var folder in Directory.EnumerateDirectories("/proc"))
            {
                // Folders whose names are not numbers are not processes. A process that has ended
                // since the listing makes Stat return null and is skipped.
                if (int.TryParse(Path.GetFileName(folder), out int pid) && Stat(pid) is { } fields && (pid == postmaster || ParentOf(fields) == postmaster))
                {
                    // Indexes 11 and 12 are the user and system time in clock ticks: 150 and 50
                    // make 200 ticks, or 2 seconds at 100 per second.
                    ticks += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                }
            }

            return TimeSpan.FromSeconds(ticks / (double)ClockTicksPerSecond);
        }

        // Linux counts process times in USER_HZ, which is 100 on every architecture it supports.
        private const int ClockTicksPerSecond = 100;

        private static int? ParentOf(int pid) => Stat(pid) is { } fields ? ParentOf(fields) : null;

        /// <summary>
        /// Index 0 is the state and index 1 the parent's id, because Stat has cut off the process
        /// id and the name.
        /// </summary>
        private static int ParentOf(string[] fields) => int.Parse(fields[1], CultureInfo.InvariantCulture);

        // The fields of /proc/PID/stat after the command name in parentheses (which may hold spaces): state, parent, …
        private static string[]? Stat(int pid)
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{pid}/stat");
                // Searches for the last parenthesis because the name may contain one itself, then
                // skips it and the space after it: "42 (a b) S 7 …" gives "S", "7" and so on.
                return stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            }
            catch (IOException)
            {
                return null;
            }
        }
    }
}
