/*
 * Checks StartNewSession over HTTP on the test stores: a start that names its build must return a
 * seed and hero stats, and a bad one must be refused with the player's state untouched. Both tests
 * build requests with Start, whose defaults a new player may use; the refusal test then spoils one
 * field. StartAsync parses starts that should succeed, while refusals use CallAsync so that status
 * and error code can be read. Servers come from the shared fixture, so the tests create their own
 * players. RunVerificationTests also starts its runs through Start.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Spireward.Backend.Tests.Support;
using Spireward.Contracts;
using Spireward.Game.Profile;
using Spireward.Game.Progression;
using Spireward.Game.Run;

namespace Spireward.Backend.Tests;

/// <summary>A client that names its build gets its run's seed and hero from the server, assembled from the player's own records.</summary>
public sealed class RunStartTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task The_server_draws_each_runs_seed_and_assembles_the_hero_as_the_menu_does(string store)
    {
        var server = await fixture.GetAsync(store);
        var player = await Player.CreateAsync(server);
        var record = await player.RecordAsync();
        string bracer = record.Inventory.Single(i => i.ItemId == "iron_bracer").ItemInstanceId;
        string chest = record.Inventory.Single(i => i.ItemId == "cloth_chest").ItemInstanceId;

        // The run without equipment is the baseline for the stat comparison below, and its
        // separate session key gives a second seed to compare.
        var bare = await StartAsync(player, Player.SessionKey(), []);
        string key = Player.SessionKey();
        var geared = await StartAsync(player, key, [bracer, chest]);

        // The very stats the menu's own assembly gives for that profile and those two slots.
        var save = SaveData.NewSave();
        // The save names equipment by instance id, not item id, so the ids must come from this
        // player's own record or the local assembly would not match the server's.
        save.SlotOf("bracer")!.itemInstanceId = bracer;
        save.SlotOf("chest")!.itemInstanceId = chest;
        var catalog = (await player.Http.GetFromJsonAsync<CatalogResponse>(Routes.Catalog, WireJson.Options))!.Items;
        var expected = new HeroStatAssembly(catalog, [.. record.Inventory.Select(InventoryItem.From)], save).CalculateAllStatsForMain();
        // Comparing the JSON text checks all the stats StatsToJson writes in one assertion.
        Assert.Equal(RunStartForJson.StatsToJson(expected), RunStartForJson.StatsToJson(geared.stats));
        Assert.True(geared.stats.attackDamage > bare.stats.attackDamage && geared.stats.maxHealth > bare.stats.maxHealth);

        // Two session keys must give two seeds, while repeating a key with the same equipment must
        // give the first seed again, so a retried start cannot draw a new one.
        Assert.NotEqual(bare.Seed, geared.Seed);
        var again = await StartAsync(player, key, [bracer, chest]);
        Assert.Equal(geared.Seed, again.Seed);
        // This is read after three calls under two session keys, so a repeated start that charged
        // a second time would show in the balance.
        Assert.Equal(10, (await player.RecordAsync()).Currencies["EG"]);

        // A client that names no build hears "true", as it always has.
        Assert.Equal("true", (await player.CallOkAsync("StartNewSession", new JsonObject { ["sessionKey"] = Player.SessionKey() }))!.ToJsonString());
    }

    public static TheoryData<string, string, int> RefusedStarts()
    {
        // These names are also the labels of the switch in the test. A name missing there would
        // leave the request valid, and the test would then fail because the start succeeds.
        var cases = new (string Name, int Code)[]
        {
            ("a hero the player does not hold", ErrorCodes.NotOwned),
            ("an item that is not a hero", ErrorCodes.WrongItemKind),
            ("a hero the catalog lacks", ErrorCodes.ItemNotFound),
            ("another player's instance", ErrorCodes.NotOwned),
            ("a perk as equipment", ErrorCodes.WrongItemKind),
            ("two items for one slot", ErrorCodes.InvalidParameters),
            ("a build without its chapter", ErrorCodes.InvalidParameters),
            ("a chapter that does not exist", ErrorCodes.InvalidParameters),
            ("equipment that is not a list of texts", ErrorCodes.InvalidParameters),
            ("a build of 65 characters", ErrorCodes.InvalidParameters),
        };
        var data = new TheoryData<string, string, int>();
        foreach (var store in Stores.Names)
        {
            foreach (var (name, code) in cases)
            {
                data.Add(store, name, code);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(RefusedStarts))]
    public async Task A_start_naming_what_the_player_does_not_hold_is_refused_and_changes_nothing(string store, string name, int code)
    {
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        var other = await Player.CreateAsync(await fixture.GetAsync(store));
        var mine = (await player.RecordAsync()).Inventory;
        string bracer = mine.Single(i => i.ItemId == "iron_bracer").ItemInstanceId;
        string perk = mine.First(i => i.ItemClass == "perk").ItemInstanceId;
        string theirs = (await other.RecordAsync()).Inventory.Single(i => i.ItemId == "iron_bracer").ItemInstanceId;
        // The request is valid as built, with a bracer the player owns. A case alters one field,
        // so the error code can only come from that field.
        var parameters = Start(Player.SessionKey(), [bracer]);
        switch (name)
        {
            case "a hero the player does not hold": parameters["heroId"] = "hero_wizard"; break;
            case "an item that is not a hero": parameters["heroId"] = "iron_bracer"; break;
            case "a hero the catalog lacks": parameters["heroId"] = "hero_nobody"; break;
            case "another player's instance": parameters["equipped"] = new JsonArray(theirs); break;
            case "a perk as equipment": parameters["equipped"] = new JsonArray(perk); break;
            // GiveAsync adds a second bracer to the same player, so both instances are owned and
            // of the right kind and only the shared slot is wrong.
            case "two items for one slot": parameters["equipped"] = new JsonArray(bracer, await state.GiveAsync("iron_bracer")); break;
            case "a build without its chapter": parameters.Remove("chapter"); break;
            case "a chapter that does not exist": parameters["chapter"] = 99; break;
            case "equipment that is not a list of texts": parameters["equipped"] = new JsonArray(1, 2); break;
            case "a build of 65 characters": parameters["build"] = new string('b', 65); break;
        }

        // The snapshot must follow the switch, because the case with two bracers gives the player
        // an item that would otherwise count as a change made by the refused start.
        var before = await state.SnapshotAsync();
        var (status, body) = await player.CallAsync("StartNewSession", parameters);
        Assert.NotEqual(HttpStatusCode.OK, status);
        Assert.Equal(code, (int)body!["errorCode"]!);
        Assert.Equal(before, await state.SnapshotAsync());
    }

    /// <summary>
    /// Builds the raw request rather than a typed one, so that callers can remove a field or give
    /// it a wrong type. The chapter defaults to 1 and the build to "test-build"; a fresh object is
    /// returned on each call and may be edited freely.
    /// </summary>
    internal static JsonObject Start(string key, IEnumerable<string> equipped, int chapter = 1, string? build = null) => new()
    {
        ["sessionKey"] = key,
        ["build"] = build ?? "test-build",
        ["chapter"] = chapter,
        ["heroId"] = "hero_archer",
        ["equipped"] = new JsonArray([.. equipped.Select(e => (JsonNode)e)]),
    };

    /// <summary>
    /// Read gives null when the answer holds no run start, and the exception makes that failure
    /// plain here instead of as a null reference in a later assertion.
    /// </summary>
    private static async Task<RunStartForJson> StartAsync(Player player, string key, IEnumerable<string> equipped) =>
        RunStartForJson.Read(await player.CallOkAsync("StartNewSession", Start(key, equipped))) ?? throw new InvalidOperationException("The start answered no seed.");
}
