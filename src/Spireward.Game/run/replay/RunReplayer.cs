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
    public static bool IsReplaying(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Find<RunPlayback>() is not null;
    }

    /// <summary>Replays <paramref name="recording"/> headlessly to its end (or its log's); <paramref name="cancel"/> stops it between steps.</summary>
    public static RunReplayResult Replay(RunRecording recording, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(recording);
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        GameContent.Register(world);
        var playback = RunPlayback.Start(world, recording);
        while (!playback.Finished)
        {
            cancel.ThrowIfCancellationRequested();
            playback.BeforeStep();
            world.Step();
        }

        return playback.Result();
    }
}

/// <summary>
/// A recording played back in a world, one step at a time: headless by <see cref="RunReplayer.Replay"/>, in the
/// window by <c>--replay</c>. Call <see cref="BeforeStep"/> before each of the world's steps until <see cref="Finished"/>.
/// </summary>
public sealed class RunPlayback
{
    // Any run key will do: the server knows the run by its own.
    private const string ReplayRunKey = "00000000-0000-0000-0000-000000000000";

    private readonly World world;
    private readonly InputLog log;
    private readonly LevelManager level;
    private int nextEvent;
    private int checkpointsMatched;
    private int? divergentStep;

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

    /// <summary>The first step at which the replay's checkpoints parted from the recording's, so far.</summary>
    public int? FirstDivergentStep => divergentStep;

    /// <summary>
    /// Makes <paramref name="world"/> (fresh, with the game's content) play <paramref name="recording"/>: its clocks are
    /// set to the recording's, and the run starts in the first step's first phase, where a server's answer starts it.
    /// </summary>
    public static RunPlayback Start(World world, RunRecording recording)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(recording);
        var log = InputLog.Decode(recording.InputLog);
        var level = RunStarter.Controller(world);
        var playback = world.Services.Add(new RunPlayback(world, recording, log, level));
        world.RestoreClock(recording.StartClock);
        var session = new SessionData
        {
            chapter = recording.Chapter,
            floor = 1,
            hero = recording.HeroId,
            stats = recording.StartStats.Copy(),
            clientKey = ReplayRunKey,
            seed = recording.Seed,
        };
        world.MainThread.Post(() => level.LoadMainScene(session, []));
        return playback;
    }

    /// <summary>Gives the next step its recorded axes and applies the choices noted before it; then the world steps.</summary>
    public void BeforeStep()
    {
        CompareCheckpoints();
        var events = log.Events;
        while (nextEvent < events.Count && events[nextEvent].Step <= Step)
        {
            var e = events[nextEvent++];
            if (e.Step == Step)
            {
                RunChoices.Apply(world, e.Kind, e.Value);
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
            Recording.BuildVersion == GameBuild.Version);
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
