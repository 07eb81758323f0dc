using Spireward.Engine.Animation;

namespace Spireward.Game.Hero;

/// <summary>On the skill state: the hero stands still (it may still turn) while the skill animation plays.</summary>
public sealed class HeroSkillState : StateBehaviour
{
    public float tempSpeed;

    public override void OnStateEnter(Animator animator)
    {
        if (animator.GetComponent<ThirdPersonCharacter>() is { } hero)
        {
            tempSpeed = hero.stats.movementSpeed;
            hero.stats.movementSpeed = 0f;
        }
    }

    public override void OnStateExit(Animator animator)
    {
        if (animator.GetComponent<ThirdPersonCharacter>() is { } hero)
        {
            hero.stats.movementSpeed = tempSpeed;
        }
    }
}
