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
/// The heroes' assets: each hero of the catalog ("Hero_" + name) with its animation, its shot, its skill
/// object ("Skill_" + name; none for the spear, whose skill is passive), its skill button icons and its
/// sounds, and the hero's own health bar.
/// </summary>
public static class HeroContent
{
    public const string HeroName = "archer";
    public const string HeroKey = "Hero_" + HeroName;
    public const string ProjectileKey = "Projectile_" + HeroName;
    public const string HealthBarKey = "Healthbar_Player";
    public const string SkillIconOnKey = "Skill_Sprite[Icon_Skill_" + HeroName + "_On]";
    public const string SkillIconOffKey = "Skill_Sprite[Icon_Skill_" + HeroName + "_Off]";

    /// <summary>The passive skill's turning icon on the spear's skill bar.</summary>
    public const string ToggledSkillKey = "ToggledSkill";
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
        & ~(1 << Layers.WorldColliders)
        & ~(1 << Enemies.EnemyAttackContent.HazardLayer);

    public const float ShotHeight = 1.0f;

    private const int SampleRate = 22050;

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var assets = world.Assets;
        var landSound = LandSound();
        assets.Register(LandSoundKey, () => landSound);
        assets.RegisterPrefab(HealthBarKey, BuildHealthBar);
        assets.Register(ToggledSkillKey, () => HeroIcons.PaintToggledSkill(ToggledSkillKey));
        foreach (var look in HeroLooks.All)
        {
            var shot = ShotSound(look);
            var skill = SkillSound(look);
            var hit = HitSound(look);
            assets.Register("Sound_" + look.ShotSoundName, () => shot);
            assets.Register("Sound_" + look.SkillSoundName, () => skill);
            assets.Register("Sound_" + look.HitSoundName, () => hit);
            assets.RegisterPrefab(look.HeroKey, () => BuildHero(look, shot, skill, hit));
            assets.RegisterPrefab(look.ProjectileKey, () => BuildProjectile(look, landSound));
            assets.Register(look.SkillIconOnKey, () => HeroIcons.PaintSkillIcon(look, look.SkillIconOnKey, lit: true));
            assets.Register(look.SkillIconOffKey, () => HeroIcons.PaintSkillIcon(look, look.SkillIconOffKey, lit: false));
            if (SkillAssets.Build(look) is not null)
            {
                assets.RegisterPrefab(look.SkillKey, () => SkillAssets.Build(look)!);
            }
        }
    }

    /// <summary>The archer's state machine.</summary>
    public static AnimatorDefinition BuildAnimator() => BuildAnimator(HeroLooks.Archer);

    /// <summary>
    /// A hero's state machine: idle (its carried weapons show), run, a looping attack that fires at its draw,
    /// and the skill, which holds the hero still, creates the skill object and, for a thrown skill, releases it.
    /// </summary>
    public static AnimatorDefinition BuildAnimator(HeroLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        var definition = new AnimatorDefinition(look.HeroKey)
            .AddBool("isMoving")
            .AddBool("isAttacking")
            .AddFloat("attackSpeed", 1f)
            .AddTrigger("skill");
        definition.AddState("Idle", 1f, loop: true).WithBehaviour<IdleState>();
        definition.AddState("Run", 0.6f, loop: true);
        definition.AddState("Attack", 0.6f, loop: true)
            .WithSpeedParameter("attackSpeed")
            .WithEvent(0.5f, nameof(ThirdPersonCharacter.SpawnProjectile));
        var skill = definition.AddState("Skill", 1f)
            .WithBehaviour<HeroSkillState>()
            .WithEvent(0.35f, nameof(ThirdPersonCharacter.InstantiateSkill));
        if (SkillAssets.IsThrown(look))
        {
            skill.WithEvent(0.6f, nameof(ThirdPersonCharacter.ReleaseSkill));
        }

        definition.AddAnyStateTransition("Skill").WhenTriggered("skill");
        definition.AddTransition("Idle", "Run").When("isMoving", true);
        definition.AddTransition("Idle", "Attack").When("isAttacking", true);
        definition.AddTransition("Attack", "Run").When("isMoving", true);
        definition.AddTransition("Attack", "Idle").When("isAttacking", false);
        definition.AddTransition("Run", "Idle").When("isMoving", false);
        definition.AddTransition("Skill", "Idle").AtExitTime(1f);
        return definition;
    }

    /// <summary>Draws a hero's capsule body, in its look's colour, on <paramref name="figure"/> itself.</summary>
    internal static MeshRenderer DrawBody(SceneObject figure, HeroLook look) =>
        Shapes.Draw(figure, MeshShape.Capsule, new Vector3(0.9f, 1.6f, 0.9f), look.Body, new Vector3(0f, 0.8f, 0f));

    /// <summary>Adds the look's parts (head, weapons, …) as children of <paramref name="figure"/>; answers the carried ones.</summary>
    internal static List<SceneObject> AddParts(SceneObject figure, HeroLook look)
    {
        var carried = new List<SceneObject>();
        foreach (var part in look.Parts)
        {
            var obj = Shapes.Child(figure, part.Name, part.Shape, part.Size, part.Color, part.Position);
            if (part.Carried)
            {
                carried.Add(obj);
            }
        }

        return carried;
    }

    private static SceneObject BuildHero(HeroLook look, SoundClip shotSound, SoundClip skillSound, SoundClip hitSound)
    {
        var hero = new SceneObject(look.HeroKey) { Tag = "Player", Layer = HeroLayer };
        DrawBody(hero, look);
        Shapes.Child(hero, "Ring", MeshShape.Cylinder, new Vector3(1.5f, 0.04f, 1.5f), look.Body.WithAlpha(0.55f), new Vector3(0f, 0.03f, 0f));
        var carried = AddParts(hero, look);

        var body = hero.AddComponent<Body>();
        body.FreezeRotation = true;
        var capsule = hero.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.45f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);

        var animator = hero.AddComponent<Animator>();
        animator.Definition = BuildAnimator(look);

        var projectileSpawn = new SceneObject("ProjectileSpawnPoint", hero);
        projectileSpawn.Transform.LocalPosition = new Vector3(0f, ShotHeight, 0.75f);
        var skillSpawn = new SceneObject("SkillSpawnPoint", hero);
        skillSpawn.Transform.LocalPosition = new Vector3(0f, 1.6f, 0.6f);

        var character = hero.AddComponent<ThirdPersonCharacter>();
        character._name = look.Name;
        character.projectileSpawnPoint = projectileSpawn;
        character.skillSpawnPoint = skillSpawn;
        character.weaponObjects = [.. carried];
        character.projectileSound = shotSound;
        character.skillSound = skillSound;
        character.getHitSound = hitSound;
        hero.AddComponent<ThirdPersonUserControl>();
        hero.AddComponent<HeroHitFlash>();
        return hero;
    }

    private static SceneObject BuildProjectile(HeroLook look, SoundClip landSound)
    {
        var shot = new SceneObject(look.ProjectileKey) { Layer = ProjectileLayer };
        var renderer = shot.AddComponent<MeshRenderer>();
        renderer.Shape = look.ShotShape;
        renderer.Size = look.ShotSize;
        renderer.Color = look.ShotColor;
        Shapes.Child(shot, "Tip", MeshShape.Sphere, new Vector3(0.3f, 0.3f, 0.3f), Color.White, new Vector3(0f, 0f, look.ShotSize.Z / 2f));
        Shapes.Child(shot, "Trail", MeshShape.Box, new Vector3(0.3f, 0.05f, 0.3f), look.Accent, new Vector3(0f, 0f, -look.ShotSize.Z / 2f));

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

        // A dark plate under the number keeps it readable over the lit gate and the bright floors.
        var plate = new SceneObject("HealthTextPlate", bar);
        var plateRect = plate.AddComponent<RectTransform>();
        plateRect.AnchorMin = new Vector2(0.5f, 1f);
        plateRect.AnchorMax = new Vector2(0.5f, 1f);
        plateRect.Pivot = new Vector2(0.5f, 1f);
        plateRect.SizeDelta = new Vector2(118f, 38f);
        var plateImage = plate.AddComponent<Image>();
        plateImage.SpriteKey = DefaultSprites.Panel;
        plateImage.Type = ImageType.Sliced;
        plateImage.BorderScale = 0.3f;
        plateImage.Color = Color.FromBytes(16, 20, 36, 200);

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

    // The sounds are synthesised per hero, pitched by its look: a twang, a rising whoosh for the skill,
    // a dull thud when hit, a tick for a landed shot.
    private static SoundClip ShotSound(HeroLook look) => Synth(look.ShotSoundName, 0.16f, (t, n) =>
    {
        float envelope = MathF.Exp(-t * 28f);
        float pitch = look.SoundPitch * (520f - (1400f * t));
        return envelope * ((0.6f * MathF.Sin(2f * MathF.PI * pitch * t)) + (0.15f * n));
    });

    private static SoundClip SkillSound(HeroLook look) => Synth(look.SkillSoundName, 0.5f, (t, n) =>
    {
        float envelope = MathF.Sin(MathF.PI * t / 0.5f);
        float pitch = look.SoundPitch * (300f + (900f * t));
        return envelope * ((0.35f * MathF.Sin(2f * MathF.PI * pitch * t)) + (0.3f * n));
    });

    private static SoundClip HitSound(HeroLook look) => Synth(look.HitSoundName, 0.2f, (t, n) =>
    {
        float envelope = MathF.Exp(-t * 18f);
        return envelope * ((0.7f * MathF.Sin(2f * MathF.PI * look.SoundPitch * (140f - (200f * t)) * t)) + (0.25f * n));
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
