using Spireward.Engine;

namespace Spireward.Game.Run;

/// <summary>
/// Keeps the live run's <see cref="InputLog"/>: the movement axes of every step, and the choices the game's panels
/// note through <see cref="Note"/>. A new run starts an empty log; a run resumed from its run file carries on the log
/// the file kept.
/// </summary>
public sealed class InputRecorder : Component
{
    private SessionData? session;

    /// <summary>The log of the run being played (empty when none is).</summary>
    public InputLog Log { get; private set; } = new();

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

    // Once a step: a frame of the world is one simulation step.
    protected override void Update()
    {
        if (Follow())
        {
            Log.Record(World.Input.GetAxis(Input.Horizontal), World.Input.GetAxis(Input.Vertical));
        }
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
            session = live;
            try
            {
                Log = InputLog.FromText(live.inputLog);
            }
            catch (InvalidDataException ex)
            {
                // The run goes on; only its replay is lost.
                World.Log.Warning("The saved run's input log cannot be read, so it starts again: " + ex.Message);
                Log = new InputLog();
            }
        }

        return true;
    }
}
