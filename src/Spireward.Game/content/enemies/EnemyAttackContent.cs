using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Physics;
using Spireward.Engine.Rendering;
using Spireward.Game.Enemies;

namespace Spireward.Game.Content.Enemies;

/// <summary>
/// What enemies strike with: the shots of the mobs and of the ranged golem (lent by each floor's
/// <see cref="EnemyShotPool"/>), the mystic's burst, the golem's ground spike, the dwarf's slam and
/// the troll's stalagmites. Every one is on <see cref="HazardLayer"/>, which the hero's shots never
/// see, and every one shows where it will hurt before it does.
/// </summary>
public static class EnemyAttackContent
{
    /// <summary>Physics layer of enemy shots, skill areas, boss melee volumes and traps.</summary>
    public const int HazardLayer = 13;

    public const string BossGolemProjectile = "Boss_Golem_Projectile";

    /// <summary>The shot kinds every fighting floor makes, and how many of each can be in flight at once.</summary>
    public static readonly IReadOnlyList<(string Key, int Size)> ShotPools =
    [
        (MobAttackState.ArcherProjectile, 48),
        (MobAttackState.GolemProjectile, 32),
        (MobAttackState.BugChildProjectile, 64),
        (MobAttackState.SpiderChildProjectile, 48),
        (BossGolemProjectile, 16),
    ];

    // Hot, saturated colours that the hero's pale yellow shots and the floors never use.
    private static readonly Color ArrowColor = Color.FromBytes(255, 48, 72);
    private static readonly Color RockColor = Color.FromBytes(255, 128, 24);
    private static readonly Color AcidColor = Color.FromBytes(120, 255, 60);
    private static readonly Color WebColor = Color.FromBytes(214, 70, 255);
    /// <summary>The colour of the ground marks that show where an attack is about to strike.</summary>
    public static readonly Color Warning = Color.FromBytes(255, 60, 40, 140);
    private static readonly Color MysticColor = Color.FromBytes(90, 200, 255);
    private static readonly Color StoneColor = Color.FromBytes(200, 190, 170);

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var assets = world.Assets;
        assets.RegisterPrefab(MobAttackState.ArcherProjectile, () => Shot(MobAttackState.ArcherProjectile, ArrowColor, 0.2f, 0.9f, 0));
        assets.RegisterPrefab(MobAttackState.GolemProjectile, () => Shot(MobAttackState.GolemProjectile, RockColor, 0.32f, 0.64f, 0));
        assets.RegisterPrefab(MobAttackState.BugChildProjectile, () => Shot(MobAttackState.BugChildProjectile, AcidColor, 0.22f, 0.44f, 0));
        assets.RegisterPrefab(MobAttackState.SpiderChildProjectile, () => Shot(MobAttackState.SpiderChildProjectile, WebColor, 0.25f, 0.5f, 0));
        assets.RegisterPrefab(BossGolemProjectile, () => Shot(BossGolemProjectile, RockColor, 0.45f, 0.9f, 10));
        assets.RegisterPrefab(MobAttackState.MysticSkillKey, MysticSkill);
        assets.RegisterPrefab(MobAttackState.GolemSpikeSkill, GolemSpike);
    }

    /// <summary>Gives a floor its pool of enemy shots; it fills itself when the floor starts.</summary>
    public static void AddShotPool(SceneObject floor)
    {
        ArgumentNullException.ThrowIfNull(floor);
        var holder = new SceneObject("EnemyShotPool", floor);
        holder.AddComponent<EnemyShotPool>().pools = [.. ShotPools];
    }

    /// <summary>
    /// A shot: a glowing body along its flight, a trigger capsule with a body of its own (so walls,
    /// which have none, still report it) and the flight itself. <paramref name="speed"/> is kept by
    /// shots whose launcher does not set it (the ranged golem's).
    /// </summary>
    public static SceneObject Shot(string key, Color color, float radius, float length, int speed)
    {
        var shot = new SceneObject(key) { Layer = HazardLayer };

        // A capsule drawn along Y, turned to lie along the flight, with a white-hot core.
        var look = Shapes.Child(shot, "Look", MeshShape.Capsule, new Vector3(radius * 2f, length, radius * 2f), color, Vector3.Zero);
        look.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        look.GetComponent<MeshRenderer>()!.Flash = Color.White.WithAlpha(0.35f);
        Shapes.Child(shot, "Core", MeshShape.Sphere, new Vector3(radius * 1.1f), Color.White, Vector3.Zero);
        Shapes.Child(shot, "Shadow", MeshShape.Cylinder, new Vector3(radius * 2.4f, 0.02f, radius * 2.4f), new Color(0f, 0f, 0f, 0.3f), new Vector3(0f, -0.98f, 0f));

        shot.AddComponent<Body>();
        var volume = shot.AddComponent<CapsuleCollider>();
        volume.Radius = radius;
        volume.Height = length;
        volume.Direction = CapsuleAxis.Z;
        volume.IsTrigger = true;
        shot.AddComponent<EnemyProjectile>().speed = speed;
        return shot;
    }

    /// <summary>The mystic's burst around itself: a rune square that fills for 0.6 s, then strikes for the rest of its 1.6 s.</summary>
    public static SceneObject MysticSkill()
    {
        const float Side = 5f;
        var area = new SceneObject(MobAttackState.MysticSkillKey) { Layer = HazardLayer };
        Shapes.Draw(area, MeshShape.Box, new Vector3(Side, 0.03f, Side), Warning, new Vector3(0f, 0.03f, 0f));
        var fill = Shapes.Child(area, "Fill", MeshShape.Box, new Vector3(Side, 0.04f, Side), MysticColor.WithAlpha(0.45f), new Vector3(0f, 0.05f, 0f));
        var burst = Shapes.Child(area, "Burst", MeshShape.Cylinder, new Vector3(Side * 0.95f, 1.6f, Side * 0.95f), MysticColor.WithAlpha(0.55f), new Vector3(0f, 0.8f, 0f));
        burst.SetActive(false);

        var volume = area.AddComponent<BoxCollider>();
        volume.Size = new Vector3(Side, 2f, Side);
        volume.Center = new Vector3(0f, 1f, 0f);
        volume.IsTrigger = true;
        volume.Enabled = false;
        area.AddComponent<MobSkills>();
        area.AddComponent<ClipPlayer>().WithEvent(0.5f, nameof(MobSkills.EnableDamage)).Length = 1.2f;
        var look = area.AddComponent<SkillAreaLook>();
        look.fill = fill.Transform;
        look.burst = burst;
        look.strikeAt = 0.5f;
        return area;
    }

    /// <summary>
    /// The golem's spike, loaded 1.3 units under the hero: its own mesh is the ground marker (hidden until
    /// the attacker shows it); its child "Skill" rises out of the ground when its clip is enabled.
    /// </summary>
    public static SceneObject GolemSpike()
    {
        var spike = new SceneObject(MobAttackState.GolemSpikeSkill) { Layer = HazardLayer };
        // Wider than the hero's own ring, so the mark shows round the feet of a hero standing on it.
        Shapes.Draw(spike, MeshShape.Cylinder, new Vector3(2.4f, 0.03f, 2.4f), Warning, new Vector3(0f, 1.33f, 0f)).Visible = false;

        var skill = new SceneObject("Skill", spike) { Layer = HazardLayer };
        // Sunk so that its tip is level with the ground until it rises.
        Shapes.Child(skill, "Spike", MeshShape.Cone, new Vector3(1.1f, 2.2f, 1.1f), StoneColor, new Vector3(0f, 0.2f, 0f));
        var volume = skill.AddComponent<BoxCollider>();
        volume.Size = new Vector3(1.1f, 2.2f, 1.1f);
        volume.Center = new Vector3(0f, 0.2f, 0f);
        volume.IsTrigger = true;
        volume.Enabled = false;
        skill.AddComponent<MobSkills>();
        var rise = skill.AddComponent<ClipPlayer>().WithEvent(0.2f, nameof(MobSkills.EnableDamage));
        rise.Length = 0.5f;
        rise.Enabled = false;
        skill.AddComponent<SpikeRise>().height = 1.5f;
        return spike;
    }

    /// <summary>The dwarf's slam, 8 units long at scale 1 (the dwarf stretches it to the hero): a warning strip, then a wave of rock.</summary>
    public static SceneObject DwarfSlam()
    {
        var slam = new SceneObject("DwarfSlam") { Layer = HazardLayer };
        Shapes.Draw(slam, MeshShape.Box, new Vector3(1.6f, 0.03f, 8f), Warning, new Vector3(0f, 0.03f, 4f));
        var wave = Shapes.Child(slam, "Wave", MeshShape.Box, new Vector3(1.4f, 0.7f, 8f), Color.FromBytes(150, 104, 60), new Vector3(0f, 0.35f, 4f));
        wave.GetComponent<MeshRenderer>()!.Visible = false;
        var volume = slam.AddComponent<BoxCollider>();
        volume.Size = new Vector3(1.6f, 1.6f, 8f);
        volume.Center = new Vector3(0f, 0.8f, 4f);
        volume.IsTrigger = true;
        volume.Enabled = false;
        slam.AddComponent<DwarfSkill>();
        return slam;
    }

    /// <summary>
    /// The troll's skill, a child of the troll facing where it faces: its own mesh is a warning strip
    /// 9 units ahead; its child "Stalagmites" bursts out along that strip on the trigger "Trigger".
    /// </summary>
    public static SceneObject TrollSkill(SceneObject troll)
    {
        var skill = new SceneObject("TrollSkill", troll) { Layer = HazardLayer };
        Shapes.Draw(skill, MeshShape.Box, new Vector3(2.2f, 0.03f, 8f), Warning, new Vector3(0f, 0.03f, 5f)).Visible = false;

        var stalagmites = new SceneObject("Stalagmites", skill) { Layer = HazardLayer };
        for (int i = 0; i < 6; i++)
        {
            float x = (i % 2 == 0 ? -0.45f : 0.45f);
            Shapes.Child(stalagmites, "Rock" + i, MeshShape.Cone, new Vector3(0.9f, 1.8f, 0.9f), StoneColor, new Vector3(x, -1f, 1.6f + (i * 1.3f)));
        }

        var volume = stalagmites.AddComponent<BoxCollider>();
        volume.Size = new Vector3(2.2f, 1.8f, 8f);
        volume.Center = new Vector3(0f, 0.9f, 5f);
        volume.IsTrigger = true;
        volume.Enabled = false;
        stalagmites.AddComponent<BossMeleeAttack>();

        var machine = new AnimatorDefinition("Stalagmites").AddTrigger("Trigger");
        machine.AddState("Idle", 1f, loop: true);
        machine.AddState("Burst", 1f).WithBehaviour<StalagmiteBurst>();
        machine.AddTransition("Idle", "Burst").WhenTriggered("Trigger");
        machine.AddTransition("Burst", "Idle").AtExitTime(1f);
        stalagmites.AddComponent<Animator>().Definition = machine;
        return skill;
    }

    /// <summary>A damaging volume on a boss's body part: the boss's attack damage as "melee" on contact.</summary>
    public static void MeleeVolume(SceneObject part, Vector3 size, Vector3 center)
    {
        ArgumentNullException.ThrowIfNull(part);
        var volume = new SceneObject("Melee", part) { Layer = HazardLayer };
        var box = volume.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center;
        box.IsTrigger = true;
        volume.AddComponent<BossMeleeAttack>();
    }
}
