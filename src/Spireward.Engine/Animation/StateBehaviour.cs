namespace Spireward.Engine.Animation;

/// <summary>
/// Code attached to a state of an animator definition. Every <see cref="Animator"/> makes its own
/// instance of each behaviour, so fields of a behaviour belong to one animated object.
/// </summary>
/// <remarks>
/// Calls come from the animation phase of the frame: <see cref="OnStateExit"/> of the state being
/// left, then <see cref="OnStateEnter"/> of the state entered, then <see cref="OnStateUpdate"/> once per
/// frame while the state is current.
/// </remarks>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator)
    {
    }

    public virtual void OnStateUpdate(Animator animator)
    {
    }

    public virtual void OnStateExit(Animator animator)
    {
    }
}
