using Spireward.Engine.Serialization;
using Spireward.Engine.UI;
using Spireward.Game.Platform;
using Spireward.Game.Run;

namespace Spireward.EndToEnd.Tests.FrontDoor;

/// <summary>A run left unfinished on this device: offered again only while the server still holds it, then resumed or dropped.</summary>
public sealed class SavedRunTests
{
    [Fact]
    public async Task ARunKilledMidChapterIsOfferedAgainAndResumesOnItsFloorWithItsGold()
    {
        await using var game = await FrontDoorWorld.Start();
        string runFile = await KillARunOnFloorThree(game);

        game.Restart();
        game.OpenLogin();
        Assert.True(await game.UntilMenu(), "the menu did not load");
        var panel = game.Menu!.previousProgressPanel!;
        Assert.True(panel.ActiveSelf, "the saved run was not offered");
        Assert.Equal("Chapter 1  ·  Floor 3  ·  <sprite name=\"icon_gold\"> 120", panel.Find("BG/RunText")!.GetComponent<Label>()!.Text);

        panel.Find("BG/ResumeButton")!.GetComponent<Button>()!.OnClick.Invoke();
        var level = LevelManager.Of(game.World)!;
        Assert.True(await game.Until(() => level.character is not null && level.currentLevelHandle is { IsDone: true }), "the run did not resume");
        Assert.Equal((1, 3, 120), (level.sessionData.chapter, level.sessionData.floor, level.sessionData.sessionGold));
        Assert.Null(game.World.Scenes.GetLoaded("MainMenu"));
        Assert.True(File.Exists(runFile));
    }

    [Fact]
    public async Task ARunTheServerNoLongerHoldsIsDeletedAndADroppedOneToo()
    {
        await using var game = await FrontDoorWorld.Start();
        string runFile = await KillARunOnFloorThree(game);

        // Another run started since (say on another device) replaces it on the server.
        var session = BinaryRecords.ReadFile<SessionData>(runFile)!;
        string otherKey = Guid.NewGuid().ToString()[..13];
        bool? started = null;
        game.Backend.ExecuteFunction("StartNewSession", new Dictionary<string, string> { ["sessionKey"] = otherKey }, true, r => started = ServerResult.IsTrue(r), _ => started = false);
        Assert.True(await game.Until(() => started is not null) && started == true);

        game.Restart();
        game.OpenLogin();
        Assert.True(await game.UntilMenu(), "the menu did not load");
        Assert.False(game.Menu!.previousProgressPanel!.ActiveSelf);
        Assert.False(File.Exists(runFile), "the run the server no longer holds was kept");

        // A run the player drops from the panel is deleted as well.
        BinaryRecords.WriteFile(runFile, session);
        game.Menu.PreviousProgress(resume: false);
        Assert.False(File.Exists(runFile));
    }

    [Fact]
    public async Task ARunFileWithAShortKeyIsNotSentAndTheMenuLoads()
    {
        await using var game = await FrontDoorWorld.Start();
        game.OpenLogin();
        Assert.True(await game.UntilMenu());
        string runFile = Path.Combine(game.DataFolder, LevelManager.RunFileName);
        BinaryRecords.WriteFile(runFile, new SessionData { chapter = 1, floor = 2, clientKey = "0123456789ab" });

        game.Restart();
        game.OpenLogin();
        Assert.True(await game.UntilMenu(), "the menu did not load");
        Assert.False(game.Menu!.previousProgressPanel!.ActiveSelf);
        Assert.True(File.Exists(runFile));
        Assert.False(game.World.Log.Contains("checkActiveSession failed"));
    }

    // Plays into chapter 1 from the menu's PLAY button, moves the record on to a cleared floor 3 with 120 gold as
    // the floors would, saves it as a cleared floor does, and leaves the game without ending the run.
    private static async Task<string> KillARunOnFloorThree(FrontDoorWorld game)
    {
        game.OpenLogin();
        Assert.True(await game.UntilMenu(), "the menu did not load");
        game.Menu!.mainCanvas!.Find("Pages/CampaignPage/PlayButton")!.GetComponent<Button>()!.OnClick.Invoke();
        var level = LevelManager.Of(game.World)!;
        Assert.True(await game.Until(() => level.character is not null && level.currentLevelHandle is { IsDone: true }), "the run did not start");
        level.sessionData.floor = 3;
        level.sessionData.sessionGold = 120;
        level.sessionData.clear = true;
        level.LocalSessionSave();
        return level.RunFilePath;
    }
}
