using Spireward.Engine;
using Spireward.Game.Content;

namespace Spireward.Game.Run;

/// <summary>What a replay of a recorded run earned, and where it parted from the recording.</summary>
public sealed record RunReplayResult(
    SessionDataForJson Report,
    RunOutcome Earned,
    int? FirstDivergentStep,
    int StepsPlayed,
    double PlayedSeconds,
    bool BuildMatches)
{
    /// <summary>True when the replay applied the log's doubled claim of the gold chest (the claim an advertisement pays).</summary>
    public bool ChestDoubled { get; init; }

    /// <summary>True when the replayed run reached its end (the end panel) within its log.</summary>
    public bool Ended => Earned.Ended;

    /// <summary>True when every checkpoint agreed and the replay earned exactly what <paramref name="recording"/> claims.</summary>
    public bool Agrees(RunRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        return BuildMatches && FirstDivergentStep is null && Earned == recording.Claimed;
    }
}

/// <summary>
/// Replays a recorded run in a world of its own, headless, with the game's own code and content: no server, no
/// advertisement, no window. The world starts on the recording's clocks, the run on its seed and its hero's stats;
/// each step gets the log's axes, and the log's choices are applied before the step they were noted at. The result is
/// the finish report the game itself built at the run's end, with the first checkpoint that disagreed. Replays share
/// nothing, so several may run at once on different threads.
/// </summary>
public static class RunReplayer
{
    /// <summary>The longest log replayed: three hours of steps; a longer one is a forgery or a run left open.</summary>
    public const int MaxSteps = 3 * 60 * 60 * 60;

    /// <summary>True in a world that replays a recording: its choices come from the log, and it calls no server.</summary>
    public static bool IsReplaying(World world) => RunPlayback.Of(world) is not null;

    /// <summary>
    /// Replays <paramref name="recording"/> headlessly to its end (or its log's); <paramref name="cancel"/> stops it
    /// between steps. A run resumed from its run file goes on, at each resumption, in a fresh world of its own, from the
    /// record the replay itself saved there, as the resumed game went on in a fresh process.
    /// </summary>
    public static RunReplayResult Replay(RunRecording recording, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(recording);
        var world = NewWorld();
        try
        {
            var playback = RunPlayback.Start(world, recording);
            while (true)
            {
                while (!playback.Finished && !playback.ResumeDue)
                {
                    cancel.ThrowIfCancellationRequested();
                    playback.BeforeStep();
                    world.Step();
                }

                if (!playback.ResumeDue)
                {
                    return playback.Result();
                }

                var next = NewWorld();
                playback = playback.ResumeIn(next);
                world.Dispose();
                world = next;
            }
        }
        finally
        {
            world.Dispose();
        }
    }

    private static World NewWorld()
    {
        var world = new World(new WorldOptions { InMemoryPrefs = true });
        GameContent.Register(world);
        return world;
    }
}

/// <summary>
/// A recording played back in a world, one step at a time: headless by <see cref="RunReplayer.Replay"/>, in the
/// window by <c>--replay</c>. Call <see cref="BeforeStep"/> before each of the world's steps until <see cref="Finished"/>
/// (or, for a resumed run, <see cref="ResumeDue"/>, where <see cref="ResumeIn"/> goes on in another world).
/// </summary>
public sealed class RunPlayback
{
    // Any run key will do: the server knows the run by its own.
    private const string ReplayRunKey = "00000000-0000-0000-0000-000000000000";

    private readonly World world;
    private readonly InputLog log;
    private readonly LevelManager level;
    private readonly List<(int Steps, ulong Digest, byte[] Record)> saves = [];
    private int nextEvent;
    private int nextResume;
    private int checkpointsMatched;
    private int? divergentStep;
    private bool chestDoubled;

    private RunPlayback(World world, RunRecording recording, InputLog log, LevelManager level)
    {
        this.world = world;
        Recording = recording;
        this.log = log;
        this.level = level;
    }

    public RunRecording Recording { get; }

    /// <summary>The index of the next step to play.</summary>
    public int Step { get; private set; }

    /// <summary>The run controller the recording plays on.</summary>
    public LevelManager Level => level;

    /// <summary>
    /// True once the run has ended, or its log is played out: a run that ended plays one step past its log, where its
    /// end came (the run's last step is not recorded), one recorded in the middle stops where its log does.
    /// </summary>
    public bool Finished => level.RunEnded || Step >= Math.Min(log.Steps + (Recording.Claimed.Ended ? 1 : 0), RunReplayer.MaxSteps);

    /// <summary>
    /// True when the run was resumed here: the step of the save it went on from has been played (that step's save may
    /// come inside it), and the rest of the log plays in another world (<see cref="ResumeIn"/>).
    /// </summary>
    public bool ResumeDue => nextResume < Recording.Resumes.Count && Step > Recording.Resumes[nextResume].Step;

    /// <summary>The first step at which the replay's checkpoints parted from the recording's, so far.</summary>
    public int? FirstDivergentStep => divergentStep;

    /// <summary>The playback of <paramref name="world"/>, if it replays a recording.</summary>
    public static RunPlayback? Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Find<RunPlayback>();
    }

    /// <summary>
    /// Makes <paramref name="world"/> (fresh, with the game's content) play <paramref name="recording"/>: its clocks are
    /// set to the recording's, and the run starts in the first step's first phase, where a server's answer starts it.
    /// </summary>
    public static RunPlayback Start(World world, RunRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        var session = new SessionData
        {
            chapter = recording.Chapter,
            floor = 1,
            hero = recording.HeroId,
            stats = recording.StartStats.Copy(),
            clientKey = ReplayRunKey,
            seed = recording.Seed,
        };
        return Begin(world, recording, InputLog.Decode(recording.InputLog), session, recording.StartClock);
    }

    /// <summary>
    /// Goes on with the resumed run in <paramref name="next"/> (fresh, with the game's content), from the record this
    /// playback's world saved at the resumption, as the resumed game read it from its run file. A save that does not
    /// match the one the run went on from is a divergence at that step.
    /// </summary>
    public RunPlayback ResumeIn(World next)
    {
        ArgumentNullException.ThrowIfNull(next);
        var resume = Recording.Resumes[nextResume];
        var match = saves.LastOrDefault(s => s.Steps == resume.Step && s.Digest == resume.Saved);
        if (match.Record is null)
        {
            divergentStep = Math.Min(divergentStep ?? int.MaxValue, resume.Step);
            match = saves.LastOrDefault(s => s.Steps == resume.Step);
        }

        var saved = match.Record is null ? null : Engine.Serialization.BinaryRecords.Read<SessionData>(new MemoryStream(match.Record));
        var session = saved ?? level.sessionData;
        session.clientKey = ReplayRunKey;
        var playback = Begin(next, Recording, log, session, resume.Clock);
        playback.Step = resume.Step;
        playback.nextEvent = resume.Events;
        playback.nextResume = nextResume + 1;
        playback.checkpointsMatched = 0;
        playback.divergentStep = divergentStep;
        playback.chestDoubled = chestDoubled;
        return playback;
    }

    private static RunPlayback Begin(World world, RunRecording recording, InputLog log, SessionData session, ClockState clock)
    {
        ArgumentNullException.ThrowIfNull(world);
        var level = RunStarter.Controller(world);
        var playback = world.Services.Add(new RunPlayback(world, recording, log, level));
        world.RestoreClock(clock);
        world.MainThread.Post(() => level.LoadMainScene(session, []));
        return playback;
    }

    /// <summary>The run file was just written with <paramref name="record"/>: kept when a resumption of the recording went on from a save of its length.</summary>
    internal void KeepSave(SessionData record, string path)
    {
        int steps;
        try
        {
            steps = InputLog.FromText(record.inputLog).Steps;
        }
        catch (InvalidDataException)
        {
            return;
        }

        if (Recording.Resumes.Any(r => r.Step == steps) && File.Exists(path))
        {
            byte[] bytes = File.ReadAllBytes(path);
            ulong digest = Engine.Serialization.BinaryRecords.Read<SessionData>(new MemoryStream(bytes))?.Digest() ?? 0;
            saves.Add((steps, digest, bytes));
        }
    }

    /// <summary>Gives the next step its recorded axes and applies the choices noted before it; then the world steps.</summary>
    public void BeforeStep()
    {
        CompareCheckpoints();
        var events = log.Events;
        int limit = nextResume < Recording.Resumes.Count ? Recording.Resumes[nextResume].Events : events.Count;
        while (nextEvent < limit && events[nextEvent].Step <= Step)
        {
            var e = events[nextEvent++];
            if (e.Step == Step && RunChoices.Apply(world, e.Kind, e.Value) && e is { Kind: InputEventKind.Chest, Value: 1 })
            {
                chestDoubled = true;
            }
        }

        var (h, v) = log.AxesAt(Step);
        world.Input.SetAxis(Engine.Input.Horizontal, h);
        world.Input.SetAxis(Engine.Input.Vertical, v);
        Step++;
    }
    /// <summary>
    /// What the replay earned: the game's own finish report at the run's end (or as the run stands, when its log
    /// ran out first), and where it diverged.
    /// </summary>
    public RunReplayResult Result()
    {
        CompareCheckpoints();
        var recorded = Recording.Checkpoints;
        var replayed = InputRecorder.Of(world)?.Checkpoints ?? [];
        if (divergentStep is null && replayed.Count != recorded.Count)
        {
            // One side has checkpoints past the other's end: the first of them is where they part.
            int i = Math.Min(replayed.Count, recorded.Count);
            divergentStep = Math.Min(i < replayed.Count ? replayed[i].Step : int.MaxValue, i < recorded.Count ? recorded[i].Step : int.MaxValue);
        }

        var report = level.RunEnded && level.LastReport is { } last ? last : SessionDataForJson.From(level.sessionData);
        return new RunReplayResult(report, RunOutcome.Of(level), divergentStep, Step, RunSummary.Of(world).Seconds(world),
            Recording.BuildVersion == GameBuild.Version)
        { ChestDoubled = chestDoubled };
    }

    // The replay's checkpoints so far against the recording's, in order: the first that differs (in step or hash) is the divergence.
    private void CompareCheckpoints()
    {
        if (divergentStep is not null || InputRecorder.Of(world) is not { } recorder)
        {
            return;
        }

        var replayed = recorder.Checkpoints;
        var recorded = Recording.Checkpoints;
        for (; checkpointsMatched < replayed.Count; checkpointsMatched++)
        {
            var mine = replayed[checkpointsMatched];
            if (checkpointsMatched >= recorded.Count || recorded[checkpointsMatched] != mine)
            {
                divergentStep = checkpointsMatched < recorded.Count ? Math.Min(mine.Step, recorded[checkpointsMatched].Step) : mine.Step;
                return;
            }
        }

        // A recorded checkpoint the replay has walked past without taking one.
        if (checkpointsMatched < recorded.Count && recorded[checkpointsMatched].Step < recorder.Log.Steps)
        {
            divergentStep = recorded[checkpointsMatched].Step;
        }
    }
}
