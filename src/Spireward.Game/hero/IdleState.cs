using Spireward.Engine.Animation;

namespace Spireward.Game.Hero;

/// <summary>On the idle state: the hero's carried weapons show only while it stands idle.</summary>
public sealed class IdleState : StateBehaviour
{
    public override void OnStateEnter(Animator animator) => animator.GetComponent<ThirdPersonCharacter>()?.ChangeWeaponVisibility(true);

    public override void OnStateExit(Animator animator) => animator.GetComponent<ThirdPersonCharacter>()?.ChangeWeaponVisibility(false);
}
