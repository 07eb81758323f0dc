using System.Numerics;
using Spireward.Engine;

namespace Spireward.Game.Hero;

/// <summary>
/// Keeps a hero's skill objects once they have ended, under the skill spawn point and switched off, to
/// show them again at the next use: after the first few uses a skill makes nothing. Several can be out
/// at once (overlapping buffs); an object whose hero is gone is released as any other.
/// </summary>
public sealed class PooledSkill : Component
{
    private Transform? home;
    private Stack<SceneObject>? idle;

    /// <summary>An idle skill object of <paramref name="idleSkills"/> shown again under <paramref name="parent"/>, or null when none waits.</summary>
    public static SceneObject? TakeIdle(Stack<SceneObject> idleSkills, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(idleSkills);
        ArgumentNullException.ThrowIfNull(parent);
        while (idleSkills.TryPop(out var skill))
        {
            if (skill.IsDestroyed)
            {
                continue;
            }

            skill.Transform.SetParent(parent, keepWorld: false);
            skill.Transform.LocalPosition = Vector3.Zero;
            skill.Transform.LocalRotation = Quaternion.Identity;
            skill.SetActive(true);
            return skill;
        }

        return null;
    }

    /// <summary>Marks a newly made skill object as one that comes back to <paramref name="idleSkills"/> under <paramref name="parent"/> when it ends.</summary>
    public static void Adopt(SceneObject skill, Stack<SceneObject> idleSkills, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(skill);
        var pooled = skill.GetComponent<PooledSkill>() ?? skill.AddComponent<PooledSkill>();
        pooled.idle = idleSkills;
        pooled.home = parent;
    }

    /// <summary>Switches the object off and puts it back to wait; false when its hero is gone.</summary>
    internal bool TryReturn()
    {
        if (idle is null || home is null || home.SceneObject.IsDestroyed || home.SceneObject.IsDestroyPending)
        {
            return false;
        }

        SceneObject.SetActive(false);
        Transform.SetParent(home, keepWorld: false);
        idle.Push(SceneObject);
        return true;
    }
}
