using System.Collections;
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Audio;
using Spireward.Engine.Physics;
using Spireward.Engine.UI;
using Spireward.Game.Enemies;
using Spireward.Game.Run;

namespace Spireward.Game.Hero;

/// <summary>
/// The hero in a run: moves with the joystick, turns to and shoots at the nearest enemy while
/// standing, takes typed damage, heals, gains mana, fires its skill and reports its final death.
/// It changes the run's <see cref="HeroStats"/> record in place.
/// </summary>
public sealed class ThirdPersonCharacter : Component
{
    /// <summary>The hero whose skill is passive: its button never fires and never pulses.</summary>
    public const string PassiveSkillHero = "spear";

    /// <summary>Short hero name; builds the keys of its shot, skill and skill icons. "spear" has a passive skill.</summary>
    public string _name = "";

    /// <summary>The run's stats record, shared with the session.</summary>
    public HeroStats stats = new();

    /// <summary>The share of stats.dodgeChance that running buffs add; it is not part of the saved run.</summary>
    internal float temporaryDodge;

    private bool inBossRoom;
    private float bossAddedDamage;
    private float bossAddedSpeed;
    private float bossAddedReduce;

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

    /// <summary>The skill object of the current skill use.</summary>
    public SceneObject? skillObject;

    /// <summary>The enemy chosen by the last targeting step, or null.</summary>
    public SceneObject? lockedTarget;

    private readonly List<SceneObject> burnPass = [];
    private readonly HeroHud hud = new();
    private readonly Stack<SceneObject> idleSkills = new();
    private Animator? animator;
    private Body? body;
    private CapsuleCollider? capsule;

    /// <summary>The health bar, the skill button and the dodge number.</summary>
    public HeroHud Hud => hud;

    public Label? hpBarHPText
    {
        get => hud.HealthText;
        set => hud.HealthText = value;
    }

    public Image? hpBarNeedle
    {
        get => hud.HealthNeedle;
        set => hud.HealthNeedle = value;
    }

    /// <summary>The in-run object "Skill_Button".</summary>
    public SceneObject? skillButton
    {
        get => hud.SkillButton;
        set => hud.SkillButton = value;
    }

    /// <summary>The button's child "Needle": the mana bar.</summary>
    public Image? skillBarNeedle
    {
        get => hud.ManaNeedle;
        set => hud.ManaNeedle = value;
    }

    /// <summary>The hero's own health bar, once it has loaded.</summary>
    public SceneObject? HealthBar => hud.HealthBar;

    /// <summary>The hero's capsule, taken at start.</summary>
    public CapsuleCollider? Capsule => capsule;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        body = GetComponent<Body>();
        capsule = GetComponent<CapsuleCollider>();
        animator?.SetFloat("attackSpeed", stats.attackSpeed);
        if (body is not null)
        {
            body.FreezeRotation = true;

            // The hero walks on the floor, which nothing holds it up from: a blade coming down on it must not push it under.
            body.FreezePositionY = true;
        }

        if (World.MainCamera?.GetComponent<CameraScript>() is { } cameraScript)
        {
            cameraScript.player = SceneObject;
        }

        hud.FindSkillButton(this);
        StartSequence(hud.SetHealthBar(this));
        StartSequence(SetObjectPool());
    }

    /// <summary>Takes the run's record; the hero keeps and changes this very object.</summary>
    public void SetStats(HeroStats stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        this.stats = stats;
        stats.cachedMS = stats.movementSpeed;
        SetAttackSpeedParameter();
        hud.ShowMana(stats.skillMana);

        // The bar may have loaded with the placeholder record; show the run's health at once.
        UpdateHealthBar();
        if (stats.burnAllPercent != 0f)
        {
            StartSequence(BurnAll());
        }
    }

    /// <summary>One control step: walk the way the hero faces and turn to the stick, or stand, aim and attack.</summary>
    public void Move(bool move, Quaternion turnQ)
    {
        animator?.SetBool("isMoving", move);
        if (move)
        {
            animator?.SetBool("isAttacking", false);

            // This step's velocity uses the facing from before the turn.
            SetVelocity(Transform.Forward * stats.movementSpeed);
            Turn(turnQ);
        }
        else
        {
            TargetAndRotate();
            SetVelocity(Vector3.Zero);
        }
    }

    public void Turn(Quaternion turnQ) => Transform.Rotation = turnQ;

    /// <summary>Fires at the locked target; called by the attack animation at its firing moment.</summary>
    public void SpawnProjectile()
    {
        int n = stats.doubleShot == 0f ? 1 : 2;
        if (lockedTarget is null || lockedTarget.IsDestroyed)
        {
            return;
        }

        LevelManager.Of(World)?.PlaySound(projectileSound, 1f);
        var pool = ObjectPool.Of(World);
        if (pool is null)
        {
            return;
        }

        var origin = projectileSpawnPoint?.Transform.Position ?? Transform.Position;
        var targetPosition = lockedTarget.Transform.Position;
        for (int i = 0; i < n; i++)
        {
            var shot = pool.PopProjectile();
            if (shot?.GetComponent<ProjectileScript>() is not { } projectile)
            {
                continue;
            }

            projectile.SetProjectileStats(
                stats.attackDamage * (1f - (stats.doubleShot / 100f)),
                stats.critChance,
                stats.critDmgIncrease,
                stats.repel,
                stats.fatalHitChance / n,
                stats.ignoreWall,
                stats.ricochet);
            var t = shot.Transform;
            t.Position = origin;
            t.Rotation = Rotation.YawOnly(Rotation.LookRotation(targetPosition - origin));
            t.Position += t.Right * (0.3f * i);
            shot.SetActive(true);
        }
    }

    /// <summary>True when the skill is charged and is one that is used (the spear's is passive).</summary>
    public bool CanUseSkill => stats.skillMana >= 1f && _name != PassiveSkillHero;

    /// <summary>The skill: pays the full mana bar and starts the skill animation (the button's click goes through <see cref="RunChoices"/>).</summary>
    public void UseSkill(SceneObject? obj)
    {
        if (!CanUseSkill)
        {
            return;
        }

        LevelManager.Of(World)?.PlaySound(skillSound, 1f);
        stats.skillMana = 0f;
        hud.ShowMana(0f);

        animator?.SetTrigger("skill");
        hud.SetSkillPulse(false);
    }

    /// <summary>Skill animation event: creates the hero's skill object under the skill spawn point.</summary>
    public void InstantiateSkill()
    {
        var parent = skillSpawnPoint?.Transform ?? Transform;
        if (PooledSkill.TakeIdle(idleSkills, parent) is { } again)
        {
            skillObject = again;
            return;
        }

        MakeSkill(parent);
    }

    // Apart from the pooled path: the callback's captured state would otherwise be made at every strike.
    private void MakeSkill(Transform parent)
    {
        // An unknown key fails the load, which the asset system writes to the debug log.
        var handle = World.Assets.InstantiateAsync("Skill_" + _name, parent);
        handle.OnCompleted(h =>
        {
            if (h.Succeeded && h.Result is { } skill)
            {
                PooledSkill.Adopt(skill, idleSkills, parent);
                skillObject = skill;
            }
        });
    }

    /// <summary>Skill animation event: sends the thrown skill object on its way.</summary>
    public void ReleaseSkill()
    {
        if (skillObject is null || skillObject.IsDestroyed)
        {
            return;
        }

        if (!skillObject.SendMessage("StartMove"))
        {
            World.Log.Warning($"ThirdPersonCharacter on '{Name}': the skill object '{skillObject.Name}' has nothing to release.");
        }
    }

    /// <summary>The single entry of damage to the hero, by type: "melee", "ranged" or "trap"; <paramref name="area"/> marks a ground attack.</summary>
    public void IGetDamage(float damage, string damageType, SceneObject? damageDealer = null, bool area = false)
    {
        // A fallen hero takes no more hits: two blows in one step must not report the death twice.
        if (immune || stats.health <= 0f)
        {
            return;
        }

        if (damageType is "melee" or "ranged" && stats.dodgeChance > World.Random.Range(0, 100))
        {
            HeroHud.ShowDodge(World, Transform.Position);
            damage = 0f;
        }

        LevelManager.Of(World)?.PlaySound(getHitSound, 0.8f);
        damage -= damageType switch
        {
            "melee" => damage * stats.meleeReducePercent / 100f,
            "ranged" => damage * stats.rangeReducePercent / 100f,
            "trap" => damage * stats.trapReducePercent / 100f,
            _ => 0f,
        };

        stats.health -= damage;
        RunSummary.Of(World).Taken(damage, HitSourceOf(damageType, damageDealer, area));
        UpdateHealthBar();
        DoRageThing();
        if (stats.health <= 0f)
        {
            IDied();
            return;
        }

        IGetHeal(damage * stats.absorbDamage / 100f);
        if (damageDealer is { IsDestroyed: false } && damageDealer.GetComponent<Enemy>() is { } enemy)
        {
            // A boss is an Enemy too, so one look-up covers both.
            enemy.IGetDamage(damage * stats.reflect / 100f);
        }
    }

    private static HitSource HitSourceOf(string damageType, SceneObject? dealer, bool area) => damageType switch
    {
        "trap" => HitSource.Trap,
        _ when dealer?.GetComponent<BossController>() is not null || dealer?.CompareTag("Boss") == true => HitSource.Boss,
        _ when area => HitSource.Area,
        "ranged" => HitSource.Shot,
        _ => HitSource.Contact,
    };

    public void IGetHeal(float amount)
    {
        stats.health += amount + (amount * stats.healingIncrease / 100f);
        if (stats.health > stats.maxHealth)
        {
            stats.health = stats.maxHealth;
        }

        UpdateHealthBar();
        DoRageThing();
    }

    /// <summary>Heals by the life-steal share of a landed shot, at most 7 % of the maximum health per hit.</summary>
    public void IGetHealFromLifesteal(float damageDealt)
    {
        float amount = MathF.Min(stats.lifeSteal * damageDealt / 100f, stats.maxHealth * 7f / 100f);
        IGetHeal(amount);
    }

    public void IGetMana(float amount, bool modifiersApplicable = true)
    {
        if (modifiersApplicable)
        {
            if (stats.doubleSkillRegenChancePercent > World.Random.Range(0, 100))
            {
                stats.skillMana += 2f * amount;
            }
            else
            {
                stats.skillMana += amount + (amount * stats.skillRegenIncrease / 100f);
            }
        }
        else
        {
            stats.skillMana += amount;
        }

        hud.ShowMana(stats.skillMana);
        if (stats.skillMana >= 1f && _name != PassiveSkillHero)
        {
            hud.SetSkillPulse(true);
        }
    }

    public void IAttackSpeedChange(float newValue)
    {
        stats.attackSpeed = newValue;
        SetAttackSpeedParameter();
    }

    /// <summary>Applies (true) or removes (false) the boss-floor modifiers, each computed from the values as they stand.</summary>
    public void BossRoom(bool bl)
    {
        if (bl == inBossRoom)
        {
            return;
        }

        // Leaving takes back exactly what entering added, so a run of boss floors does not wear the stats down.
        inBossRoom = bl;
        if (bl)
        {
            bossAddedDamage = stats.attackDamage * stats.bossDmgIncreasePercent / 100f;
            bossAddedSpeed = stats.attackSpeed * stats.bossRoomAttackSpeed / 100f;
            bossAddedReduce = stats.bossDmgReducePercent;
        }

        float sign = bl ? 1f : -1f;
        stats.attackDamage += sign * bossAddedDamage;
        stats.attackSpeed += sign * bossAddedSpeed;
        stats.meleeReducePercent += sign * bossAddedReduce;
        stats.rangeReducePercent += sign * bossAddedReduce;
        SetAttackSpeedParameter();
    }

    /// <summary>Replaces the rage bonuses by those of the health missing now.</summary>
    public void DoRageThing()
    {
        float m = stats.maxHealth > 0f ? 100f - (100f * stats.health / stats.maxHealth) : 0f;
        stats.attackDamage -= stats.tempRageAD;
        stats.attackSpeed -= stats.tempRageAS;
        stats.lifeSteal -= stats.tempRageLS;
        stats.tempRageAD = m * stats.attackDamage * stats.rageAD / 100f;
        stats.tempRageAS = m * stats.attackSpeed * stats.rageAS / 100f;
        stats.tempRageLS = m * stats.lifeSteal * stats.rageLS / 100f;
        stats.attackDamage += stats.tempRageAD;
        stats.attackSpeed += stats.tempRageAS;
        stats.lifeSteal += stats.tempRageLS;
        SetAttackSpeedParameter();
    }

    public void UpdateHealthBar() => hud.ShowHealth(stats);

    public void ChangeWeaponVisibility(bool bl)
    {
        if (weaponObjects.Length > 0)
        {
            weaponObjects[0].SetActive(bl);
        }

        if (weaponObjects.Length > 1)
        {
            weaponObjects[1].SetActive(bl);
        }
    }

    /// <summary>No damage at all for <paramref name="seconds"/> of game time (after a respawn).</summary>
    public IEnumerator MakeMeImmune(float seconds)
    {
        immune = true;
        yield return Wait.Seconds(seconds);
        immune = false;
    }

    private void TargetAndRotate()
    {
        lockedTarget = GetBestTarget();
        if (lockedTarget is null)
        {
            animator?.SetBool("isAttacking", false);
            return;
        }

        animator?.SetBool("isAttacking", true);

        // Level: the hero walks a little above the ground its foes stand on, and a full 3-D look at a
        // foe at its feet would tip it over, its body lying under the shots and its next step heading
        // into the ground.
        var toTarget = lockedTarget.Transform.Position - Transform.Position;
        toTarget.Y = 0f;
        if (toTarget.LengthSquared() > 1e-8f)
        {
            Transform.Rotation = Rotation.LookRotation(toTarget);
        }
    }

    /// <summary>The nearest live enemy by straight-line distance; on a tie the one listed first.</summary>
    private SceneObject? GetBestTarget()
    {
        var enemies = LevelManager.Of(World)?.enemies;
        if (enemies is null || enemies.Count == 0)
        {
            return null;
        }

        var position = Transform.Position;
        SceneObject? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (enemy is null || enemy.IsDestroyed)
            {
                continue;
            }

            float distance = Vector3.DistanceSquared(enemy.Transform.Position, position);
            if (best is null || distance < bestDistance)
            {
                best = enemy;
                bestDistance = distance;
            }
        }

        return best;
    }

    private void IDied()
    {
        if (stats.revieveChance > World.Random.Range(0, 100))
        {
            stats.health += stats.maxHealth * 20f / 100f;
            stats.revieveChance = 0f;
            UpdateHealthBar();
            return;
        }

        LevelManager.Of(World)?.PlayerDied();
    }

    private IEnumerator SetObjectPool()
    {
        var handle = World.Assets.LoadAsync<SceneObject>("Projectile_" + _name);
        yield return handle;
        if (!handle.Succeeded || handle.Result is not { } template)
        {
            yield break;
        }

        if (ObjectPool.Of(World) is not { } pool)
        {
            World.Log.Warning($"ThirdPersonCharacter on '{Name}': no object pool for the shots.");
            yield break;
        }

        pool.projectileTemplate = template;
        pool.ConstructProjectilePool();
    }

    /// <summary>Every second of game time each live enemy tagged "Enemy" loses burnAllPercent of its base health.</summary>
    private IEnumerator BurnAll()
    {
        var wait = Wait.Seconds(1f);
        while (true)
        {
            burnPass.Clear();
            if (LevelManager.Of(World)?.enemies is { } enemies)
            {
                burnPass.AddRange(enemies);
            }

            foreach (var obj in burnPass)
            {
                if (obj is { IsDestroyed: false } && obj.CompareTag("Enemy") && obj.GetComponent<Enemy>() is { } enemy)
                {
                    enemy.IGetDamage(enemy.base_HP * stats.burnAllPercent / 100f);
                }
            }

            burnPass.Clear();
            yield return wait;
        }
    }

    private void SetVelocity(Vector3 velocity)
    {
        if (body is not null)
        {
            body.Velocity = velocity;
        }
    }

    private void SetAttackSpeedParameter() => animator?.SetFloat("attackSpeed", stats.attackSpeed);
}
