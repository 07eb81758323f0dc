using Spireward.Engine;
using Spireward.Game.Hero;

namespace Spireward.Game.Run;

/// <summary>
/// Keeps the live run's <see cref="InputLog"/>: the movement axes of every step, and the choices
/// <see cref="RunChoices"/> applies between steps. Each step it also takes the run's state hash on the step a floor
/// begins and every <see cref="CheckpointSteps"/> steps, and it knows what the run started from (clocks, seed, stats),
/// so the run's end can hand over a <see cref="RunRecording"/>. A new run starts an empty log; a run resumed from its
/// run file carries on the log the file kept.
/// </summary>
public sealed class InputRecorder : Component
{
    /// <summary>Steps between two checkpoints within a floor: ten seconds of play.</summary>
    public const int CheckpointSteps = 600;

    private readonly List<RunCheckpoint> checkpoints = [];
    private readonly List<RunResume> resumes = [];
    private readonly StateHash checkpointHash = new();
    private SessionData? session;
    private int checkpointFloor;
    private ClockState startClock;
    private HeroStats? startStats;
    private bool replayable;
    private long recordedFrame = -1;

    /// <summary>The log of the run being played (empty when none is).</summary>
    public InputLog Log { get; private set; } = new();

    /// <summary>The checkpoints of the run being played, in step order.</summary>
    public IReadOnlyList<RunCheckpoint> Checkpoints => checkpoints;

    /// <summary>The recorder of the world's run controller, if there is one.</summary>
    public static InputRecorder? Of(World world) => LevelManager.Of(world)?.GetComponent<InputRecorder>();

    /// <summary>Notes a choice of the player's in the live run's log, if a run is live.</summary>
    public static void Note(World world, InputEventKind kind, int value = 0)
    {
        if (Of(world) is { } recorder && recorder.Follow())
        {
            recorder.Log.Note(kind, value);
        }
    }

    /// <summary>
    /// A run starts on <paramref name="run"/>: its log, and what a replay must start from, are taken now (the clocks
    /// as the step in progress, or the next one, started). A record that brings a log of its own is a resumed run: its
    /// recording as saved gives the start, the checkpoints and the earlier resumptions, and this one is added.
    /// </summary>
    internal void BeginRun(SessionData run)
    {
        session = run;
        recordedFrame = -1;
        checkpoints.Clear();
        resumes.Clear();
        checkpointFloor = 0;
        startClock = World.StepStartClock;
        startStats = run.stats.Copy();
        replayable = true;
        try
        {
            Log = InputLog.FromText(run.inputLog);
        }
        catch (InvalidDataException ex)
        {
            // The run goes on; only its replay is lost.
            World.Log.Warning("The saved run's input log cannot be read, so it starts again: " + ex.Message);
            Log = new InputLog();
            replayable = false;
            return;
        }

        if (Log.Steps == 0 && Log.Events.Count == 0)
        {
            return;
        }

        RunRecording? before = null;
        try
        {
            before = run.recording.Length > 0 ? RunRecording.FromBase64(run.recording) : null;
        }
        catch (InvalidDataException ex)
        {
            World.Log.Warning("The saved run's recording cannot be read, so the run cannot be replayed: " + ex.Message);
        }

        if (before is null || before.Seed != run.seed || InputLog.Decode(before.InputLog).Steps != Log.Steps)
        {
            replayable = false;
            return;
        }

        startClock = before.StartClock;
        startStats = before.StartStats.Copy();
        checkpoints.AddRange(before.Checkpoints.Where(c => c.Step < Log.Steps));
        resumes.AddRange(before.Resumes);
        resumes.Add(new RunResume(Log.Steps, Log.Events.Count, run.Digest(), World.StepStartClock));
    }

    /// <summary>
    /// The recording of the run, ended or as it stands between two steps; null without a run, and for a run resumed
    /// from a run file that kept no recording (an older build's) or a damaged one.
    /// </summary>
    public RunRecording? Recording()
    {
        if (session is null || !replayable || startStats is null || GetComponent<LevelManager>() is not { } level || !ReferenceEquals(level.sessionData, session))
        {
            return null;
        }

        return new RunRecording
        {
            BuildVersion = GameBuild.Version,
            Chapter = session.chapter,
            HeroId = session.hero,
            Seed = session.seed,
            StartStats = startStats.Copy(),
            StartClock = startClock,
            InputLog = Log.Encode(),
            Checkpoints = [.. checkpoints],
            Claimed = RunOutcome.Of(level),
            Resumes = [.. resumes],
        };
    }

    /// <summary>
    /// The run has just ended. When it ended inside a step (the hero walked into the last exit, or fell for good), that
    /// step's axes moved the hero there, so they are recorded too.
    /// </summary>
    internal void RunEnding()
    {
        if (session is not null && recordedFrame != World.Time.FrameCount)
        {
            RecordStep();
        }
    }

    // Once a step: a frame of the world is one simulation step.
    protected override void Update()
    {
        if (!Follow())
        {
            return;
        }

        var level = GetComponent<LevelManager>()!;
        if (level.sessionData.floor != checkpointFloor || Log.Steps % CheckpointSteps == 0)
        {
            checkpointFloor = level.sessionData.floor;
            checkpoints.Add(new RunCheckpoint(Log.Steps, RunStateHash.Of(level, checkpointHash).Value));
        }

        RecordStep();
    }

    private void RecordStep()
    {
        recordedFrame = World.Time.FrameCount;
        Log.Record(World.Input.GetAxis(Input.Horizontal), World.Input.GetAxis(Input.Vertical));
    }

    // True while a run is live, on the log of that run.
    private bool Follow()
    {
        if (GetComponent<LevelManager>() is not { RunEnded: false, sessionData: { floor: > 0, hero.Length: > 0 } live })
        {
            return false;
        }

        if (!ReferenceEquals(live, session))
        {
            BeginRun(live);
        }

        return true;
    }
}
