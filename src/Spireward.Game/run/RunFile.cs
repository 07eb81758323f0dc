using Spireward.Engine;
using Spireward.Engine.Serialization;

namespace Spireward.Game.Run;

/// <summary>
/// The run saved on the device after every cleared floor, so that a closed game resumes it; deleted
/// when the run ends.
/// </summary>
public sealed class RunFile
{
    /// <summary>Name of the run file in the persistent data folder.</summary>
    public const string FileName = "f";

    private readonly LevelManager run;

    internal RunFile(LevelManager run) => this.run = run;

    /// <summary>Where the run file lives.</summary>
    public string FilePath => Path.Combine(run.World.DataFolder, FileName);

    private Log Log => run.World.Log;

    /// <summary>Writes the run, with the hero's lasting stats and abilities: a buff still running ends with its floor.</summary>
    public void LocalSessionSave()
    {
        var session = run.sessionData;
        float temporaryDodge = 0f;
        if (run.Hero is { } hero)
        {
            session.heroPowerups = hero.myAbilities;
            session.stats = hero.stats;
            temporaryDodge = hero.temporaryDodge;
        }

        // Saved in the middle of the skill, the hero would come back unable to move.
        if (session.stats.movementSpeed <= 0f)
        {
            session.stats.movementSpeed = session.stats.cachedMS;
        }

        if (run.GetComponent<InputRecorder>() is { } recorder)
        {
            session.inputLog = recorder.Log.ToText();
            session.recording = recorder.Recording()?.ToBase64() ?? "";
        }

        var live = session.stats;
        var lasting = live.Copy();
        lasting.dodgeChance -= temporaryDodge;
        session.stats = lasting;
        try
        {
            Write(session);
        }
        finally
        {
            session.stats = live;
        }
    }

    /// <summary>The saved run, or null when there is none, it cannot be read, or it lacks what a run needs.</summary>
    public SessionData? ReturnLocalSession()
    {
        if (!File.Exists(FilePath) || BinaryRecords.ReadFile<SessionData>(FilePath) is not { } saved)
        {
            return null;
        }

        if (!saved.IsComplete(out string why))
        {
            Log.Warning("The saved run is incomplete and is ignored: " + why);
            return null;
        }

        return saved;
    }

    /// <summary>Deletes the run file if there is one.</summary>
    public void DeleteLocalSession()
    {
        try
        {
            if (File.Exists(FilePath))
            {
                File.Delete(FilePath);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("The run file could not be deleted: " + ex.Message);
        }
    }

    // The one respawn must survive a quit and a resume: the saved run (of the last cleared floor) learns it now.
    internal void MarkRespawned()
    {
        if (ReturnLocalSession() is not { } saved)
        {
            return;
        }

        saved.respawned = true;
        Write(saved);
    }

    private void Write(SessionData record)
    {
        try
        {
            BinaryRecords.WriteFile(FilePath, record);
            RunPlayback.Of(run.World)?.KeepSave(record, FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("The run could not be saved: " + ex.Message);
        }
    }
}
