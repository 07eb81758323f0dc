using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Audio;
using Spireward.Engine.Physics;
using Spireward.Engine.Rendering;
using Spireward.Engine.UI;
using Spireward.Game.Enemies;
using Spireward.Game.Hero;

namespace Spireward.Game.Content;

/// <summary>
/// The hero's assets: the archer with its animation, its shot, its own health bar, the skill
/// button icons and its sounds. The archer's skill object ("Skill_archer") comes with the skills
/// and is not registered here, so until then using the skill logs a failed load.
/// </summary>
public static class HeroContent
{
    public const string HeroName = "archer";
    public const string HeroKey = "Hero_" + HeroName;
    public const string ProjectileKey = "Projectile_" + HeroName;
    public const string HealthBarKey = "Healthbar_Player";
    public const string SkillIconOnKey = "Skill_Sprite[Icon_Skill_" + HeroName + "_On]";
    public const string SkillIconOffKey = "Skill_Sprite[Icon_Skill_" + HeroName + "_Off]";
    public const string ShotSoundKey = "Sound_archer_shot";
    public const string SkillSoundKey = "Sound_archer_skill";
    public const string HitSoundKey = "Sound_archer_hit";
    public const string LandSoundKey = "Sound_arrow_land";

    /// <summary>Physics layer of the hero: shots and their contact test never see it.</summary>
    public const int HeroLayer = 11;

    /// <summary>Physics layer of the hero's shots.</summary>
    public const int ProjectileLayer = 12;

    /// <summary>
    /// What a shot's contact test sees: everything but the hero, the shots themselves and the
    /// walls that only steer mobs (reflect rays, dash stops); the shot-stopping walls on layer 9 stay in.
    /// </summary>
    public const int ProjectileHitMask = Layers.All
        & ~(1 << HeroLayer)
        & ~(1 << ProjectileLayer)
        & ~(1 << Layers.ReflectWalls)
        & ~(1 << Layers.WorldColliders);

    public const float ShotHeight = 1.0f;

    private const int SampleRate = 22050;

    public static readonly Color CloakColor = Color.FromBytes(40, 200, 255);
    public static readonly Color TrimColor = Color.FromBytes(255, 214, 64);
    public static readonly Color ShotColor = Color.FromBytes(255, 236, 90);

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var assets = world.Assets;
        var shotSound = ShotSound();
        var skillSound = SkillSound();
        var hitSound = HitSound();
        var landSound = LandSound();
        assets.Register(ShotSoundKey, () => shotSound);
        assets.Register(SkillSoundKey, () => skillSound);
        assets.Register(HitSoundKey, () => hitSound);
        assets.Register(LandSoundKey, () => landSound);
        assets.RegisterPrefab(HeroKey, () => BuildHero(shotSound, skillSound, hitSound));
        assets.RegisterPrefab(ProjectileKey, () => BuildProjectile(landSound));
        assets.RegisterPrefab(HealthBarKey, BuildHealthBar);
        assets.Register(SkillIconOnKey, () => PaintSkillIcon(SkillIconOnKey, lit: true));
        assets.Register(SkillIconOffKey, () => PaintSkillIcon(SkillIconOffKey, lit: false));
    }

    /// <summary>The archer's state machine: idle, run, a looping attack that fires at its draw, and the skill.</summary>
    public static AnimatorDefinition BuildAnimator()
    {
        var definition = new AnimatorDefinition(HeroKey)
            .AddBool("isMoving")
            .AddBool("isAttacking")
            .AddFloat("attackSpeed", 1f)
            .AddTrigger("skill");
        definition.AddState("Idle", 1f, loop: true);
        definition.AddState("Run", 0.6f, loop: true);
        definition.AddState("Attack", 0.6f, loop: true)
            .WithSpeedParameter("attackSpeed")
            .WithEvent(0.5f, nameof(ThirdPersonCharacter.SpawnProjectile));
        definition.AddState("Skill", 1f)
            .WithEvent(0.35f, nameof(ThirdPersonCharacter.InstantiateSkill))
            .WithEvent(0.6f, nameof(ThirdPersonCharacter.ReleaseSkill));
        definition.AddAnyStateTransition("Skill").WhenTriggered("skill");
        definition.AddTransition("Idle", "Run").When("isMoving", true);
        definition.AddTransition("Idle", "Attack").When("isAttacking", true);
        definition.AddTransition("Attack", "Run").When("isMoving", true);
        definition.AddTransition("Attack", "Idle").When("isAttacking", false);
        definition.AddTransition("Run", "Idle").When("isMoving", false);
        definition.AddTransition("Skill", "Idle").AtExitTime(1f);
        return definition;
    }

    private static SceneObject BuildHero(SoundClip shotSound, SoundClip skillSound, SoundClip hitSound)
    {
        var hero = new SceneObject(HeroKey) { Tag = "Player", Layer = HeroLayer };
        var renderer = hero.AddComponent<MeshRenderer>();
        renderer.Shape = MeshShape.Capsule;
        renderer.Size = new Vector3(0.9f, 1.6f, 0.9f);
        renderer.Offset = new Vector3(0f, 0.8f, 0f);
        renderer.Color = CloakColor;

        Part(hero, "Ring", MeshShape.Cylinder, new Vector3(1.5f, 0.04f, 1.5f), new Vector3(0f, 0.03f, 0f), CloakColor.WithAlpha(0.55f));
        Part(hero, "Head", MeshShape.Sphere, new Vector3(0.62f, 0.62f, 0.62f), new Vector3(0f, 1.85f, 0f), Color.FromBytes(255, 218, 180));
        Part(hero, "Hood", MeshShape.Cone, new Vector3(0.7f, 0.5f, 0.7f), new Vector3(0f, 2.2f, -0.05f), Color.FromBytes(20, 120, 200));
        Part(hero, "Belt", MeshShape.Cylinder, new Vector3(0.95f, 0.12f, 0.95f), new Vector3(0f, 0.95f, 0f), TrimColor);

        var bow = Part(hero, "Bow", MeshShape.Box, new Vector3(0.12f, 1.2f, 0.12f), new Vector3(0.38f, 1.1f, 0.45f), TrimColor);
        var quiver = Part(hero, "Quiver", MeshShape.Cylinder, new Vector3(0.28f, 0.7f, 0.28f), new Vector3(-0.2f, 1.3f, -0.45f), Color.FromBytes(140, 80, 40));

        var body = hero.AddComponent<Body>();
        body.FreezeRotation = true;
        var capsule = hero.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.45f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);

        var animator = hero.AddComponent<Animator>();
        animator.Definition = BuildAnimator();

        var projectileSpawn = new SceneObject("ProjectileSpawnPoint", hero);
        projectileSpawn.Transform.LocalPosition = new Vector3(0f, ShotHeight, 0.75f);
        var skillSpawn = new SceneObject("SkillSpawnPoint", hero);
        skillSpawn.Transform.LocalPosition = new Vector3(0f, 1.6f, 0.6f);

        var character = hero.AddComponent<ThirdPersonCharacter>();
        character._name = HeroName;
        character.projectileSpawnPoint = projectileSpawn;
        character.skillSpawnPoint = skillSpawn;
        character.weaponObjects = [bow, quiver];
        character.projectileSound = shotSound;
        character.skillSound = skillSound;
        character.getHitSound = hitSound;
        hero.AddComponent<ThirdPersonUserControl>();
        return hero;
    }

    private static SceneObject BuildProjectile(SoundClip landSound)
    {
        var shot = new SceneObject(ProjectileKey) { Layer = ProjectileLayer };
        var renderer = shot.AddComponent<MeshRenderer>();
        renderer.Shape = MeshShape.Box;
        renderer.Size = new Vector3(0.18f, 0.18f, 1.1f);
        renderer.Color = ShotColor;
        Part(shot, "Tip", MeshShape.Sphere, new Vector3(0.36f, 0.36f, 0.36f), new Vector3(0f, 0f, 0.55f), Color.White);
        Part(shot, "Fletching", MeshShape.Box, new Vector3(0.4f, 0.06f, 0.25f), new Vector3(0f, 0f, -0.45f), CloakColor);

        var body = shot.AddComponent<Body>();
        body.IsKinematic = true;
        body.CollisionMode = CollisionMode.Discrete;
        var capsule = shot.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Direction = CapsuleAxis.Z;
        capsule.Radius = 0.15f;
        capsule.Height = 1.1f;

        var projectile = shot.AddComponent<ProjectileScript>();
        projectile.speed = 20;
        projectile.base_repel = 0.25f;
        projectile.damageLandSound = landSound;
        projectile.hitMask = ProjectileHitMask;
        return shot;
    }

    private static SceneObject BuildHealthBar()
    {
        // Stored inactive: the hero switches it on once it has pointed it at itself.
        var bar = new SceneObject(HealthBarKey);
        bar.SetActive(false);
        var canvas = bar.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldScale = 0.01f;
        canvas.SortingOrder = 5;
        // Pivot at the bottom: the whole bar sits above the point it follows, clear of the hero's head.
        var barRect = bar.AddComponent<RectTransform>();
        barRect.SetSize(new Vector2(170f, 64f));
        barRect.Pivot = new Vector2(0.5f, 0f);

        var background = new SceneObject("Background", bar);
        var backRect = background.AddComponent<RectTransform>();
        backRect.AnchorMin = new Vector2(0f, 0f);
        backRect.AnchorMax = new Vector2(1f, 0f);
        backRect.Pivot = new Vector2(0.5f, 0f);
        backRect.SizeDelta = new Vector2(0f, 24f);
        var backImage = background.AddComponent<Image>();
        backImage.SpriteKey = DefaultSprites.Panel;
        backImage.Type = ImageType.Sliced;
        backImage.BorderScale = 0.3f;
        backImage.Color = Color.FromBytes(16, 20, 36, 235);

        var gauge = new SceneObject("Gauge", background);
        gauge.AddComponent<RectTransform>().Stretch(4f, 4f, 4f, 4f);
        var gaugeImage = gauge.AddComponent<Image>();
        gaugeImage.Color = Color.FromBytes(86, 222, 96);
        gaugeImage.Type = ImageType.Filled;
        gaugeImage.FillMethod = FillMethod.Horizontal;
        gaugeImage.FillOrigin = FillOrigin.Left;
        gaugeImage.FillAmount = 1f;

        var text = new SceneObject("HealthText", bar);
        var textRect = text.AddComponent<RectTransform>();
        textRect.AnchorMin = new Vector2(0f, 1f);
        textRect.AnchorMax = new Vector2(1f, 1f);
        textRect.Pivot = new Vector2(0.5f, 1f);
        textRect.SizeDelta = new Vector2(0f, 38f);
        var label = text.AddComponent<Label>();
        label.FontSize = 32f;
        label.Bold = true;
        label.Color = Color.White;
        label.Wrap = false;

        var follow = bar.AddComponent<HealthBarFollow>();
        follow.needle = gaugeImage;
        follow.healthText = label;
        return bar;
    }

    private static SceneObject Part(SceneObject parent, string name, MeshShape shape, Vector3 size, Vector3 position, Color color)
    {
        var part = new SceneObject(name, parent);
        part.Transform.LocalPosition = position;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Size = size;
        renderer.Color = color;
        return part;
    }

    /// <summary>The skill button's icon: a drawn bow with a glowing arrow when ready, a grey one when not.</summary>
    private static Sprite PaintSkillIcon(string key, bool lit)
    {
        var painter = new SpritePainter(128, 128);
        var disc = lit ? Color.FromBytes(40, 160, 255) : Color.FromBytes(70, 78, 96);
        var rim = lit ? Color.FromBytes(255, 214, 64) : Color.FromBytes(130, 136, 150);
        var wood = lit ? Color.FromBytes(255, 200, 80) : Color.FromBytes(160, 160, 170);
        var arrow = lit ? Color.White : Color.FromBytes(190, 194, 204);
        painter.Circle(64f, 64f, 62f, rim);
        painter.Circle(64f, 64f, 54f, disc);
        painter.Arc(56f, 64f, 38f, 290f, 430f, 9f, wood);
        painter.Line(69f, 28f, 69f, 100f, 3f, arrow);
        painter.Line(30f, 64f, 104f, 64f, 6f, arrow);
        painter.Polygon(arrow, 112f, 64f, 96f, 54f, 96f, 74f);
        painter.Polygon(rim, 30f, 64f, 20f, 54f, 26f, 64f, 20f, 74f);
        return painter.ToSprite(key);
    }

    // The sounds are synthesised: a bow twang, a rising whoosh for the skill, a dull thud when hit, a tick for a landed arrow.
    private static SoundClip ShotSound() => Synth("archer_shot", 0.16f, (t, n) =>
    {
        float envelope = MathF.Exp(-t * 28f);
        float pitch = 520f - (1400f * t);
        return envelope * ((0.6f * MathF.Sin(2f * MathF.PI * pitch * t)) + (0.15f * n));
    });

    private static SoundClip SkillSound() => Synth("archer_skill", 0.5f, (t, n) =>
    {
        float envelope = MathF.Sin(MathF.PI * t / 0.5f);
        float pitch = 300f + (900f * t);
        return envelope * ((0.35f * MathF.Sin(2f * MathF.PI * pitch * t)) + (0.3f * n));
    });

    private static SoundClip HitSound() => Synth("archer_hit", 0.2f, (t, n) =>
    {
        float envelope = MathF.Exp(-t * 18f);
        return envelope * ((0.7f * MathF.Sin(2f * MathF.PI * (140f - (200f * t)) * t)) + (0.25f * n));
    });

    private static SoundClip LandSound() => Synth("arrow_land", 0.07f, (t, n) => MathF.Exp(-t * 60f) * ((0.4f * n) + (0.3f * MathF.Sin(2f * MathF.PI * 900f * t))));

    private static SoundClip Synth(string name, float seconds, Func<float, float, float> sample)
    {
        var noise = new Rng(name.Length * 7919);
        var samples = new float[(int)(seconds * SampleRate)];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = Math.Clamp(sample((float)i / SampleRate, noise.Range(-1f, 1f)), -1f, 1f);
        }

        return new SoundClip(name, samples, SampleRate);
    }
}
