using Spireward.Game.Run;
using Spireward.Play;

namespace Spireward.EndToEnd.Tests.Run;

/// <summary>
/// A run recorded in a game that has been running a while replays in a fresh world to the very report and state
/// hashes the game showed; a recording edited after the fact parts from its replay at the checkpoint after the edit,
/// or claims what the replay did not earn.
/// </summary>
public sealed class RunReplayTests : IClassFixture<RunReplayTests.RecordedRun>
{
    private readonly RecordedRun run;

    public RunReplayTests(RecordedRun run) => this.run = run;

    /// <summary>One bot run of chapter 1 to its end (a frail archer falls within a few minutes), shared by the tests.</summary>
    public sealed class RecordedRun : IDisposable
    {
        public RecordedRun()
        {
            var (recording, world, level) = BotRuns.Record(chapter: 1, "hero_archer", seed: 0x5eed_f00d_1234UL, dodge: true, maxSteps: 20 * 60 * 60,
                BotRuns.Hero("hero_archer", health: 260, attackDamage: 90));
            Recording = recording;
            ReportJson = level.LastReport?.ToJson();
            ReportKey = level.LastReport?.clientKey;
            KeptFiles = RunRecordings.List(world);
            KeptBytes = KeptFiles.Count > 0 ? File.ReadAllBytes(KeptFiles[0]) : [];
            world.Dispose();
        }

        public RunRecording Recording { get; }

        public string? ReportJson { get; }

        public string? ReportKey { get; }

        public IReadOnlyList<string> KeptFiles { get; }

        public byte[] KeptBytes { get; }

        public void Dispose()
        {
        }
    }

    [Fact]
    public async Task TheRecordingOfAFinishedRunReplaysToItsReportAndEveryCheckpointOnSeveralThreadsAtOnce()
    {
        var recording = run.Recording;
        Assert.True(recording.Claimed.Ended, "the bot's run did not end");
        Assert.True(recording.Checkpoints.Count > 3, $"only {recording.Checkpoints.Count} checkpoints");
        Assert.True(recording.Claimed.Floors >= 2 && recording.Claimed.Gold > 0, recording.Claimed.ToString());

        // The client kept the same bytes in its replays folder; they decode to the same recording.
        Assert.Single(run.KeptFiles);
        var kept = RunRecording.FromBytes(run.KeptBytes);
        Assert.Equal(recording.ToBytes(), kept.ToBytes());

        var replays = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Task.Run(() => RunReplayer.Replay(kept))));
        foreach (var result in replays)
        {
            Assert.Null(result.FirstDivergentStep);
            Assert.Equal(recording.Claimed, result.Earned);
            // The game's own report, but for the run key, which only the live run knew.
            result.Report.clientKey = run.ReportKey!;
            Assert.Equal(run.ReportJson, result.Report.ToJson());
            Assert.True(result.Agrees(recording));
            Assert.InRange(result.PlayedSeconds, 10.0, result.StepsPlayed / 60.0);
        }
    }

    [Fact]
    public void ARunResumedFromItsRunFileInAnotherGameReplaysWholeFromItsStart()
    {
        // The game is closed on floor 6, mid-fight: what it played since floor 5 was cleared is lost with it.
        string runFile = Path.Combine(Path.GetTempPath(), "spireward-resume-" + Guid.NewGuid().ToString("N"));
        var (_, first, firstLevel) = BotRuns.Record(chapter: 1, "hero_archer", seed: 0x5eed_f00d_1234UL, dodge: true, maxSteps: 20 * 60 * 60,
            BotRuns.Hero("hero_archer", health: 260, attackDamage: 90), stopWhen: l => l.sessionData is { floor: 6, clear: false } && l.enemies.Count > 0);
        File.Copy(firstLevel.RunFilePath, runFile);
        first.Dispose();

        var (recording, second, _) = BotRuns.Resume(runFile, menuSeed: 5, dodge: true, maxSteps: 20 * 60 * 60);
        second.Dispose();
        File.Delete(runFile);
        var resume = Assert.Single(recording.Resumes);
        Assert.True(recording.Checkpoints.Any(c => c.Step < resume.Step) && recording.Checkpoints.Any(c => c.Step > resume.Step), "the checkpoints do not span the resumption");
        Assert.True(recording.Claimed.Ended && recording.Claimed.Floors > 6, recording.Claimed.ToString());

        var result = RunReplayer.Replay(RunRecording.FromBytes(recording.ToBytes()));
        Assert.Null(result.FirstDivergentStep);
        Assert.Equal(recording.Claimed, result.Earned);

        // Going on from another record than the replay's own save (a run file edited before the resumption) is found there.
        var forged = recording with { Resumes = [resume with { Saved = resume.Saved ^ 1 }] };
        Assert.Equal(resume.Step, RunReplayer.Replay(forged).FirstDivergentStep);
    }

    public static TheoryData<string> Edits => ["moved for a second", "another seed", "an ability not offered", "more gold claimed", "one more floor claimed", "more material claimed"];

    [Theory]
    [MemberData(nameof(Edits))]
    public void AnEditedRecordingPartsFromItsReplay(string edit)
    {
        var original = run.Recording;
        var log = InputLog.Decode(original.InputLog);
        int fightStep = original.Checkpoints[^2].Step + 5;
        var draft = log.Events.First(e => e.Kind == InputEventKind.Draft);
        var edited = edit switch
        {
            // A step aside the player never took (as a client that dodged a hit after the fact would log it).
            "moved for a second" => original with { InputLog = Rebuild(log, (step, axes) => step >= fightStep && step < fightStep + 60 ? (1f, 0f) : axes, null) },
            "another seed" => original with { Seed = original.Seed + 1 },
            "an ability not offered" => original with { InputLog = Rebuild(log, null, e => e == draft ? e with { Value = (e.Value + 1) % 17 } : e) },
            "more gold claimed" => original with { Claimed = original.Claimed with { Gold = original.Claimed.Gold + 100 } },
            "one more floor claimed" => original with { Claimed = original.Claimed with { Floors = original.Claimed.Floors + 1 } },
            "more material claimed" => original with { Claimed = original.Claimed with { HelmetMat = original.Claimed.HelmetMat + 1 } },
            _ => throw new ArgumentOutOfRangeException(nameof(edit)),
        };

        var result = RunReplayer.Replay(RunRecording.FromBytes(edited.ToBytes()));
        Assert.False(result.Agrees(edited));
        switch (edit)
        {
            case "moved for a second":
                // Found at the first checkpoint from the edit on (a step's checkpoint sees its input): within ten seconds of play.
                Assert.Equal(original.Checkpoints.First(c => c.Step >= fightStep).Step, result.FirstDivergentStep);
                break;
            case "another seed":
                Assert.Equal(0, result.FirstDivergentStep);
                break;
            case "an ability not offered":
                Assert.Equal(original.Checkpoints.First(c => c.Step >= draft.Step).Step, result.FirstDivergentStep);
                break;
            default:
                // The play itself is untouched: every checkpoint agrees, and the replay earns what the game showed.
                Assert.Null(result.FirstDivergentStep);
                Assert.Equal(original.Claimed, result.Earned);
                break;
        }
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("truncated")]
    [InlineData("a byte changed")]
    [InlineData("another format")]
    [InlineData("not a recording")]
    public void DamagedBytesAreRefused(string damage)
    {
        byte[] bytes = run.Recording.ToBytes();
        byte[] damaged = damage switch
        {
            "empty" => [],
            "truncated" => bytes[..(bytes.Length / 2)],
            "a byte changed" => Flip(bytes, bytes.Length / 3),
            "another format" => Flip(bytes, 4),
            "not a recording" => "{\"chapter\":1}"u8.ToArray(),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
        Assert.Throws<InvalidDataException>(() => RunRecording.FromBytes(damaged));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    // The log again, step by step, with its axes and choices passed through the edits.
    private static byte[] Rebuild(InputLog log, Func<int, (float, float), (float, float)>? axes, Func<InputEvent, InputEvent>? choice)
    {
        var rebuilt = new InputLog();
        int next = 0;
        for (int step = 0; step <= log.Steps; step++)
        {
            for (; next < log.Events.Count && log.Events[next].Step == step; next++)
            {
                var e = choice?.Invoke(log.Events[next]) ?? log.Events[next];
                rebuilt.Note(e.Kind, e.Value);
            }

            if (step < log.Steps)
            {
                var (h, v) = axes?.Invoke(step, log.AxesAt(step)) ?? log.AxesAt(step);
                rebuilt.Record(h, v);
            }
        }

        return rebuilt.Encode();
    }
}
