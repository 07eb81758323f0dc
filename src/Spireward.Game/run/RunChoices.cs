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

        // Queued in the world's own list rather than a closure per choice: the skill key is pressed every few seconds of
        // a fight, and a frame of a fight allocates nothing.
        var pending = world.Services.Find<PendingChoices>() ?? PendingChoices.Make(world);
        pending.Choices.Add((kind, value));
        if (pending.Choices.Count == 1)
        {
            world.BetweenSteps(pending.Drain);
        }
    }

    /// <summary>The choices heard since the last step, applied in the order they were made.</summary>
    private sealed class PendingChoices
    {
        private readonly World world;

        private PendingChoices(World world)
        {
            this.world = world;
            Drain = ApplyAll;
        }

        public List<(InputEventKind Kind, int Value)> Choices { get; } = new(4);

        /// <summary>Made once, so queueing a choice makes no delegate.</summary>
        public Action Drain { get; }

        // Kept apart from Choose: a lambda that captures the world there would make its closure at every call.
        public static PendingChoices Make(World world) => world.Services.GetOrAdd(() => new PendingChoices(world));

        private void ApplyAll()
        {
            // A choice that ends the run (or pauses it) may hear another; that one waits for the next step's turn.
            int count = Choices.Count;
            for (int i = 0; i < count; i++)
            {
                try
                {
                    Apply(world, Choices[i].Kind, Choices[i].Value);
                }
                catch (Exception ex)
                {
                    // One choice that throws must not hold back the others, nor every later one.
                    world.Log.Exception(ex);
                }
            }

            Choices.RemoveRange(0, count);
            if (Choices.Count > 0)
            {
                world.BetweenSteps(Drain);
            }
        }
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
