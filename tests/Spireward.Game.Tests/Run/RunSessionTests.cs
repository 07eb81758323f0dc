/*
 * Checks the data that outlives a floor: the finish report, experience and levels, the locally
 * saved session, and which failed reports are given up. The report, level and outbox rules are
 * called directly as plain functions. The tests of the needle, the save file and the single
 * controller use a RunWorld, because they need a live LevelManager.
 */
using Spireward.Contracts;
using Spireward.Game.Hero;
using Spireward.Game.Run;

namespace Spireward.Game.Tests.Run;

public class RunSessionTests
{
    private const string Key = "0f8fad5b-d9cb-469f-a165-70867728950e";

    /// <summary>
    /// A floor still being played does not count: floor 8 uncleared reports 7, while floor 30
    /// cleared reports 30.
    /// </summary>
    [Theory]
    [InlineData(1, true, 1)]
    [InlineData(8, false, 7)]
    [InlineData(30, true, 30)]
    [InlineData(30, false, 29)]
    public void TheReportCountsTheLastClearedFloor(int floor, bool clear, int level)
    {
        var report = SessionDataForJson.From(new SessionData { floor = floor, clear = clear, clientKey = Key });
        Assert.Equal(level, report.level);
    }

    [Fact]
    public void TheReportIsCompactJsonInFieldOrderWithTheThirteenCharacterKey()
    {
        var session = new SessionData { chapter = 2, floor = 9, clear = false, sessionGold = 345, bracerMat = 1, legsMat = 2, chestMat = 3, footsMat = 4, helmetMat = 5, clientKey = Key };
        Assert.Equal(36, session.clientKey.Length);
        Assert.Equal(
            "{\"chapter\":2,\"level\":8,\"sessionGold\":345,\"bracerMat\":1,\"legsMat\":2,\"chestMat\":3,\"footsMat\":4,\"helmetMat\":5,\"clientKey\":\"0f8fad5b-d9cb\"}",
            SessionDataForJson.From(session).ToJson());
        // Only the report's key is cut, to its first 13 characters; the session must keep all 36.
        Assert.Equal(Key, session.clientKey);
    }

    /// <summary>
    /// The level is the experience to the power 0.3333, rounded down. Since 0.3333 is slightly
    /// below a third, 8 gives about 1.9999 and stays at level 1, where an exact cube root would
    /// reach 2. The same happens at 27 and 64, so each cube is paired with the number after it.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(8, 1)]
    [InlineData(9, 2)]
    [InlineData(27, 2)]
    [InlineData(28, 3)]
    [InlineData(64, 3)]
    [InlineData(65, 4)]
    public void LevelsUseTheExponentPointThreeThreeThreeThree(int exp, int level)
    {
        Assert.Equal(level, LevelRules.PlayerLevel(exp));
        Assert.InRange(LevelRules.ExperienceBarFill(exp), 0f, 1f);
    }

    [Fact]
    public void TheExperienceNeedleMovesFromOldToNewProgressInRealTimeAndOpensTheLevelUp()
    {
        using var run = new RunWorld();
        run.Start(floor: 1);
        // Game time is stopped, so a needle driven by scaled time would never arrive.
        run.World.Time.TimeScale = 0f;
        var label = run.World.Create("LevelText").AddComponent<Spireward.Engine.UI.Label>();
        var needle = run.World.Create("Needle").AddComponent<Spireward.Engine.UI.Image>();
        // 20 experience is level 2 and 30 is level 3, so this gain crosses a level. The checks
        // below come before any tick, so starting the sequence must already set the label and
        // needle and open the panel.
        var sequence = run.Level.StartSequence(run.Level.EndOfChapterExp(label, needle, 20, 30));
        Assert.Equal("2", label.Text);
        Assert.InRange(needle.FillAmount, LevelRules.ExperienceBarFill(20) - 0.01f, LevelRules.ExperienceBarFill(20));
        Assert.True(run.World.Find("Canvas")!.Find("LevelUpPanel")!.ActiveSelf);
        Assert.Equal("3", run.World.Find("Canvas")!.Find("LevelUpPanel/Exp/Level")!.GetComponent<Spireward.Engine.UI.Label>()!.Text);
        Assert.True(run.World.RunUntil(() => sequence.IsDone, maxFrames: 400));
        Assert.Equal(LevelRules.ExperienceBarFill(30), needle.FillAmount, 4);
        // The label shows the old level until the needle has finished, although the level-up panel
        // names the new one from the start.
        Assert.Equal("3", label.Text);
    }

    [Fact]
    public void SavingDuringTheSkillStoresTheNormalSpeedAndFreesTheHero()
    {
        using var run = new RunWorld();
        // A speed of 0 beside a cached 4.5 is the state during the skill. Saved as it is, the hero
        // would be unable to move after a reload.
        run.Level.sessionData = new SessionData { chapter = 1, floor = 4, clear = true, hero = "hero_archer", clientKey = Key, stats = new HeroStats { movementSpeed = 0f, cachedMS = 4.5f } };
        run.Level.LocalSessionSave();
        // Saving also corrects the stats of the live session, not only those in the file.
        Assert.Equal(4.5f, run.Level.sessionData.stats.movementSpeed);
        var back = run.Level.ReturnLocalSession()!;
        Assert.Equal((4, true, 4.5f), (back.floor, back.clear, back.stats.movementSpeed));
    }

    /// <summary>
    /// Refusals that sending the same report again cannot change (400, 409, 422) drop it. An
    /// expired login, throttling, a server error or no answer at all (status 0) may pass, so the
    /// report is kept.
    /// </summary>
    [Theory]
    [InlineData(409, ErrorCodes.FunctionRefused, true)]
    [InlineData(400, ErrorCodes.InvalidParameters, true)]
    [InlineData(422, ErrorCodes.IdempotencyKeyReused, true)]
    [InlineData(401, ErrorCodes.SessionExpired, false)]
    [InlineData(401, ErrorCodes.NotAuthenticated, false)]
    [InlineData(429, ErrorCodes.TooManyRequests, false)]
    [InlineData(503, ErrorCodes.ServiceUnavailable, false)]
    [InlineData(500, ErrorCodes.InternalError, false)]
    [InlineData(0, ErrorCodes.ConnectionFailed, false)]
    [InlineData(0, ErrorCodes.Timeout, false)]
    public void AKeptReportIsDroppedOnlyWhenTheServerRefusesIt(int status, int code, bool dropped)
    {
        Assert.Equal(dropped, FinishReportOutbox.IsRefusedForGood(new Spireward.Game.Platform.BackendError("ExecuteFunction finishSession", status, "E", code, "")));
    }

    [Fact]
    public void ADamagedOrMissingRunFileReadsAsNone()
    {
        using var run = new RunWorld();
        // Nothing has been saved yet, so this is the missing file; a file cut in half and one of
        // plain text follow.
        Assert.Null(run.Level.ReturnLocalSession());
        run.Level.sessionData = new SessionData { floor = 3, clientKey = Key };
        run.Level.LocalSessionSave();
        var bytes = File.ReadAllBytes(run.Level.RunFilePath);
        File.WriteAllBytes(run.Level.RunFilePath, bytes[..(bytes.Length / 2)]);
        Assert.Null(run.Level.ReturnLocalSession());
        File.WriteAllText(run.Level.RunFilePath, "not a run");
        Assert.Null(run.Level.ReturnLocalSession());
        run.Level.DeleteLocalSession();
        Assert.False(File.Exists(run.Level.RunFilePath));
        // Deleting again with no file there must not throw.
        run.Level.DeleteLocalSession();
    }

    [Fact]
    public void ASecondControllerInTheSameWorldDestroysItself()
    {
        using var run = new RunWorld();
        var second = run.World.Create("Second").AddComponent<LevelManager>();
        run.World.Run(1);
        Assert.Same(run.Level, LevelManager.Of(run.World));
        // Either the component or its whole object may be gone; both count as destroyed.
        Assert.True(second.IsDestroyed || second.SceneObject.IsDestroyed);
    }
}
