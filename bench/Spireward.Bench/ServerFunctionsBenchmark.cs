using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Spireward.Backend.Core;
using Spireward.Backend.Hosting;
using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Bench;

/// <summary>
/// Server-function throughput, latency and cost with concurrent clients on loopback: "StartNewSession" on the
/// real back-end, run as its own process exactly as it is deployed, against a bare endpoint in another process
/// that runs the same SQL (ticket look-up, then one transaction: active run, balances, energy, ledger row, run
/// row, player event) with raw ADO.NET. This process only makes the load, so the CPU time each server process
/// spends per call is its own; on PostgreSQL the CPU time of the database's processes per call is measured too
/// (when the database runs on this machine).
/// Options: --seconds N (per measurement, default 4), --rounds N (default 3), --clients N (default 32),
/// --postgres CONNECTION (else SPIREWARD_TEST_POSTGRES, else SQLite only), --compare BACKEND_DLL (another build of
/// the server, say the one before a change, measured in the same rounds as "before", on the same database), --keyed
/// (every call carries a fresh idempotency key, as the game's client sends it).
/// </summary>
public static partial class ServerFunctionsBenchmark
{
    private static bool keyed;

    public static int Run(string[] args)
    {
        if (args.Length == 3 && args[0] == "--serve-floor")
        {
            ServeFloorAsync(args[1], args[2]).GetAwaiter().GetResult();
            return 0;
        }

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
        keyed = args.Contains("--keyed");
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
            players[i] = await mix.SignUpAsync(setup);
        }

        if (setup.FirstFailure is not null)
        {
            Console.Error.WriteLine("server-functions: the players could not be signed up: " + setup.FirstFailure);
            return 1;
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
        using var server = await ChildProcess.StartAsync(Path.Combine(AppContext.BaseDirectory, "Spireward.Backend.dll"), serverArguments);
        using var before = compare is null ? null : await ChildProcess.StartAsync(Path.GetFullPath(compare), serverArguments);
        using var floor = await ChildProcess.StartAsync(Path.Combine(AppContext.BaseDirectory, "Spireward.Bench.dll"), ["server-functions", "--serve-floor", provider, connectionString]);
        var store = ServerApp.CreateStore(new StorageSettings { Provider = provider, ConnectionString = connectionString });
        var database = provider == "postgres" ? await DatabaseProcesses.FindAsync(connectionString) : null;
        try
        {
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 });
            var tickets = new List<string>();
            for (int i = 0; i < clients; i++)
            {
                tickets.Add(await NewPlayerAsync(http, server.BaseUrl, store));
            }

            var serverRuns = new List<Figures>();
            var beforeRuns = new List<Figures>();
            var floorRuns = new List<Figures>();
            var serverTarget = new Uri(server.BaseUrl, Routes.Function("StartNewSession"));
            var beforeTarget = before is null ? null : new Uri(before.BaseUrl, Routes.Function("StartNewSession"));
            var floorTarget = new Uri(floor.BaseUrl, "floor");
            await LoadAsync(http, serverTarget, tickets, 1, server, database);
            if (before is not null)
            {
                await LoadAsync(http, beforeTarget!, tickets, 1, before, database);
            }

            await LoadAsync(http, floorTarget, tickets, 1, floor, database);
            for (int round = 0; round < rounds; round++)
            {
                serverRuns.Add(await LoadAsync(http, serverTarget, tickets, seconds, server, database));
                if (before is not null)
                {
                    beforeRuns.Add(await LoadAsync(http, beforeTarget!, tickets, seconds, before, database));
                }

                floorRuns.Add(await LoadAsync(http, floorTarget, tickets, seconds, floor, database));
            }

            var fn = Figures.Median(serverRuns);
            var bare = Figures.Median(floorRuns);
            var measured = new List<(string Name, Figures Figures)> { ("function", fn), ("floor", bare) };
            if (before is not null)
            {
                measured.Insert(1, ("before", Figures.Median(beforeRuns)));
            }

            foreach (var (name, figures) in measured)
            {
                Measure.Print($"server-functions.{provider}.{name}.throughput", figures.Throughput, "calls/s");
                Measure.Print($"server-functions.{provider}.{name}.p50", figures.P50, "ms");
                Measure.Print($"server-functions.{provider}.{name}.p99", figures.P99, "ms");
                Measure.Print($"server-functions.{provider}.{name}.server-cpu", figures.ServerCpuMs, "ms/call");
                Measure.Print($"server-functions.{provider}.{name}.calls-per-server-core", 1000 / figures.ServerCpuMs, "calls/s");
                if (database is not null)
                {
                    Measure.Print($"server-functions.{provider}.{name}.database-cpu", figures.DatabaseCpuMs, "ms/call");
                }
            }

            Measure.Print($"server-functions.{provider}.throughput-ratio", fn.Throughput / bare.Throughput, "of floor");
            Measure.Print($"server-functions.{provider}.server-cpu-ratio", fn.ServerCpuMs / bare.ServerCpuMs, "of floor");
            if (before is not null)
            {
                var old = Figures.Median(beforeRuns);
                Measure.Print($"server-functions.{provider}.throughput-vs-before", fn.Throughput / old.Throughput, "of before");
                Measure.Print($"server-functions.{provider}.server-cpu-vs-before", fn.ServerCpuMs / old.ServerCpuMs, "of before");
                if (database is not null)
                {
                    Measure.Print($"server-functions.{provider}.database-cpu-vs-before", fn.DatabaseCpuMs / old.DatabaseCpuMs, "of before");
                }
            }

            Measure.Print($"server-functions.{provider}.errors", serverRuns.Sum(r => r.Errors) + beforeRuns.Sum(r => r.Errors) + floorRuns.Sum(r => r.Errors), "calls");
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

    /// <summary>A player with energy that never runs out, so every call takes the same full path.</summary>
    private static async Task<string> NewPlayerAsync(HttpClient http, Uri serverUrl, IGameStore store)
    {
        var response = await http.PostAsJsonAsync(new Uri(serverUrl, Routes.DeviceLogin), new DeviceLoginRequest("bench-" + Guid.NewGuid(), CreateAccount: true), WireJson.Options);
        var login = (await response.Content.ReadFromJsonAsync<LoginResult>(WireJson.Options))!;
        await store.WriteAsync(login.PlayerId, async s =>
        {
            await s.SetCurrencyAsync(login.PlayerId, new CurrencyRow(EnergyRules.Code, 1_000_000_000, null));
            return true;
        }, CancellationToken.None);
        return login.SessionTicket;
    }

    private static async Task<Figures> LoadAsync(HttpClient http, Uri target, IReadOnlyList<string> tickets, double seconds, ChildProcess server, DatabaseProcesses? database)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var latencies = new List<double>[tickets.Count];
        int errors = 0;
        var serverCpu = server.CpuTime();
        var databaseCpu = database?.CpuTime() ?? TimeSpan.Zero;
        long started = Stopwatch.GetTimestamp();
        var workers = tickets.Select((ticket, index) => Task.Run(async () =>
        {
            var mine = latencies[index] = [];
            // Bounded by time and by count, whichever ends first.
            for (int i = 0; i < 1_000_000 && Stopwatch.GetTimestamp() < deadline; i++)
            {
                var body = "{\"parameters\":{\"sessionKey\":\"" + Guid.NewGuid().ToString()[..13] + "\"},\"recordEvent\":true}";
                using var request = new HttpRequestMessage(HttpMethod.Post, target) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
                if (keyed)
                {
                    request.Headers.Add(Routes.IdempotencyKeyHeader, Guid.NewGuid().ToString("N"));
                }
                long start = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(request);
                var text = await response.Content.ReadAsStringAsync();
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (!response.IsSuccessStatusCode || !text.Contains("true", StringComparison.Ordinal))
                {
                    Interlocked.Increment(ref errors);
                }
            }
        })).ToList();
        await Task.WhenAll(workers);
        double elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
        serverCpu = server.CpuTime() - serverCpu;
        databaseCpu = (database?.CpuTime() ?? TimeSpan.Zero) - databaseCpu;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        int calls = Math.Max(1, all.Length);
        return new Figures(all.Length / elapsed, Percentile(all, 0.5), Percentile(all, 0.99), serverCpu.TotalMilliseconds / calls, databaseCpu.TotalMilliseconds / calls, errors);
    }

    /// <summary>The floor: no middleware, no services, the same statements in raw ADO.NET; serves until its input closes.</summary>
    private static async Task ServeFloorAsync(string provider, string connectionString)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var sqliteWriter = new SemaphoreSlim(1, 1);
        NpgsqlDataSource? postgres = provider == "postgres" ? NpgsqlDataSource.Create(connectionString) : null;
        var sqlite = postgres is null ? new SqliteConnectionStringBuilder(connectionString) { Pooling = true, DefaultTimeout = 30 }.ToString() : "";

        async Task<DbConnection> OpenAsync()
        {
            if (postgres is not null)
            {
                return await postgres.OpenConnectionAsync();
            }

            var connection = new SqliteConnection(sqlite);
            await connection.OpenAsync();
            await Execute(connection, null, "PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON");
            return connection;
        }

        app.MapPost("/floor", async (HttpContext context) =>
        {
            using var document = await JsonDocument.ParseAsync(context.Request.Body);
            var key = document.RootElement.GetProperty("parameters").GetProperty("sessionKey").GetString()!;
            var ticket = context.Request.Headers.Authorization.ToString()["Bearer ".Length..];
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            string player;
            await using (var connection = await OpenAsync())
            {
                await using var read = postgres is null ? ((SqliteConnection)connection).BeginTransaction(deferred: true) : await connection.BeginTransactionAsync();
                player = (string)(await Scalar(connection, read, "SELECT player_id FROM sessions WHERE ticket_hash = @h AND expires_at > @now", ("h", Secrets.Hash(ticket)), ("now", now)))!;
                await read.CommitAsync();
            }

            // SQLite has one writer: queue for it in-process, as the server's store does.
            if (postgres is null)
            {
                await sqliteWriter.WaitAsync();
            }

            try
            {
                await using (var connection = await OpenAsync())
                {
                    await using var write = postgres is null ? ((SqliteConnection)connection).BeginTransaction(deferred: false) : await connection.BeginTransactionAsync();
                    if (postgres is not null)
                    {
                        await Scalar(connection, write, "SELECT 1 FROM players WHERE player_id = @p FOR UPDATE", ("p", player));
                    }

                    await Scalar(connection, write, "SELECT session_key FROM active_runs WHERE player_id = @p", ("p", player));
                    long energy = 0;
                    await using (var balances = Command(connection, write, "SELECT code, amount, recharge_from FROM currencies WHERE player_id = @p", ("p", player)))
                    await using (var reader = await balances.ExecuteReaderAsync())
                    {
                        while (await reader.ReadAsync())
                        {
                            if (reader.GetString(0) == "EG")
                            {
                                energy = reader.GetInt64(1);
                            }
                        }
                    }

                    await Execute(connection, write, "INSERT INTO currencies (player_id, code, amount, recharge_from) VALUES (@p, 'EG', @a, NULL) ON CONFLICT (player_id, code) DO UPDATE SET amount = excluded.amount, recharge_from = excluded.recharge_from", ("p", player), ("a", energy - 5));
                    await Execute(connection, write, "INSERT INTO ledger (player_id, code, delta, balance, reason, at) VALUES (@p, 'EG', -5, @b, @why, @at)", ("p", player), ("b", energy - 5), ("why", "run_start:" + key), ("at", now));
                    await Execute(connection, write, "INSERT INTO active_runs (player_id, session_key, respawned, started_at) VALUES (@p, @k, 0, @at) ON CONFLICT (player_id) DO UPDATE SET session_key = excluded.session_key, respawned = excluded.respawned, started_at = excluded.started_at", ("p", player), ("k", key), ("at", now));
                    await Execute(connection, write, "INSERT INTO player_events (player_id, name, body, client_time, at) VALUES (@p, 'function_executed', @b, NULL, @at)", ("p", player), ("b", document.RootElement.GetProperty("parameters").GetRawText()), ("at", now));
                    await write.CommitAsync();
                }
            }
            finally
            {
                if (postgres is null)
                {
                    sqliteWriter.Release();
                }
            }

            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync("{\"result\":true}");
        });
        await app.StartAsync();
        Console.WriteLine("Now listening on: " + AddressOf(app).ToString().TrimEnd('/'));
        await Console.In.ReadToEndAsync();
        await app.StopAsync();
    }

    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    private static async Task Execute(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        await command.ExecuteNonQueryAsync();
    }

    private static async Task<object?> Scalar(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteScalarAsync();
    }

    private static Uri AddressOf(WebApplication app) =>
        new(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/");

    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    private static double Option(string[] args, string name, double fallback) =>
        OptionText(args, name) is { } text ? double.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : fallback;

    private static string? OptionText(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    private readonly record struct Figures(double Throughput, double P50, double P99, double ServerCpuMs, double DatabaseCpuMs, int Errors)
    {
        public static Figures Median(IReadOnlyList<Figures> runs) => new(
            MedianOf(runs.Select(r => r.Throughput)), MedianOf(runs.Select(r => r.P50)), MedianOf(runs.Select(r => r.P99)),
            MedianOf(runs.Select(r => r.ServerCpuMs)), MedianOf(runs.Select(r => r.DatabaseCpuMs)), runs.Sum(r => r.Errors));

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

        private ChildProcess(Process process, Uri baseUrl)
        {
            this.process = process;
            BaseUrl = baseUrl;
        }

        public Uri BaseUrl { get; }

        public static async Task<ChildProcess> StartAsync(string program, IEnumerable<string> arguments)
        {
            var info = new ProcessStartInfo("dotnet")
            {
                WorkingDirectory = AppContext.BaseDirectory,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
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
                    return new ChildProcess(process, new Uri(match.Groups[1].Value + "/"));
                }
            }

            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException(program + " did not start listening.");
        }

        public TimeSpan CpuTime()
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }

            process.Dispose();
        }

        [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
        private static partial Regex ListeningLine();
    }

    /// <summary>
    /// The processes of a PostgreSQL server on this machine: its postmaster (the parent of a backend this
    /// benchmark connects to) and every process it started. Their CPU time is read from the system.
    /// </summary>
    private sealed class DatabaseProcesses(int postmaster)
    {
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

        public TimeSpan CpuTime()
        {
            long ticks = 0;
            foreach (var folder in Directory.EnumerateDirectories("/proc"))
            {
                if (int.TryParse(Path.GetFileName(folder), out int pid) && Stat(pid) is { } fields && (pid == postmaster || ParentOf(fields) == postmaster))
                {
                    ticks += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                }
            }

            return TimeSpan.FromSeconds(ticks / (double)ClockTicksPerSecond);
        }

        // Linux counts process times in USER_HZ, which is 100 on every architecture it supports.
        private const int ClockTicksPerSecond = 100;

        private static int? ParentOf(int pid) => Stat(pid) is { } fields ? ParentOf(fields) : null;

        private static int ParentOf(string[] fields) => int.Parse(fields[1], CultureInfo.InvariantCulture);

        // The fields of /proc/PID/stat after the command name in parentheses (which may hold spaces): state, parent, …
        private static string[]? Stat(int pid)
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{pid}/stat");
                return stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            }
            catch (IOException)
            {
                return null;
            }
        }
    }
}
