using Spireward.Engine;
using Spireward.Game.Abilities;
using DraftPanel = Spireward.Game.Abilities.Abilities;

namespace Spireward.Game.Run;

/// <summary>
/// The player's choices in a run (the skill, a draft's ability, the chest's claim, the respawn answer, pause), which
/// reach the simulation only between two steps, whatever frame phase the button or key was heard in, and are noted in
/// the run's input log there. A replay applies the log's choices at the same point, before the step they were noted
/// at, through the same <see cref="Apply"/>; a choice that cannot apply (a draft already closed, a second claim) is
/// neither applied nor noted.
/// </summary>
public static class RunChoices
{
    /// <summary>A choice of the live player's; a replay ignores these, its choices come from its log.</summary>
    public static void Choose(World world, InputEventKind kind, int value = 0)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (RunReplayer.IsReplaying(world))
        {
            return;
        }

        world.BetweenSteps(() => Apply(world, kind, value));
    }

    /// <summary>Applies a choice now and notes it in the run's log; false when it could not apply.</summary>
    public static bool Apply(World world, InputEventKind kind, int value)
    {
        ArgumentNullException.ThrowIfNull(world);
        var level = LevelManager.Of(world);
        switch (kind)
        {
            case InputEventKind.Skill when level?.Hero is { CanUseSkill: true } hero:
                InputRecorder.Note(world, kind, 0);
                hero.UseSkill(null);
                return true;
            case InputEventKind.Draft when world.Find(DraftPanel.ObjectName)?.GetComponent<DraftPanel>() is { } draft && draft.Offers(value):
                InputRecorder.Note(world, kind, value);
                draft.OnAbilityClick(value);
                return true;
            case InputEventKind.Chest when value is 0 or 1 && world.FindComponent<GoldChest>() is { Offering: true } chest:
                InputRecorder.Note(world, kind, value);
                chest.Settle(doubled: value == 1);
                return true;
            case InputEventKind.Respawn when value is 0 or 1 && level is { RespawnOffered: true, RunEnded: false }:
                InputRecorder.Note(world, kind, value);
                level.Respawn.Answer(getUp: value == 1);
                return true;
            case InputEventKind.Pause when value is 0 or 1 && level is { RunEnded: false }:
                InputRecorder.Note(world, kind, value);
                level.Pause.PlayerPause(value == 1);
                return true;
            default:
                return false;
        }
    }
}
