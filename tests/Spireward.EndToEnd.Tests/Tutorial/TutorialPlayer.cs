using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Tutorial;

namespace Spireward.EndToEnd.Tests.Tutorial;

/// <summary>
/// A new player going through the tutorial as it asks, one frame at a time: taps the introduction, walks up the room,
/// lets go, presses the skill button once it glows, and walks through the open gate. Outside the tutorial it stands.
/// </summary>
internal sealed class TutorialPlayer(World world)
{
    private TutorialController? tapped;
    private TutorialController? skilled;

    /// <summary>One frame of play; call it before every tick.</summary>
    public void Play()
    {
        var tutorial = world.FindComponent<TutorialController>();
        if (tutorial is null || tutorial.Leaving)
        {
            Stick(Vector2.Zero);
            return;
        }

        switch (tutorial.Step)
        {
            case < 0:
                if (tutorial.eventPanel is { ActiveInHierarchy: true } panel && !ReferenceEquals(tapped, tutorial))
                {
                    tapped = tutorial;
                    panel.GetComponent<Button>()!.OnClick.Invoke();
                }

                Stick(Vector2.Zero);
                break;
            case 0:
                Stick(Vector2.UnitY);
                break;
            case 1:
                Stick(Vector2.Zero);
                break;
            case 2:
                Stick(Vector2.Zero);
                if (tutorial.SkillState && !ReferenceEquals(skilled, tutorial))
                {
                    skilled = tutorial;
                    world.Find("Skill_Button")!.GetComponent<Button>()!.OnClick.Invoke();
                }

                break;
            default:
                var to = tutorial.Transform.Position - tutorial.player!.Transform.Position;
                Stick(Vector2.Normalize(new Vector2(to.X, to.Z)));
                break;
        }
    }

    private void Stick(Vector2 value)
    {
        world.Input.SetAxis(Input.Horizontal, value.X);
        world.Input.SetAxis(Input.Vertical, value.Y);
    }
}
