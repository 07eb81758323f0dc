using Spireward.Contracts;
using Spireward.Game.Hero;

namespace Spireward.Game.Run;

/// <summary>
/// The run in progress: made by the campaign menu when the server accepts a run, owned by the run
/// controller, saved on the device after every cleared floor and reported to the server at the end.
/// The field order is the order of the saved run file.
/// </summary>
public sealed class SessionData
{
    /// <summary>Length of the run key prefix that every message to the server carries.</summary>
    public const int ServerKeyLength = RunRules.SessionKeyLength;

    /// <summary>Chapter number, from 1.</summary>
    public int chapter;

    /// <summary>Current floor, from 1.</summary>
    public int floor;

    /// <summary>0 when the run starts; nothing changes or sends it.</summary>
    public int mobsKilled;

    /// <summary>Gold collected in this run.</summary>
    public int sessionGold;

    /// <summary>Upgrade materials collected in this run ("um_bracer", "um_legs", "um_chest", "um_foot", "um_helmet").</summary>
    public int bracerMat;

    public int legsMat;

    public int chestMat;

    public int footsMat;

    public int helmetMat;

    /// <summary>Catalog item id of the hero, such as "hero_archer".</summary>
    public string hero = "";

    /// <summary>The hero's stats: the very record the hero changes.</summary>
    public HeroStats stats = new();

    /// <summary>Abilities taken this run: the very list the hero keeps.</summary>
    public List<Ability> heroPowerups = [];

    /// <summary>The run key: a 36-character unique identifier text.</summary>
    public string clientKey = "";

    /// <summary>The current floor is cleared (its exit is open).</summary>
    public bool clear;

    /// <summary>The run's one respawn has been used.</summary>
    public bool respawned;

    /// <summary>The gold chest of floor 1 has been claimed.</summary>
    public bool chestClaimed;

    /// <summary>What the player did so far, step by step (<see cref="InputLog.ToText"/>), so a resumed run continues it.</summary>
    public string inputLog = "";

    /// <summary>The seed of the run's random draws, given by the server when it started the run.</summary>
    public ulong seed;

    /// <summary>The run's recording as it stood when the record was saved (<see cref="RunRecording.ToBase64"/>), so a resumed run's recording reaches back to its start.</summary>
    public string recording = "";

    /// <summary>
    /// A digest of what a resumed run starts from: the run's figures, flags, the hero's stats and abilities, and its
    /// log's length. A replay rebuilds the record the run was resumed from and must come to the same digest.
    /// </summary>
    public ulong Digest()
    {
        var hash = new Engine.StateHash().Add(chapter).Add(floor).Add(sessionGold).Add(bracerMat).Add(legsMat).Add(chestMat)
            .Add(footsMat).Add(helmetMat).Add(hero).Add(clear).Add(respawned).Add(chestClaimed).Add(inputLog.Length);
        foreach (var field in RunRecording.StatFields)
        {
            hash.Add((float)field.GetValue(stats)!);
        }

        foreach (var ability in heroPowerups)
        {
            hash.Add(ability.idx).Add(ability.currentStack);
        }

        return hash.Value;
    }

    /// <summary>
    /// True when the record holds what a run needs: a chapter and floor from 1, a hero, the run key, the
    /// stats and the ability list (a run file written by an older or broken build may decode without them).
    /// </summary>
    public bool IsComplete(out string why)
    {
        // Decoded records can hold nulls where the declarations promise none.
        why = chapter < 1 ? "no chapter"
            : floor < 1 ? "no floor"
            : string.IsNullOrEmpty(hero) ? "no hero"
            : string.IsNullOrEmpty(clientKey) ? "no run key"
            : stats is null ? "no hero stats"
            : heroPowerups is null ? "no ability list"
            : heroPowerups.Any(a => a is null || a.idx < 0 || a.idx >= Abilities.AbilityWrapper.allAbilities.Count) ? "an ability that is not in the catalogue"
            : "";
        return why.Length == 0;
    }

    /// <summary>The first 13 characters of the run key, as the server knows the run; the whole key when shorter.</summary>
    public string ServerKey => clientKey.Length <= ServerKeyLength ? clientKey : clientKey[..ServerKeyLength];
}
