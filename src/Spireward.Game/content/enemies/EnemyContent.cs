/*
 * Turns the enemy catalogue into prefabs the world can build by key. Register first checks the
 * behaviour key of each definition, then registers a builder for each enemy, the enemies' attacks,
 * the health bar and the damage number. BuildEnemy works from one EnemyDefinition: it adds the
 * controller, copies the stats, builds the meshes and colliders, then the agent and the state
 * machine. Bosses also pass through AddBossParts, and "LowVision" mobs through AddSpeechBubble.
 * The health bar and the damage number are objects of their own, not children of an enemy, so one
 * built bar or number is not tied to a particular enemy.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Navigation;
using Spireward.Engine.Physics;
using Spireward.Engine.Rendering;
using Spireward.Engine.UI;
using Spireward.Game.Enemies;
using Spireward.Game.Run;

namespace Spireward.Game.Content.Enemies;

/// <summary>Registers every enemy asset of the run by its address key (see <see cref="EnemyKeys"/>).</summary>
public static class EnemyContent
{
    /// <summary>The lowest a contact volume reaches up to.</summary>
    public const float MinContactHeight = 1.7f;

    private static readonly Color Shadow = new(0f, 0f, 0f, 0.35f);
    /// <summary>
    /// The fourth byte is the alpha: 235 of 255 leaves the frame about 92% opaque, and the rim's
    /// 150 about 59%.
    /// </summary>
    private static readonly Color BarBack = Color.FromBytes(18, 16, 26, 235);
    private static readonly Color BarFill = Color.FromBytes(232, 62, 62);
    private static readonly Color BarRim = Color.FromBytes(255, 255, 255, 150);
    private static readonly Color BossMark = Color.FromBytes(255, 200, 61);
    private static readonly Color DamageColor = Color.FromBytes(255, 238, 140);

    /// <summary>
    /// The check runs over all three catalogue lists before the first enemy prefab is registered,
    /// so a bad key stops the load with no enemy registered, not with half of them.
    /// </summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        DefaultSprites.Register(world.Assets);

        // A misspelt behaviour key is refused here, when the content loads, not found out by a mob that stands still.
        foreach (var definition in EnemyCatalog.Mobs.Concat(EnemyCatalog.SplitChildren).Concat(EnemyCatalog.Bosses))
        {
            try
            {
                // Called only for the FormatException it throws on a key it does not know; the
                // parsed kind is dropped.
                MobKinds.Parse(definition.MobType);
            }
            catch (FormatException e)
            {
                // Rethrown with the enemy's key, because the parser sees only the behaviour key
                // and cannot say which definition holds it. The first exception is kept as the
                // inner one.
                throw new InvalidDataException($"Enemy '{definition.Key}': {e.Message}", e);
            }
        }

        foreach (var mob in EnemyCatalog.Mobs)
        {
            // Each pass of a foreach has its own variable, so each builder keeps the definition it
            // was registered with.
            world.Assets.RegisterPrefab(mob.Key, () => BuildEnemy(mob));
        }

        foreach (var child in EnemyCatalog.SplitChildren)
        {
            world.Assets.RegisterPrefab(child.Key, () => BuildEnemy(child));
        }

        foreach (var boss in EnemyCatalog.Bosses)
        {
            world.Assets.RegisterPrefab(boss.Key, () => BuildEnemy(boss));
        }

        // Covers the shots, the mystic's burst and the golem's spike. The troll's skill and the
        // dwarf's slam get no key there; AddBossParts builds them along with their boss.
        EnemyAttackContent.Register(world);
        world.Assets.RegisterPrefab(EnemyKeys.HealthBar, BuildHealthBar);
        world.Assets.RegisterPrefab(EnemyKeys.DamageText, BuildDamageText);
    }

    /// <summary>
    /// An enemy as stored: inactive (the floor's reveal wakes it), tagged "Enemy" or "Boss", with its
    /// body under "Body", a trigger volume for contact damage, a nav agent and the shared state machine.
    /// </summary>
    public static SceneObject BuildEnemy(EnemyDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        // A non-empty BossName is the sole test for a boss. It decides the tag, the controller,
        // the solid collider, the extra parts and which state machine is used.
        bool isBoss = definition.BossName.Length > 0;
        var root = new SceneObject(definition.Key) { Tag = isBoss ? "Boss" : "Enemy" };

        Enemy enemy;
        if (isBoss)
        {
            var boss = root.AddComponent<BossController>();
            boss.bossName = definition.BossName;
            // BossController is an Enemy too, so the fields below are filled in once for both
            // cases.
            enemy = boss;
        }
        else
        {
            enemy = root.AddComponent<Enemy>();
        }

        enemy.mobType = definition.MobType;
        enemy.splitMobAdress = definition.SplitMobAdress;
        enemy.healthTier = definition.HealthTier;
        enemy.healthBarY = definition.HealthBarY;
        enemy.attackDamage = definition.AttackDamage;
        enemy.base_HP = definition.BaseHp;

        // A sphere takes its height from Size.X, as its diameter; other shapes take it from
        // Size.Y.
        float top = definition.Shape == MeshShape.Sphere ? definition.Size.X : definition.Size.Y;
        var body = new SceneObject("Body", root);
        var look = body.AddComponent<MeshRenderer>();
        look.Shape = definition.Shape;
        look.Size = definition.Size;
        // Meshes are centred on their offset, so half the height lifts the underside to Hover.
        // With a height of 1.6 and a Hover of 0.3 the centre is at 1.1 and the body spans 0.3 to
        // 1.9.
        look.Offset = new Vector3(0f, (top * 0.5f) + definition.Hover, 0f);
        look.Color = definition.Color;
        foreach (var part in definition.Parts)
        {
            var piece = new SceneObject(part.Name, body).AddComponent<MeshRenderer>();
            piece.Shape = part.Shape;
            piece.Size = part.Size;
            // Measured from the body object's origin at ground level, not from the centre of the
            // main shape, and Hover is not added.
            piece.Offset = part.Offset;
            piece.Color = part.Color;
        }

        // A child of the root, not of the body, so it stays on the ground when the body alone
        // moves.
        var shadow = new SceneObject("Shadow", root).AddComponent<MeshRenderer>();
        shadow.Shape = MeshShape.Cylinder;
        // 2.4 radii across is 1.2 times the contact diameter: a radius of 0.5 gives a disc 1.2
        // wide, which shows round the enemy's feet.
        shadow.Size = new Vector3(definition.Radius * 2.4f, 0.02f, definition.Radius * 2.4f);
        shadow.Offset = new Vector3(0f, 0.02f, 0f);
        shadow.Color = Shadow;

        var contact = root.AddComponent<CapsuleCollider>();
        contact.IsTrigger = true;
        contact.Radius = definition.Radius;
        // Tall enough for the hero's shots, which fly at about waist height, to meet even the smallest mob.
        contact.Height = MathF.Max(MathF.Max(top + definition.Hover, MinContactHeight), definition.Radius * 2f);
        // Half the height stands the capsule on the ground, even under a hovering body. With a top
        // of 0.8, no hover and a radius of 0.5, the height is raised to 1.7 and the centre is
        // 0.85. With a radius of 1 the diameter wins: height 2, centre 1.
        contact.Center = new Vector3(0f, contact.Height * 0.5f, 0f);

        if (isBoss)
        {
            // A boss is solid: the hero bumps into it and takes its contact damage.
            var solid = root.AddComponent<CapsuleCollider>();
            // Narrower than the trigger, so a hero stopped by the solid capsule is already inside
            // the contact volume. At a radius of 1 the trigger reaches 0.15 further out.
            solid.Radius = definition.Radius * 0.85f;
            solid.Height = contact.Height;
            solid.Center = contact.Center;
            AddBossParts(root, body, definition);
        }

        var agent = root.AddComponent<NavAgent>();
        agent.Speed = definition.Speed;
        agent.AngularSpeed = 360f;
        agent.Acceleration = 12f;

        // Mobs keep their own width apart, so a pack closing on the hero spreads round it.
        agent.Radius = definition.Radius;

        // EnemyAnimations caches these definitions: mobs with the same three timings share one
        // object, and bosses share by name. Changing a definition after this point would change it
        // for the others too. A boss's clip lengths come from its name, not from AttackLength or
        // StrikeSeconds.
        root.AddComponent<Animator>().Definition = isBoss
            ? EnemyAnimations.Boss(definition.BossName)
            : EnemyAnimations.Mob(definition.AttackLength, definition.TurretPause, definition.StrikeSeconds);
        root.AddComponent<HitFlash>();
        root.AddComponent<AttackTell>();
        // The same test by which EnemyAnimations.Mob makes "Move" a pause that leads into the
        // attack by itself; keep the two in step.
        if (definition.TurretPause > 0f)
        {
            root.AddComponent<TurretRhythm>();
        }

        // Read only now because mobType has to be set first.
        if (enemy.Kind == MobKind.LowVision)
        {
            AddSpeechBubble(root, 3f);
        }

        root.SetActive(false);
        return root;
    }

    // The special attack pieces of each boss: what its behaviour and its animation events use.
    private static void AddBossParts(SceneObject root, SceneObject body, EnemyDefinition definition)
    {
        // Relies on BuildEnemy having added the BossController before the call.
        var boss = root.GetComponent<BossController>()!;
        // How far ahead of the origin the melee volumes are centred. At a radius of 1 this is 1.6,
        // so the pig's volume, 1.2 deep, runs from 1.0 to 2.2 and starts right at the edge of the
        // contact capsule.
        float reach = definition.Radius + 0.6f;
        // A boss name with no case here, such as "GiantSpikeGolem", gets no extra pieces.
        switch (definition.BossName)
        {
            case "Troll":
                boss.trollSkill = EnemyAttackContent.TrollSkill(root);
                break;
            case "Dwarf":
                // Built without a parent, unlike the troll's skill, so it does not move, turn or
                // go inactive with the dwarf's root.
                boss.dwarfSkill = EnemyAttackContent.DwarfSlam();
                break;
            case "GolemRanged":
                // Built directly, not from the prefab registered under the same key, so a change
                // to that prefab's colour, size or speed does not reach this template.
                boss.projectileTemplate = EnemyAttackContent.Shot(EnemyAttackContent.BossGolemProjectile, Color.FromBytes(255, 110, 30), 0.45f, 0.9f, 10);
                boss.projectileSpawnPoint =
                [
                    Muzzle(root, "MuzzleLeft", new Vector3(-1.3f, 1.3f, 1.1f)),
                    Muzzle(root, "MuzzleRight", new Vector3(1.3f, 1.3f, 1.1f)),
                ];
                break;
            case "Pig":
                // Tusks that reach past the snout when the pig lunges.
                EnemyAttackContent.MeleeVolume(body, new Vector3(2.2f, 1.4f, 1.2f), new Vector3(0f, 0.9f, reach));
                break;
            // As with the pig, the attack clip fires no event. The harm comes from this volume,
            // which starts enabled, unlike those of the slam and the stalagmites.
            case "DemonSpirit":
                EnemyAttackContent.MeleeVolume(body, new Vector3(2.6f, 1.8f, 1.0f), new Vector3(0f, 1.4f, reach));
                break;
        }
    }

    /// <summary>
    /// An empty child that only marks a place: it has no mesh, and it moves and turns with the
    /// boss.
    /// </summary>
    private static Transform Muzzle(SceneObject root, string name, Vector3 localPosition)
    {
        var muzzle = new SceneObject(name, root);
        muzzle.Transform.LocalPosition = localPosition;
        return muzzle.Transform;
    }

    // The "LowVision" mob's bubble: "?" while it wanders, "!" once it has seen the hero.
    private static void AddSpeechBubble(SceneObject root, float height)
    {
        var bubble = new SceneObject("Canvas", root);
        bubble.Transform.LocalPosition = new Vector3(0f, height, 0f);
        bubble.Transform.Rotation = Rotation.Euler(45f, 0f, 0f);
        var rect = bubble.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(96f, 96f);
        var canvas = bubble.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        // Scales canvas units to world units: the 96 by 96 bubble is 0.96 units a side.
        canvas.WorldScale = 0.01f;
        bubble.AddComponent<BubbleSpeechFollow>().target = root;

        var background = new SceneObject("BG", bubble);
        background.AddComponent<RectTransform>().Stretch();
        var image = background.AddComponent<Image>();
        image.SpriteKey = DefaultSprites.Panel;
        image.Type = ImageType.Sliced;
        image.BorderScale = 0.5f;
        image.Color = Color.FromBytes(255, 250, 235, 235);
        image.RaycastTarget = false;

        var text = new SceneObject("Text", background);
        text.AddComponent<RectTransform>().Stretch();
        var label = text.AddComponent<Label>();
        label.Text = "?";
        label.FontSize = 76f;
        label.Bold = true;
        label.Color = Color.FromBytes(40, 30, 60);
        label.RaycastTarget = false;
    }

    /// <summary>
    /// The enemy health bar of the pool: a world-space canvas with a dark rounded frame, the red
    /// gauge "Background/Gauge" and the gold "Boss" mark shown on bosses.
    /// </summary>
    public static SceneObject BuildHealthBar()
    {
        var root = new SceneObject(EnemyKeys.HealthBar);
        var rootRect = root.AddComponent<RectTransform>();
        // At the canvas scale of 0.01 the bar is 1.7 units wide and 0.3 high.
        rootRect.SizeDelta = new Vector2(170f, 30f);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldScale = 0.01f;
        var follow = root.AddComponent<HealthBarFollow>();

        var background = new SceneObject("Background", root);
        background.AddComponent<RectTransform>().Stretch();
        var frame = background.AddComponent<Image>();
        frame.SpriteKey = DefaultSprites.Panel;
        frame.Type = ImageType.Sliced;
        frame.BorderScale = 0.35f;
        frame.Color = BarBack;
        frame.RaycastTarget = false;

        var gauge = new SceneObject("Gauge", background);
        // Insets of 4 on each side leave a gauge of 162 by 22 inside the 170 by 30 frame.
        gauge.AddComponent<RectTransform>().Stretch(4f, 4f, 4f, 4f);
        var fill = gauge.AddComponent<Image>();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // The gauge keeps its left end and empties from the right: a FillAmount of 0.5 covers the
        // left 81 of its 162 units.
        fill.FillOrigin = FillOrigin.Left;
        fill.FillAmount = 1f;
        fill.Color = BarFill;
        fill.RaycastTarget = false;
        follow.needle = fill;

        // A pale rim lifts the bar off dark floors.
        var rim = new SceneObject("Rim", root);
        // Negative insets push the rim 2 units outside the frame on each side, to 174 by 34.
        rim.AddComponent<RectTransform>().Stretch(-2f, -2f, -2f, -2f);
        var outline = rim.AddComponent<Image>();
        outline.SpriteKey = DefaultSprites.PanelOutline;
        outline.Type = ImageType.Sliced;
        outline.BorderScale = 0.35f;
        outline.Color = BarRim;
        outline.RaycastTarget = false;

        var mark = new SceneObject("Boss", root);
        var markRect = mark.AddComponent<RectTransform>();
        // Both anchors on one point, the middle of the left edge, make SizeDelta the star's real
        // size. At 46 it stands taller than the 30-unit bar.
        markRect.AnchorMin = markRect.AnchorMax = new Vector2(0f, 0.5f);
        markRect.AnchoredPosition = new Vector2(-14f, 0f);
        markRect.SizeDelta = new Vector2(46f, 46f);
        var star = mark.AddComponent<Image>();
        star.SpriteKey = DefaultSprites.Star;
        star.PreserveAspect = true;
        star.Color = BossMark;
        star.RaycastTarget = false;
        // Starts hidden, so a bar shows no star until this image is enabled; the "Boss" object
        // itself stays active.
        star.Enabled = false;

        return root;
    }

    /// <summary>The floating damage number of the pool: a 3-D label that grows and rises.</summary>
    public static SceneObject BuildDamageText()
    {
        var root = new SceneObject(EnemyKeys.DamageText);
        var label = root.AddComponent<WorldLabel>();
        label.Color = DamageColor;
        // The label sits on the same object as DamageText, so moving the root carries the number
        // with it.
        root.AddComponent<DamageText>().text = label;
        return root;
    }
}
