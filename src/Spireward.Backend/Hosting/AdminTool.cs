/*
 * Carries one operator command from its arguments to an exit code. RunAsync parses the arguments
 * into Options, layers the configuration, checks that a named SQLite file exists, builds the
 * server's services and migrates the database; only then does RunCommandAsync pick the service for
 * the command and print its answer. Options.Parse checks the command's shape first, and the later
 * steps rely on that: they read the player id and the numbers without checking again. Results go
 * to the output writer, usage errors, refusals and database failures to the error writer.
 */
using System.Globalization;
using Spireward.Backend.Core;
using Spireward.Backend.Storage;
using Spireward.Backend.Verification;

namespace Spireward.Backend.Hosting;

/// <summary>
/// The operator's command line ("admin …"): the server's own services on the configured database, without the
/// web server. It refuses to start without an explicit --store, so it never opens a default database by mistake.
/// Exit codes: 0 done (or the usage asked for), 1 refused or a ledger disagreement found, 2 a usage error, 3 the
/// database cannot be opened (no SQLite file there, PostgreSQL unreachable or refusing the login) or failed mid-command.
/// </summary>
public static class AdminTool
{
    /// <summary>
    /// The defaults shown here (20 ledger rows, 5 runs) are the fallbacks passed in
    /// RunCommandAsync, and the exit codes are the constants below; a change to either has to be
    /// made in both places.
    /// </summary>
    public const string Usage = """
        usage: admin --store sqlite|postgres [--connection CONNECTION] COMMAND
          find --player ID | --device DEVICE_ID
          show PLAYER [--ledger ROWS]                 currencies, inventory, active run, last ledger rows (20)
          grant PLAYER --currency CODE --amount N --reason TEXT
          take PLAYER --currency CODE --amount N --reason TEXT
          grant PLAYER --item ITEM_ID [--count N] --reason TEXT
          take PLAYER --item INSTANCE_ID [--count N] --reason TEXT
          revoke PLAYER                               ends every session ticket of the player
          check-ledger                                every player's ledger against their balances
          housekeeping                                one round of pruning now
          refunds                                     the store's refunded purchases (30 days) and what each came to here
          apply-refunds                               takes back what those purchases granted (a debt for what was spent)
          replays PLAYER [--last N]                   replays the player's last runs (5) from their recordings, with figures
        Other settings come from appsettings.json and the environment, as for the server (Storage__ConnectionString).
        Only an existing SQLite file is opened. Exit codes: 0 done, 1 refused or a ledger disagreement,
        2 a usage error, 3 the database cannot be opened or failed.
        """;

    public const int Done = 0;
    public const int Refused = 1;
    public const int UsageError = 2;
    public const int DatabaseUnavailable = 3;

    /// <summary>
    /// The settings parameter lets a caller pass configuration in memory. It overrides
    /// appsettings.json and the environment, but yields to --store and --connection.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, IReadOnlyDictionary<string, string?>? settings = null)
    {
        // Answered before parsing, because Parse would refuse a command line that names no store.
        if (ServerUsage.Asked(args))
        {
            await output.WriteLineAsync(Usage);
            return Done;
        }

        var options = Options.Parse(args);
        if (options.Error is not null)
        {
            await errors.WriteLineAsync(options.Error + "\n" + Usage);
            return UsageError;
        }

        // A later source overrides an earlier one, so the command line comes last: with
        // Storage__Provider=postgres in the environment, --store sqlite still opens SQLite.
        // Without --connection the last source is empty and the configured connection string
        // stands.
        var configuration = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables()
            .AddInMemoryCollection(settings ?? new Dictionary<string, string?>())
            .AddInMemoryCollection(new Dictionary<string, string?> { ["Storage:Provider"] = options.Store })
            .AddInMemoryCollection(options.Connection is null ? [] : new Dictionary<string, string?> { ["Storage:ConnectionString"] = options.Connection })
            .Build();
        var backendSettings = configuration.Get<BackendSettings>() ?? new BackendSettings();
        if (MissingSqliteFile(backendSettings.Storage) is { } missing)
        {
            // Opening it would make an empty database, and every check on it would pass.
            await errors.WriteLineAsync($"cannot open the database: there is no SQLite file at {missing}");
            return DatabaseUnavailable;
        }

        var services = new ServiceCollection();
        services.AddLogging();
        ServerApp.AddServices(services, backendSettings);
        await using var provider = services.BuildServiceProvider();
        // Migrating is the tool's first contact with the database, so a failure there is one it could not open.
        string failing = "cannot open the database: ";
        try
        {
            await provider.GetRequiredService<IGameStore>().MigrateAsync(CancellationToken.None);
            // From here the database has been opened and migrated, so a later failure is reported
            // as one in the middle of a command. The exit code is the same for both; only this
            // text tells them apart.
            failing = "the database failed: ";
            return await RunCommandAsync(options, provider, output);
        }
        catch (ServiceException ex)
        {
            // A ServiceException is a service's considered refusal, not a breakdown, so it ends as
            // exit code 1 with its message and error code. Refusals thrown inside RunCommandAsync
            // arrive here too.
            await errors.WriteLineAsync($"refused: {ex.Message} ({ex.ErrorCode})");
            return Refused;
        }
        catch (Exception ex) when (ex is System.Data.Common.DbException || StoreUnavailable.Is(ex))
        {
            // The filter lets through only database errors and what StoreUnavailable recognises;
            // another kind of exception leaves RunAsync uncaught instead of being passed off as a
            // database problem.
            await errors.WriteLineAsync(failing + OneLine(ex.Message));
            return DatabaseUnavailable;
        }
    }

    /// <summary>The full path of the SQLite file the settings name when it does not exist; null for PostgreSQL, memory or a file that is there.</summary>
    private static string? MissingSqliteFile(StorageSettings storage)
    {
        if (!storage.Provider.Equals("sqlite", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        // The builder parses the connection string, so the file is found whichever accepted
        // keyword names it and whatever other settings stand beside it.
        var builder = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder(storage.ConnectionString);
        // These databases have no file on disk to look for, so a missing one is no error.
        if (builder.Mode == Microsoft.Data.Sqlite.SqliteOpenMode.Memory || builder.DataSource is "" or ":memory:")
        {
            return null;
        }

        // A relative name is resolved against the working directory, and the full path is returned
        // so that the error message shows where the file was looked for.
        var path = Path.GetFullPath(builder.DataSource);
        return File.Exists(path) ? null : path;
    }

    /// <summary>
    /// Keeps a database error to one line of output: "a\r\nb" becomes "a b", since the empty piece
    /// between the two break characters is dropped.
    /// </summary>
    private static string OneLine(string text) => string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries));

    /// <summary>
    /// Expects options that Parse accepted without an error: the command is then a known one, and
    /// Player is set for each command that uses it. Returns the exit code; refusals and database
    /// failures leave as exceptions for RunAsync to turn into theirs.
    /// </summary>
    private static async Task<int> RunCommandAsync(Options options, IServiceProvider provider, TextWriter output)
    {
        var admin = provider.GetRequiredService<AdminService>();
        var none = CancellationToken.None;
        switch (options.Command)
        {
            case "find":
                var found = await admin.FindAsync(options.Named("--player"), options.Named("--device"), none);
                await output.WriteLineAsync(found ?? "no such player");
                // Finding nobody exits with 1, so a script can tell it from a hit without reading
                // the text.
                return found is null ? Refused : Done;
            case "show":
                await WriteOverviewAsync(output, await admin.ShowAsync(options.Player!, options.Number("--ledger", 20), none));
                return Done;
            // This case must stand before the plain "grant" and "take" below. Parse lets exactly
            // one of --currency and --item through, so whatever falls past it is an item change.
            case "grant" or "take" when options.Named("--currency") is { } code:
                long amount = options.Number("--amount", 0);
                // The command alone gives the direction, as --amount cannot carry a sign: "take"
                // with --amount 50 asks the service for a change of -50. The amount is widened to
                // long first, so negating it cannot overflow.
                long balance = await admin.ChangeCurrencyAsync(options.Player!, code, options.Command == "take" ? -amount : amount, options.Named("--reason") ?? "", none);
                await output.WriteLineAsync($"{code}: {balance}");
                return Done;
            case "grant":
                var granted = await admin.GrantItemAsync(options.Player!, options.Named("--item") ?? "", options.Number("--count", 1), options.Named("--reason") ?? "", none);
                await output.WriteLineAsync("granted " + string.Join(", ", granted));
                return Done;
            case "take":
                int left = await admin.TakeItemAsync(options.Player!, options.Named("--item") ?? "", options.Number("--count", 1), options.Named("--reason") ?? "", none);
                await output.WriteLineAsync($"taken; {left} uses left");
                return Done;
            case "revoke":
                await output.WriteLineAsync($"revoked {await admin.RevokeTicketsAsync(options.Player!, none)} tickets");
                return Done;
            case "check-ledger":
                var (players, problems) = await admin.CheckLedgersAsync(none);
                foreach (var problem in problems)
                {
                    await output.WriteLineAsync($"{problem.PlayerId} {problem.Code}: {problem.What}");
                }

                await output.WriteLineAsync($"{players} players checked, {problems.Count} disagreements");
                // A disagreement is a completed check with a bad result: every problem is printed
                // first, then the exit code reports it.
                return problems.Count == 0 ? Done : Refused;
            case "refunds" or "apply-refunds":
                var refunds = provider.GetRequiredService<RefundService>();
                if (!refunds.IsConfigured)
                {
                    // Thrown rather than printed, so that it takes the same way out as the
                    // services' own refusals: RunAsync writes it to the errors and exits with 1.
                    throw new ServiceException(503, "StoreNotConfigured", Contracts.ErrorCodes.StoreNotConfigured, "Platform:Url is not set, so the store's refunds cannot be read.");
                }

                // Both commands run the same code and print the same report; the flag, true only
                // for "apply-refunds", decides whether the refunds are acted on.
                var outcomes = await refunds.RunAsync(options.Command == "apply-refunds", none);
                foreach (var outcome in outcomes)
                {
                    string debt = outcome.Debt.Count == 0 ? "" : " owed: " + string.Join(", ", outcome.Debt.Select(d => $"{d.Key} {d.Value}"));
                    await output.WriteLineAsync($"{outcome.Purchase.TransactionId} {outcome.Purchase.ProductId} {outcome.Purchase.PlayerId} {Time(outcome.Purchase.VoidedAt)} {outcome.State.ToString().ToLowerInvariant()}{debt}");
                }

                await output.WriteLineAsync($"{outcomes.Count} refunded purchases");
                return Done;
            case "replays":
                return await WriteReplaysAsync(output, await provider.GetRequiredService<RunReplayCheck>().ReplayLastAsync(options.Player!, options.Number("--last", 5), none));
            default:
                // Only "housekeeping" gets here, as Parse refuses unknown names. A command added
                // to the Commands list without a case above would therefore run the pruning.
                await output.WriteLineAsync($"removed {await provider.GetRequiredService<Housekeeping>().RunOnceAsync(none)} rows");
                return Done;
        }
    }

    /// <summary>
    /// Exits with 0 even when runs disagree or fail to replay: the printed lines carry the
    /// findings, not the exit code.
    /// </summary>
    private static async Task<int> WriteReplaysAsync(TextWriter output, IReadOnlyList<RunReplayCheck.Replayed> runs)
    {
        foreach (var run in runs)
        {
            var (job, claimed) = (run.Job, run.Claimed);
            string head = $"{job.SessionKey} chapter {job.Start.Chapter} {job.Start.HeroId}, finished {Time(job.CreatedAt)}, verdict {job.Status}";
            if (run.Outcome is not { } outcome)
            {
                // A replay that failed has no figures to compare, so its reason is printed and the
                // next run follows. It still counts in the total of the last line.
                await output.WriteLineAsync($"{head}: the replay failed: {run.Failure}");
                continue;
            }

            var earned = outcome.Earned;
            // Each piece is formatted on its own because joining interpolated strings with + gives
            // a plain string, which Invariant does not take. The invariant culture keeps the
            // decimal point, as in 12.5, whatever the machine's locale.
            await output.WriteLineAsync(FormattableString.Invariant(
                $"{head}: floors {earned.Level} (claimed {claimed.Level}), gold {earned.SessionGold} (claimed {claimed.SessionGold}), kills {outcome.Kills}, ") +
                FormattableString.Invariant(
                $"agrees {(run.Agrees ? "yes" : "no")}, first divergent step {outcome.FirstDivergentStep?.ToString(CultureInfo.InvariantCulture) ?? "none"}, ") +
                FormattableString.Invariant($"cpu {run.Cpu.TotalMilliseconds:0} ms for {outcome.PlayedSeconds:0.#} s played ({outcome.Steps} steps)"));
        }

        await output.WriteLineAsync($"{runs.Count} runs replayed, {runs.Count(r => r.Agrees)} agree");
        return Done;
    }

    private static async Task WriteOverviewAsync(TextWriter output, PlayerOverview overview)
    {
        await output.WriteLineAsync("player " + overview.PlayerId);
        await output.WriteLineAsync("currencies: " + string.Join(", ", overview.Currencies.Select(c => $"{c.Key} {c.Value}")));
        await output.WriteLineAsync(overview.ActiveRun is { } run
            ? $"active run: {run.SessionKey}, started {Time(run.StartedAt)}{(run.Respawned ? ", respawned" : "")}"
            : "active run: none");
        await output.WriteLineAsync($"inventory ({overview.Items.Count}):");
        foreach (var item in overview.Items)
        {
            // An item without limited uses shows no "x" count, and TrimEnd removes the space left
            // at the end when there is no custom data.
            await output.WriteLineAsync($"  {item.InstanceId} {item.ItemId} ({item.ItemClass}){(item.RemainingUses is { } uses ? " x" + uses : "")} {item.CustomDataJson}".TrimEnd());
        }

        await output.WriteLineAsync($"last ledger rows ({overview.LastLedgerRows.Count}):");
        foreach (var row in overview.LastLedgerRows)
        {
            // The format's three parts are for positive, negative and zero: 5 prints as +5, -5 as
            // -5 and 0 as 0, so gains and losses stand out beside the balance.
            await output.WriteLineAsync(FormattableString.Invariant($"  {Time(row.At)} {row.Code} {row.Delta:+#;-#;0} = {row.Balance} {row.Reason}"));
        }
    }

    /// <summary>
    /// Prints in UTC with a literal Z and drops the milliseconds; 0 gives 1970-01-01 00:00:00Z.
    /// </summary>
    private static string Time(long unixMilliseconds) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds).ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>The parsed command line: the store, the command, its player and its named options.</summary>
    private sealed class Options
    {
        private static readonly string[] PlayerCommands = ["show", "grant", "take", "revoke", "replays"];
        /// <summary>
        /// Must stay below PlayerCommands: static fields are initialised in the order they are
        /// written, and this list copies that one.
        /// </summary>
        private static readonly string[] Commands = ["find", .. PlayerCommands, "check-ledger", "housekeeping", "refunds", "apply-refunds"];
        /// <summary>
        /// Keys keep their leading dashes and are case-sensitive, so "--Store" does not count as
        /// "--store".
        /// </summary>
        private readonly Dictionary<string, string> named = new(StringComparer.Ordinal);

        public string? Store { get; private set; }

        public string? Connection { get; private set; }

        public string? Command { get; private set; }

        public string? Player { get; private set; }

        public string? Error { get; private set; }

        public string? Named(string name) => named.GetValueOrDefault(name);

        /// <summary>
        /// Cannot fail on the names Parse checks at its end. A new numeric option has to join that
        /// list, or bad text would throw here instead of giving a usage error.
        /// </summary>
        public int Number(string name, int fallback) =>
            named.TryGetValue(name, out var text) ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;

        /// <summary>
        /// Options and positional words may be mixed in any order. The checks stop at the first
        /// failure, so the operator sees one error at a time.
        /// </summary>
        public static Options Parse(string[] args)
        {
            var options = new Options();
            var positional = new List<string>();
            for (int i = 0; i < args.Length; i++)
            {
                if (args[i].StartsWith("--", StringComparison.Ordinal))
                {
                    if (i + 1 >= args.Length)
                    {
                        return options.Fail($"{args[i]} needs a value.");
                    }

                    // The key is read before ++i moves on, so the pair is the option and the word
                    // after it. That word is taken as it is, even if it starts with dashes, and a
                    // repeated option keeps its last value.
                    options.named[args[i]] = args[++i];
                }
                else
                {
                    positional.Add(args[i]);
                }
            }

            options.Store = options.Named("--store");
            options.Connection = options.Named("--connection");
            if (options.Store is not ("sqlite" or "postgres"))
            {
                return options.Fail("Choose the database explicitly: --store sqlite or --store postgres.");
            }

            if (positional.Count == 0 || !Commands.Contains(positional[0]))
            {
                return options.Fail("Name a command.");
            }

            options.Command = positional[0];
            if (PlayerCommands.Contains(options.Command))
            {
                if (positional.Count != 2)
                {
                    return options.Fail($"\"{options.Command}\" needs one player id.");
                }

                options.Player = positional[1];
            }
            else if (positional.Count != 1)
            {
                return options.Fail($"\"{options.Command}\" takes no player id.");
            }

            // The two null tests are equal when both options are missing or both are given, so
            // this demands exactly one of them.
            if (options.Command == "find" && (options.Named("--player") is null) == (options.Named("--device") is null))
            {
                return options.Fail("\"find\" needs --player or --device.");
            }

            // The same test for exactly one: naming a currency and an item together is refused as
            // well as naming neither.
            if (options.Command is "grant" or "take" && (options.Named("--currency") is null) == (options.Named("--item") is null))
            {
                return options.Fail($"\"{options.Command}\" needs --currency CODE --amount N, or --item.");
            }

            foreach (var number in new[] { "--amount", "--count", "--ledger", "--last" })
            {
                // NumberStyles.None takes digits only, so "-5", "+5" and "1,000" are refused, and
                // so is a number above 2147483647. An option that was not given is skipped and
                // keeps its fallback.
                if (options.Named(number) is { } text && !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                {
                    return options.Fail($"{number} must be a whole number above or at 0.");
                }
            }

            return options;
        }

        /// <summary>
        /// Returns the same half-filled object, so that Parse can fail in one statement; a caller
        /// has to look at Error before trusting the other properties.
        /// </summary>
        private Options Fail(string error)
        {
            Error = error;
            return this;
        }
    }
}
