using System.Collections;
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Audio;
using Spireward.Engine.UI;

namespace Spireward.Game.Hero;

/// <summary>
/// The hero in a run: moves with the joystick, turns to and shoots at the nearest enemy while
/// standing, takes typed damage, heals, gains mana, fires its skill and reports its final death.
/// It changes the run's <see cref="HeroStats"/> record in place.
/// </summary>
public sealed class ThirdPersonCharacter : Component
{
    /// <summary>Short hero name; builds the keys of its shot, skill and skill icons. "spear" has a passive skill.</summary>
    public string _name = "";

    /// <summary>The run's stats record, shared with the session.</summary>
    public HeroStats stats = new();

    /// <summary>Abilities taken in this run; the run controller puts the session's list here.</summary>
    public List<Ability> myAbilities = [];

    /// <summary>Where shots start.</summary>
    public SceneObject? projectileSpawnPoint;

    /// <summary>Parent of the skill object.</summary>
    public SceneObject? skillSpawnPoint;

    /// <summary>The weapon models (one or two).</summary>
    public SceneObject[] weaponObjects = [];

    public SoundClip? projectileSound;

    public SoundClip? skillSound;

    public SoundClip? getHitSound;

    /// <summary>While true the hero takes no damage at all.</summary>
    public bool immune;

    public Label? hpBarHPText;

    public Image? hpBarNeedle;

    /// <summary>The skill object of the current skill use.</summary>
    public SceneObject? skillObject;

    /// <summary>The enemy chosen by the last targeting step, or null.</summary>
    public SceneObject? lockedTarget;

    /// <summary>The in-run object "Skill_Button".</summary>
    public SceneObject? skillButton;

    /// <summary>The button's child "Needle": the mana bar.</summary>
    public Image? skillBarNeedle;

    public void SetStats(HeroStats stats) => this.stats = stats;

    public void Move(bool move, Quaternion turnQ)
    {
    }

    public void Turn(Quaternion turnQ) => Transform.Rotation = turnQ;

    public void SpawnProjectile()
    {
    }

    public void UseSkill(SceneObject? obj)
    {
    }

    public void InstantiateSkill()
    {
    }

    public void ReleaseSkill()
    {
    }

    public void IGetDamage(float damage, string damageType, SceneObject? damageDealer = null)
    {
    }

    public void IGetHeal(float amount)
    {
    }

    public void IGetHealFromLifesteal(float damageDealt)
    {
    }

    public void IGetMana(float amount, bool modifiersApplicable = true)
    {
    }

    public void IAttackSpeedChange(float newValue) => stats.attackSpeed = newValue;

    public void BossRoom(bool bl)
    {
    }

    public void DoRageThing()
    {
    }

    public void UpdateHealthBar()
    {
    }

    public void ChangeWeaponVisibility(bool bl)
    {
    }

    public IEnumerator MakeMeImmune(float seconds)
    {
        immune = true;
        yield return Wait.Seconds(seconds);
        immune = false;
    }
}
