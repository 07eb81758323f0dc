/*
 * Checks what a fresh account holds once its profile has been set up, and that the set-up pays out
 * a single time. Each test runs once per store from Stores.All, takes the server for that store
 * from the shared fixture and creates its own player, so tests on one server do not disturb each
 * other. The first test reads a finished profile and repeats the set-up; the second creates the
 * account with setUp: false and races ten set-up calls.
 */
using System.Text.Json;
using Spireward.Backend.Tests.Support;

namespace Spireward.Backend.Tests;

public sealed class NewPlayerTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private static readonly string[] Perks =
    [
        "perk_equipmentbonus", "perk_power", "perk_vitality", "perk_strongmind", "perk_quicksteps",
        "perk_agility", "perk_lifesteal", "perk_dodge", "perk_idlebonus",
    ];

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Starting_profile_holds_what_the_menu_reads_and_is_granted_once(string store)
    {
        var server = await fixture.GetAsync(store);
        var player = await Player.CreateAsync(server);
        var record = await player.RecordAsync();

        Assert.Contains(record.Inventory, i => i.ItemId == "perk_bundle");
        // Assert.Single fails on zero matches and on two, so this also catches a hero granted
        // twice.
        var hero = Assert.Single(record.Inventory, i => i.ItemId == "hero_archer");
        Assert.Equal("1", hero.CustomData!["Level"]);
        foreach (var perk in Perks)
        {
            Assert.Equal("1", Assert.Single(record.Inventory, i => i.ItemId == perk).CustomData!["Level"]);
        }

        var bracer = Assert.Single(record.Inventory, i => i.ItemClass == "equipment" && i.ItemId.EndsWith("_bracer", StringComparison.Ordinal));
        Assert.Equal("Common", bracer.CustomData!["Rarity"]);
        Assert.Equal(20, record.Currencies["EG"]);
        Assert.True(record.Currencies["GD"] > 0 && record.Currencies["GM"] > 0);
        // Zero seconds to recharge means that 20 EG is a full balance.
        Assert.Equal(0, record.RechargeSeconds["EG"]);
        // A new player has no EXP statistic at all; PlayerLevel reads that absence as level 1,
        // whereas a stored 0 would give level 0.
        Assert.DoesNotContain(record.Statistics, s => s.Name == "EXP");

        Assert.Equal("{\"Chapter\":1,\"Level\":0}", record.ReadOnlyData["ChapterData"].Value);
        using (var daily = JsonDocument.Parse(record.ReadOnlyData["daily_pack"].Value))
        {
            Assert.Equal(server.Clock.GetUtcNow(), DateTimeOffset.Parse(daily.RootElement.GetProperty("timestamp").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(0, daily.RootElement.GetProperty("packs").GetArrayLength());
        }

        Assert.Equal("{\"packs\":[]}", record.ReadOnlyData["chapter_pack"].Value);
        var golden = DateTime.Parse(record.ReadOnlyData["golden_chest_timestamp"].Value, System.Globalization.CultureInfo.InvariantCulture);
        // Backdated by 24 hours, the golden chest interval, so the first free chest is ready at
        // once.
        Assert.Equal(24, (server.Clock.GetUtcNow().UtcDateTime - golden).TotalHours, precision: 3);
        Assert.Equal("10", record.TitleData["Max_Chapter"]);
        Assert.Contains("ChapterAchievementRewards", record.TitleData.Keys);

        // A repeated set-up succeeds but answers false, and the counts and balances below must not
        // move.
        Assert.Equal("false", (await player.CallOkAsync("setNewUserData"))!.ToJsonString());
        var after = await player.RecordAsync();
        Assert.Equal(record.Inventory.Count, after.Inventory.Count);
        Assert.Equal(record.Currencies, after.Currencies);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Ten_concurrent_set_ups_of_one_new_profile_grant_the_starting_profile_once(string store)
    {
        var player = await Player.CreateAsync(await fixture.GetAsync(store), setUp: false);

        var results = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => player.CallOkAsync("setNewUserData")));

        // One call wins with true and the other nine get a plain false, not an error.
        Assert.Single(results, r => r!.ToJsonString() == "true");
        Assert.Equal(9, results.Count(r => r!.ToJsonString() == "false"));
        var record = await player.RecordAsync();
        Assert.Single(record.Inventory, i => i.ItemId == "perk_bundle");
        Assert.Single(record.Inventory, i => i.ItemId == "hero_archer");
        // Exact balances reveal a second grant that the item checks could miss.
        Assert.Equal(1000, record.Currencies["GD"]);
        Assert.Equal(100, record.Currencies["GM"]);
    }
}
