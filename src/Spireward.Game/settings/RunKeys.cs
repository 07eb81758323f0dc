using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Run;
using DraftPanel = Spireward.Game.Abilities.Abilities;

namespace Spireward.Game.Settings;

/// <summary>
/// The keys of a run and of the tutorial: the special skill, pause, and the draft's picks. Each does what a click on
/// its button does, through that button, so a key and the mouse can never disagree.
/// </summary>
public sealed class RunKeys : Component
{
    public const string ObjectName = "RunKeys";

    /// <summary>Puts the keys into every run and tutorial scene as it loads.</summary>
    public static void Register(World world)
    {
        SceneAddOn.Add<RunKeys>(world, ObjectName, "Main", "Tutorial");
    }

    protected override void Update()
    {
        // The arrows move the hero while the fight runs, and the focus over a paused screen (the draft, the pause
        // layer, the respawn offer) and once the run has ended (its end panel).
        World.Interface.Focus.Enabled = World.Time.TimeScale == 0f || LevelManager.Of(World)?.Rewards.RunEnded == true;
        var input = World.Input;
        if (input.GetActionDown(Controls.Skill) && World.Time.TimeScale > 0f)
        {
            Click(World.Find("Skill_Button"));
        }

        if (input.GetActionDown(Controls.Pause))
        {
            LevelManager.Of(World)?.Pause.OnBackKey();
        }

        for (int i = 0; i < Controls.Picks.Length; i++)
        {
            if (input.GetActionDown(Controls.Picks[i]))
            {
                PickDraftSlot(i);
            }
        }
    }

    // The draft's slots are the buttons of its open layout, in their order on the screen.
    private void PickDraftSlot(int index)
    {
        if (World.Find(DraftPanel.ObjectName)?.GetComponent<DraftPanel>() is not { IsOpen: true, Spinning: false } draft)
        {
            return;
        }

        var layout = draft.layout3 is { ActiveInHierarchy: true } ? draft.layout3 : draft.layout2;
        if (layout is not { ActiveInHierarchy: true })
        {
            return;
        }

        var buttons = layout.GetComponentsInChildren<Button>();
        if (index < buttons.Count)
        {
            Click(buttons[index].SceneObject);
        }
    }

    private static void Click(SceneObject? obj)
    {
        if (obj is { ActiveInHierarchy: true } && obj.GetComponent<Button>() is { Interactable: true } button)
        {
            button.OnClick.Invoke();
        }
    }
}
