using Spireward.Backend.Hosting;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Abilities;
using Spireward.Game.Content;
using Spireward.Game.Content.Monetisation;
using Spireward.Game.Monetisation;
using Spireward.Game.Platform;
using Spireward.Game.Profile;
using Spireward.Game.Run;
using DraftPanel = Spireward.Game.Abilities.Abilities;
using Spireward.Play;

namespace Spireward.EndToEnd.Tests.Run;

/// <summary>
/// A whole run of chapter 1, headless, against the real back-end on a temporary SQLite file. The mobs,
/// bosses and traps fight back. A scripted player takes the first ability of every draft, doubles
/// floor 1's gold chest with an advertisement, stands to shoot, steps out of the way of what is about to
/// hit it, walks round the traps to each exit, and gets up once by watching an advertisement when it
/// falls. The run ends at the end panel, cleared or dead, is reported once, and the profile then holds
/// exactly what the run reported.
/// </summary>
public sealed class ChapterRunTests
{
    private const float Frame = WorldSteps.Frame;

    /// <summary>How much play a whole chapter run may take before the test calls it stuck.</summary>
    public const double RunGameSeconds = 30 * 60;

    [Fact]
    public async Task TheScriptedPlayerFightsChapterOneToItsEndAndTheServerCreditsExactlyWhatTheRunReported()
    {
        string work = Directory.CreateTempSubdirectory("spireward-run-").FullName;
        using var world = new World(new WorldOptions { Seed = 5, InMemoryPrefs = true, DataFolder = Path.Combine(work, "data") });
        // The game plays faster than real time here, so the server's clock follows the game's.
        var clock = new GameClock(world);
        await using var platform = await TestPlatform.StartAsync(clock: clock, adSeconds: 0.5, loadSeconds: 0.05);
        await using var server = await EmbeddedServer.StartAsync(Path.Combine(work, "server.sqlite"), TestPlatform.ServerSettings(platform), clock);
        GameContent.Register(world);
        using var backend = new BackendClient(server.BaseUrl, world.MainThread);
        GameServices.Of(world).Backend = backend;
        using var platformClient = new PlatformClient(platform.BaseUrl, backend.PlatformTokenAsync);
        using var ads = new DesktopAdNetwork(world, new AdNetworkSettings { InitializeDelay = TimeSpan.Zero }, () => backend.PlayerId, platformClient);
        var adManager = AdManager.Create(world, ads, AdContent.BuildNotReadyNotice());
        try
        {
            world.Scenes.LoadNow("MainMenu");
            string? failure = null;
            RunStarter.StartRun(world, 1, why => failure = why);
            var level = RunStarter.Controller(world);
            Assert.True(await Until(world, () => level.character is not null || failure is not null, 30), "the run did not start");
            Assert.Null(failure);
            var before = await Profile(world, backend);

            // Floor 1: the draft, then the gold chest, doubled by an advertisement watched to its end.
            var player = new ScriptedPlayer(world, level, adManager);
            Assert.True(await Until(world, () => player.Drafts == 1, 20, player.Play), "the floor 1 draft did not open");
            var chest = world.FindComponent<GoldChest>()!;
            Assert.True(await Until(world, () => chest.Offering, 20, () => player.WalkTo(chest.Transform.Position)), "the chest was not reached");
            player.Stop();
            Assert.True(await Until(world, () => adManager.rewardedAd?.IsLoaded() == true, 10), "no advertisement loaded");
            world.Find(DraftPanel.ObjectName)!.Find("WatchAdButton")!.GetComponent<Button>()!.OnClick.Invoke();
            Assert.True(await Until(world, () => level.sessionData.chestClaimed, 20, player.WatchAds), "the doubled chest was not paid");
            Assert.Equal(2 * chest.goldToReward, level.sessionData.sessionGold);

            // The rest of the chapter, floor by floor, until the hero falls for good or the last exit is reached.
            var panel = world.Find("Canvas")!.Find("EndOfChapterPanel")!;
            bool ended = await WorldSteps.UntilPlayed(world, () => panel.ActiveSelf, RunGameSeconds, player.Play);
            Assert.True(ended, $"the run did not end in {RunGameSeconds / 60} minutes of play: floor {level.sessionData.floor} ({level.currentLevelHandle?.Key}, clear {level.sessionData.clear}, time scale {world.Time.TimeScale}, respawn offered {level.RespawnOffered}), hero at {level.character?.Transform.Position} with {level.sessionData.stats.health} health, enemies {string.Join(", ", level.enemies.Select(e => $"{e.Name} at {e.Transform.Position}"))}");
            player.Stop();

            var session = level.sessionData;
            int floor = session.floor;
            bool cleared = floor == level.chapterData.TOTAL_FLOORS && session.clear;
            Assert.True(level.RunEnded);
            Assert.True(cleared || session.stats.health <= 0f, "the run ended with the chapter cleared or the hero dead");
            Assert.True(player.FloorsSeen >= 2, "the player got past the first floor");
            Assert.True(player.DamageTaken > 0f || player.EvasiveFrames > 0, "the enemies fought: they hurt the hero or made it step aside");
            int draftFloors = Enumerable.Range(1, floor).Count(f => FloorFlow.IsDraftFloor(level.chapterData, f));
            Assert.True(player.Drafts >= draftFloors, $"{player.Drafts} drafts were chosen in, on {draftFloors} draft floors up to floor {floor}");
            Assert.Equal(player.Drafts, session.heroPowerups.Sum(a => a.currentStack));
            Assert.True(session.respawned || cleared, "a fallen hero got up once before the run ended");

            Assert.True(await Until(world, () => panel.Find("Taptocontinue")!.ActiveSelf, 20), "the server did not answer the finish report");

            // The server replays the run's recording before it credits it: the panel says so, then shows the credit.
            var note = panel.Find("ReportWaiting")!;
            Assert.Equal(FinishReportOutbox.CheckingText, note.GetComponent<Label>()!.Text);
            Assert.True(await Until(world, () => !note.ActiveSelf, 60), $"the replay did not credit the run: {note.GetComponent<Label>()!.Text} ({string.Join("; ", world.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message))})");
            Assert.Equal(!cleared, panel.Find("GameOverImage")!.ActiveSelf);
            Assert.Equal(floor.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.Find("FloorText")!.GetComponent<Label>()!.Text);
            Assert.Equal($"x{session.sessionGold}", panel.Find("Gold/Qty")!.GetComponent<Label>()!.Text);

            panel.GetComponent<Button>()!.OnClick.Invoke();
            PlayerData? menu = null;
            Assert.True(await Until(world, () => (menu = world.Find("Script")?.GetComponent<PlayerData>()) is { IsReady: true } && !level.loadingMainMenu, 20), "the profile did not reload");
            Assert.DoesNotContain(world.Scenes.Loaded, s => s.Name == "Main");

            var currencies = menu!.userCurrencies;
            Assert.Equal(before.Gold + session.sessionGold, currencies["GD"]);
            Assert.Equal(before.Materials["um_bracer"] + session.bracerMat, currencies["um_bracer"]);
            Assert.Equal(before.Materials["um_chest"] + session.chestMat, currencies["um_chest"]);
            Assert.Equal(before.Materials["um_helmet"] + session.helmetMat, currencies["um_helmet"]);
            Assert.Equal(before.Materials["um_legs"] + session.legsMat, currencies["um_legs"]);
            Assert.Equal(before.Materials["um_foot"] + session.footsMat, currencies["um_foot"]);
            Assert.True(menu.Experience > before.Experience, "the run brought experience");

            // The chapter's progress counts the floors cleared: a death counts the floors before it.
            Assert.Equal((1, session.clear ? floor : floor - 1), (menu.chapterDataRecord.Chapter, menu.chapterDataRecord.Level));
            Assert.Null(level.ReturnLocalSession());
            Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            await server.StopAsync();
        }
    }

    // Frames with a short real pause now and then, so the server's answers can arrive between them.
    private static Task<bool> Until(World world, Func<bool> condition, double seconds, Action? everyFrame = null) =>
        WorldSteps.Until(world, condition, seconds, everyFrame);

    private static async Task<(int Gold, int Experience, Dictionary<string, int> Materials)> Profile(World world, BackendClient backend)
    {
        PlayerRecord? record = null;
        backend.GetPlayerRecord(r => record = r, e => throw new InvalidOperationException(e.GenerateErrorReport()));
        Assert.True(await Until(world, () => record is not null, 10), "the profile did not arrive");
        var materials = ItemTypes.MaterialIds.ToDictionary(id => id, id => record!.Inventory.FirstOrDefault(i => i.ItemId == id)?.RemainingUses ?? 0);
        return (record!.Currencies.GetValueOrDefault("GD"), record.Statistics.FirstOrDefault(s => s.Name == "EXP")?.Value ?? 0, materials);
    }
}
