/*
 * Runs the operator's admin tool and checks its exit codes, its printed text and its effect on the
 * stored data. Tests that need a player go through AdminAsync against a test server and then read
 * the player's record back; tests of the command line, help and database errors call
 * AdminTool.RunAsync with their own writers; one test starts the built program as a separate
 * process. The exit codes checked are 0 for success, 1 for a valid command that is refused or
 * finds a problem, 2 for a command line that is not complete, and AdminTool.DatabaseUnavailable.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Spireward.Backend.Hosting;
using Spireward.Backend.Storage;
using Spireward.Backend.Tests.Support;
using Spireward.Contracts;

namespace Spireward.Backend.Tests;

/// <summary>The operator's tool on the server's own database, beside a running server.</summary>
public sealed class AdminToolTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// One player is followed through the whole set of commands, so the order matters: the ledger
    /// text checked near the end is made by the grants and takes before it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task The_operator_finds_shows_grants_takes_and_revokes_with_reasons_in_the_ledger(string store)
    {
        var server = await fixture.GetAsync(store);
        var device = "device-" + Guid.NewGuid();
        var player = await Player.CreateAsync(server, deviceId: device);
        var before = await player.RecordAsync();

        // The output is compared whole after trimming, so find must print the player id and
        // nothing else.
        var (code, found) = await AdminAsync(server, "find", "--device", device);
        Assert.Equal((0, player.Id), (code, found.Trim()));
        Assert.Equal(1, (await AdminAsync(server, "find", "--player", "NOPE")).Code);

        Assert.Equal(0, (await AdminAsync(server, "grant", player.Id, "--currency", "GM", "--amount", "250", "--reason", "support ticket 77")).Code);
        Assert.Equal(0, (await AdminAsync(server, "take", player.Id, "--currency", "GD", "--amount", "300", "--reason", "refund reversed")).Code);
        // Far more than the player holds. The balance check below, exactly 300 less than before,
        // also proves that this refused take removed nothing.
        var (refused, _) = await AdminAsync(server, "take", player.Id, "--currency", "GD", "--amount", "999999", "--reason", "too much");
        Assert.Equal(1, refused);
        // Currency codes are case-sensitive: "GD" is accepted above, "gd" is refused with a
        // message that names it.
        var (unknown, why) = await AdminAsync(server, "grant", player.Id, "--currency", "gd", "--amount", "5", "--reason", "typo");
        Assert.Equal(1, unknown);
        Assert.Contains("\"gd\" is not a currency", why, StringComparison.Ordinal);
        Assert.Equal(0, (await AdminAsync(server, "grant", player.Id, "--item", "um_bracer", "--count", "4", "--reason", "lost in an outage")).Code);
        // With no --count this grants a single item, and the printed text contains the new
        // instance id, which is used below to find it.
        var (_, grantedSword) = await AdminAsync(server, "grant", player.Id, "--item", "iron_bracer", "--reason", "compensation");

        var record = await player.RecordAsync();
        Assert.Equal(before.Currencies["GM"] + 250, record.Currencies["GM"]);
        Assert.Equal(before.Currencies["GD"] - 300, record.Currencies["GD"]);
        // A count of 4 becomes one stack with four uses, not four separate items.
        Assert.Equal(4, Assert.Single(record.Inventory, i => i.ItemId == "um_bracer").RemainingUses);
        var bracer = record.Inventory.Single(i => grantedSword.Contains(i.ItemInstanceId, StringComparison.Ordinal));

        // Grant names an item by its kind, but take needs the instance id, so the id of the stack
        // is looked up first.
        var stack = record.Inventory.Single(i => i.ItemId == "um_bracer").ItemInstanceId;
        Assert.Equal(0, (await AdminAsync(server, "take", player.Id, "--item", stack, "--count", "3", "--reason", "granted twice")).Code);
        Assert.Equal(0, (await AdminAsync(server, "take", player.Id, "--item", bracer.ItemInstanceId, "--reason", "granted twice")).Code);
        var after = await player.RecordAsync();
        // 4 granted less 3 taken leaves the stack with 1 use, while the bracer, taken without a
        // count, is gone altogether.
        Assert.Equal(1, after.Inventory.Single(i => i.ItemId == "um_bracer").RemainingUses);
        Assert.DoesNotContain(after.Inventory, i => i.ItemInstanceId == bracer.ItemInstanceId);

        var (_, shown) = await AdminAsync(server, "show", player.Id, "--ledger", "50");
        Assert.Contains($"GM {after.Currencies["GM"]}", shown, StringComparison.Ordinal);
        Assert.Contains("GM +250 = ", shown, StringComparison.Ordinal);
        Assert.Contains("admin:support ticket 77", shown, StringComparison.Ordinal);
        // An item row shows the kind, the change and what is left after it, so taking 3 of 4 reads
        // "-3 = 1". The reason follows with "admin:" in front.
        Assert.Contains("item:um_bracer -3 = 1 admin:granted twice", shown, StringComparison.Ordinal);
        Assert.Contains("active run: none", shown, StringComparison.Ordinal);

        // Revoking comes last because the player's signed-in client is answered 401 from then on.
        Assert.Equal(0, (await AdminAsync(server, "revoke", player.Id)).Code);
        Assert.Equal(HttpStatusCode.Unauthorized, (await player.Http.GetAsync(Routes.Inventory)).StatusCode);
    }

    /// <summary>
    /// Uses a server of its own, since the check covers every player in the database and the report
    /// must count exactly one.
    /// </summary>
    [Fact]
    public async Task The_ledger_check_finds_a_balance_or_an_item_the_ledger_does_not_explain()
    {
        await using var server = await TestServer.StartAsync(Stores.Sqlite);
        var player = await Player.CreateAsync(server);
        await player.CallOkAsync("StartNewSession", new() { ["sessionKey"] = Player.SessionKey() });
        var (ok, report) = await AdminAsync(server, "check-ledger");
        Assert.Equal(0, ok);
        Assert.Contains("1 players checked, 0 disagreements", report, StringComparison.Ordinal);

        // A balance changed behind the ledger's back, as a faulty function would.
        var store = server.Services.GetRequiredService<IGameStore>();
        // Writes only the balance and adds no ledger row. ContinueWith gives the store's write
        // callback a result to return.
        await store.WriteAsync(player.Id, s => s.SetCurrencyAsync(player.Id, new CurrencyRow("GD", 5, null)).ContinueWith(_ => true), CancellationToken.None);
        var (failed, problems) = await AdminAsync(server, "check-ledger");
        Assert.Equal(1, failed);
        // The check adds up the ledger's changes for each currency and compares the sum with the
        // stored balance: here 1000 against 5.
        Assert.Contains($"{player.Id} GD: the balance is 5; the ledger adds up to 1000", problems, StringComparison.Ordinal);

        // An item taken behind the ledger's back, as a function that forgot its row would.
        var hero = (await player.RecordAsync()).Inventory.Single(i => i.ItemId == "hero_archer").ItemInstanceId;
        // The ledger still holds the +1 from when the hero was given, so it adds up to 1 while the
        // player now holds 0.
        await store.WriteAsync(player.Id, s => s.DeleteItemAsync(player.Id, hero).ContinueWith(_ => true), CancellationToken.None);
        (_, problems) = await AdminAsync(server, "check-ledger");
        Assert.Contains($"{player.Id} item:hero_archer: the player holds 0; the ledger adds up to 1", problems, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each line lacks or spoils one thing: the store, a known store name, the command, the player,
    /// the currency, a positive amount, or what to find. All end with code 2 and the usage on the
    /// error writer.
    /// </summary>
    [Theory]
    [InlineData("show X")]
    [InlineData("--store mysql show X")]
    [InlineData("--store sqlite")]
    [InlineData("--store sqlite show")]
    [InlineData("--store sqlite grant X --amount 5 --reason r")]
    [InlineData("--store sqlite take X --currency GD --amount -5 --reason r")]
    [InlineData("--store sqlite find")]
    public async Task The_tool_refuses_to_run_without_an_explicit_store_and_a_whole_command(string commandLine)
    {
        var args = commandLine.Split(' ');
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(2, await AdminTool.RunAsync(args, output, errors));
        Assert.Contains("usage: admin --store", errors.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Help that was asked for is a success: the usage goes to the normal output and the error
    /// writer stays empty. The last case shows that -h wins even after a complete command.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--store sqlite --help")]
    [InlineData("--store postgres check-ledger -h")]
    public async Task Asking_for_help_prints_the_usage_and_succeeds(string commandLine)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, await AdminTool.RunAsync(commandLine.Split(' '), output, errors));
        Assert.Contains("usage: admin --store", output.ToString(), StringComparison.Ordinal);
        Assert.Equal("", errors.ToString());
    }

    /// <summary>
    /// The sqlite path contains a fresh GUID, so no such file exists; the postgres address is a
    /// local port on which nothing listens, with a three-second limit on connecting.
    /// </summary>
    public static TheoryData<string, string> UnopenableDatabases() => new()
    {
        // A mistyped path would otherwise become a new, empty database whose ledger check passes.
        { "sqlite", "Data Source=" + Path.Combine(Path.GetTempPath(), "spireward-missing-" + Guid.NewGuid().ToString("N") + ".db") },
        { "postgres", $"Host=127.0.0.1;Port={ClosedPort()};Username=spireward;Timeout=3" },
    };

    [Theory]
    [MemberData(nameof(UnopenableDatabases))]
    public async Task A_database_that_cannot_be_opened_is_one_line_and_its_own_exit_code(string store, string connection)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = await AdminTool.RunAsync(["--store", store, "--connection", connection, "check-ledger"], output, errors);
        Assert.Equal(AdminTool.DatabaseUnavailable, code);
        Assert.Equal("", output.ToString());
        // Blank pieces are dropped before counting, so the final line break does not count as a
        // second line.
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("cannot open the database: ", line, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin this way, so the operator must see the message without
        // the trace.
        Assert.DoesNotContain("   at ", line, StringComparison.Ordinal);
        if (store == "sqlite")
        {
            // Cuts the "Data Source=" prefix off to get the path, then makes sure the failed
            // attempt did not create the file.
            Assert.False(File.Exists(connection["Data Source=".Length..]));
        }
    }

    [Theory]
    [InlineData(new[] { "admin", "show", "X" }, 2, "--store sqlite or --store postgres")]
    [InlineData(new[] { "--help" }, 0, "usage: Spireward.Backend")]
    [InlineData(new[] { "-h" }, 0, "usage: Spireward.Backend")]
    [InlineData(new[] { "admin", "-h" }, 0, "usage: admin --store")]
    public async Task The_servers_own_program_runs_the_tool_and_answers_help(string[] args, int exitCode, string printed)
    {
        // The arguments are passed as a list, so none needs quoting, and the program is taken from
        // the test's own output folder.
        var info = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Spireward.Backend.dll"), .. args])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        using var process = Process.Start(info)!;
        // Reading of the output starts before the errors are awaited, so both pipes are drained
        // together. Otherwise the child could fill one of them and wait for ever.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.Equal(exitCode, process.ExitCode);
        // Both streams are searched, because help is printed to the output and a usage error to
        // the error stream.
        Assert.Contains(printed, await output + errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. The number is read while the listener
    /// is open, and the listener is closed on return, so a connection to that port finds nobody.
    /// </summary>
    private static int ClosedPort()
    {
        using var socket = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }

    /// <summary>
    /// The returned text includes the message of a refused command, which the check of the unknown
    /// currency relies on.
    /// </summary>
    private static Task<(int Code, string Output)> AdminAsync(TestServer server, params string[] args) => Admin.RunAsync(server, args);
}
