using System.Globalization;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.EndToEnd.Tests.FrontDoor;
using Spireward.EndToEnd.Tests.Run;
using Spireward.Game.Platform;
using Spireward.Game.Profile;
using Spireward.Game.Run;
using Spireward.Game.Tutorial;
using Spireward.Play;

namespace Spireward.EndToEnd.Tests.Journey;

/// <summary>
/// The whole game as one loop, headless, against the real back-end: a new player signs in, gets the starting profile,
/// plays the tutorial through and lands in the menu; a run started from the campaign page is fought to its end and the
/// player is back in the menu; the next start is a returning player's, straight to the menu. At every arrival in the
/// menu, what it shows is what the server holds.
/// </summary>
public sealed class FirstSessionTests
{
    [Fact]
    public async Task ANewPlayerWalksFromTheLoginThroughTheTutorialAndARunBackToTheMenuAndReturnsToIt()
    {
        await using var game = await FrontDoorWorld.Start(gameClock: true);
        game.OpenLogin();
        Assert.True(await game.Until(() => game.World.FindComponent<TutorialController>() is not null), "the new player was not sent to the tutorial");
        var server = await ServerProfile();
        Assert.Contains(server.Record.Inventory, i => i.ItemId == PlayerData.StarterBundleId);
        Assert.Null(game.Menu);

        Assert.True(await game.UntilMenu(), "the tutorial did not lead to the menu");
        var lessons = game.World.Log.Entries.Where(e => e.Message.StartsWith("Tutorial step ", StringComparison.Ordinal)).Select(e => e.Message[..15]);
        Assert.Equal(["Tutorial step 0", "Tutorial step 1", "Tutorial step 2", "Tutorial step 3"], lessons);
        Assert.Null(game.World.Scenes.GetLoaded(TutorialController.SceneName));
        var first = await AssertTheMenuShowsTheServersProfile(game);
        Assert.Equal(CurrencyCodes.EnergyCap, first.Energy);

        // A run from the campaign page, fought to its end: the chapter cleared or the hero fallen for good.
        var runStarted = game.Clock!.GetUtcNow();
        game.Menu!.mainCanvas!.Find("Pages/CampaignPage/PlayButton")!.GetComponent<Button>()!.OnClick.Invoke();
        var level = LevelManager.Of(game.World)!;
        Assert.True(await game.Until(() => level.character is not null && level.currentLevelHandle is { IsDone: true }, 30), "the run did not start");
        var player = new ScriptedPlayer(game.World, level);
        var panel = game.World.Find("Canvas")!.Find("EndOfChapterPanel")!;
        Assert.True(await WorldSteps.UntilPlayed(game.World, () => panel.ActiveSelf, ChapterRunTests.RunGameSeconds, player.Play), $"the run did not end in {ChapterRunTests.RunGameSeconds / 60} minutes of play: floor {level.sessionData.floor} (draft {DraftState()}, fade {game.World.Find("NewFloorPanel")?.GetComponent<Image>()?.Enabled}, {level.currentLevelHandle?.Key}, clear {level.sessionData.clear}, time scale {game.World.Time.TimeScale}, respawn offered {level.RespawnOffered}), hero at {level.character?.Transform.Position} with {level.sessionData.stats.health} health, enemies {string.Join(", ", level.enemies.Select(e => $"{e.Name} at {e.Transform.Position}"))}");
        player.Stop();
        var run = level.sessionData;
        Assert.True(await game.Until(() => panel.Find("Taptocontinue")!.ActiveSelf, 20), "the server did not answer the finish report");

        // The server replays the run before it credits it.
        var note = panel.Find("ReportWaiting")!;
        Assert.True(await game.Until(() => !note.ActiveSelf, 60), "the replay did not credit the run: " + note.GetComponent<Label>()!.Text);
        panel.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(await game.Until(() => game.Menu is { IsReady: true } && !level.loadingMainMenu, 20), "the end panel did not lead back to the menu");

        var after = await AssertTheMenuShowsTheServersProfile(game);
        Assert.Equal(first.Gold + run.sessionGold, after.Gold);
        // The run took its energy; a point comes back every step of the recharge while the run and its replay take their time.
        int recharged = (int)((game.Clock!.GetUtcNow() - runStarted).TotalSeconds / EnergyRules.StepSeconds) + 1;
        Assert.InRange(after.Energy, first.Energy - PlayerData.RunEnergyCost, first.Energy - PlayerData.RunEnergyCost + recharged);
        Assert.True(after.Experience > first.Experience, "the run brought no experience");
        Assert.Equal((1, run.clear ? run.floor : run.floor - 1), after.Chapter);
        Assert.DoesNotContain(game.World.Log.Entries, e => e.Level == LogLevel.Error);

        // The next start: the same player, no tutorial, the same menu.
        game.Restart();
        game.OpenLogin();
        bool tutorialSeen = false;
        Assert.True(await game.Until(() => game.Menu is { IsReady: true }, 20, () => tutorialSeen |= game.World.FindComponent<TutorialController>() is not null), "the returning player did not reach the menu");
        Assert.False(tutorialSeen, "the returning player was sent to the tutorial again");
        var returning = await AssertTheMenuShowsTheServersProfile(game);
        Assert.Equal(after with { Energy = returning.Energy }, returning);
        Assert.InRange(returning.Energy, after.Energy, CurrencyCodes.EnergyCap);
        Assert.DoesNotContain(game.World.Log.Entries, e => e.Level == LogLevel.Error);

        string DraftState() => game.World.Find(Spireward.Game.Abilities.Abilities.ObjectName)?.GetComponent<Spireward.Game.Abilities.Abilities>() is { } d ? $"open {d.IsOpen} spinning {d.Spinning}" : "none";

        async Task<(PlayerRecord Record, ChapterDataForJson Chapter)> ServerProfile()
        {
            PlayerRecord? record = null;
            BackendError? failure = null;
            game.Backend.GetPlayerRecord(r => record = r, e => failure = e);
            Assert.True(await game.Until(() => record is not null || failure is not null, 10), "the server did not answer");
            Assert.Null(failure);
            string? chapter = record!.ReadOnlyData.TryGetValue("ChapterData", out var entry) ? entry.Value : null;
            return (record, chapter is null ? new ChapterDataForJson() : ServerResult.ParseText<ChapterDataForJson>(chapter) ?? new ChapterDataForJson());
        }

        // Compares the menu's top bar and its copy of the profile with a fresh answer of the server, and answers the figures.
        async Task<Figures> AssertTheMenuShowsTheServersProfile(FrontDoorWorld world)
        {
            var menu = world.Menu!;
            var (record, chapter) = await ServerProfile();
            int Currency(string code) => record.Currencies.GetValueOrDefault(code);
            int exp = record.Statistics.FirstOrDefault(s => s.Name == "EXP")?.Value ?? 1;
            var c = CultureInfo.InvariantCulture;
            Assert.Equal(Currency(CurrencyCodes.Gold).ToString(c), menu.goldText!.Text);
            Assert.Equal(Currency(CurrencyCodes.Gems).ToString(c), menu.gemText!.Text);
            Assert.Equal(PlayerData.EnergyLabel(Currency(CurrencyCodes.Energy)), menu.energyText!.Text);
            Assert.Equal(LevelRules.PlayerLevel(exp).ToString(c), menu.playerLevelText!.Text);
            Assert.Equal(LevelRules.ExperienceBarFill(exp), menu.expBarNeedle!.FillAmount, 5);
            foreach (string material in ItemTypes.MaterialIds)
            {
                int held = record.Inventory.FirstOrDefault(i => i.ItemId == material)?.RemainingUses ?? 0;
                Assert.True(held == menu.userCurrencies[material], $"{material}: the server holds {held}, the menu {menu.userCurrencies[material]}");
            }

            Assert.Equal((chapter.Chapter, chapter.Level), (menu.chapterDataRecord.Chapter, menu.chapterDataRecord.Level));
            var materials = string.Join(",", ItemTypes.MaterialIds.Select(m => menu.userCurrencies[m]));
            return new Figures(Currency(CurrencyCodes.Gold), Currency(CurrencyCodes.Gems), Currency(CurrencyCodes.Energy), exp, materials, (chapter.Chapter, chapter.Level));
        }
    }

    /// <summary>
    /// Record equality compares by value, which is why the materials are joined into one string: a
    /// list would compare by reference, and equal amounts would differ.
    /// </summary>
    private sealed record Figures(int Gold, int Gems, int Energy, int Experience, string Materials, (int Chapter, int Level) Chapter);
}
