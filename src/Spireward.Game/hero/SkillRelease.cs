using Spireward.Engine;

namespace Spireward.Game.Hero;

/// <summary>How a skill object leaves: kept for the next use when its hero pools it, else released when it came from an address, destroyed otherwise.</summary>
internal static class SkillRelease
{
    public static void Release(SceneObject skill)
    {
        if (skill.IsDestroyed || skill.World is not { } world)
        {
            return;
        }

        if (skill.GetComponent<PooledSkill>() is { } pooled && pooled.TryReturn())
        {
            return;
        }

        if (!world.Assets.ReleaseInstance(skill))
        {
            world.Destroy(skill);
        }
    }
}
