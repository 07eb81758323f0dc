/*
 * Holds the tuning data from which EnemyContent builds and registers its enemy prefabs, split into
 * ordinary mobs, the children of splitting mobs, and bosses. The three lists are filled once, when
 * the class is initialised, and are only read afterwards. Mob and child rows are written out in
 * full, while boss rows go through Boss, which works out bar height and eye placement from the
 * body size and sets the shared boss stats. Eyes supplies the usual four-piece face to both. Part
 * offsets are measured from the enemy's ground point, not from the centre of its body, so a taller
 * or hovering body needs its parts moved by hand.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Rendering;

namespace Spireward.Game.Content.Enemies;

/// <summary>
/// Every enemy asset as a designer would tune it: one row per mob kind and per boss. Each kind has
/// its own silhouette and colour so a crowded floor reads at a glance; the height of the health
/// bar clears the body.
/// </summary>
public static class EnemyCatalog
{
    /// <summary>
    /// Must stay above the three lists. Static fields are initialised from top to bottom, and the
    /// lists read Eye and Pupil, directly or through Eyes, while they are being filled. Placed
    /// below them, both colours would still hold their default value at that moment and every eye
    /// in the catalog would be built with it.
    /// </summary>
    private static readonly Color Eye = Color.FromBytes(255, 250, 235);
    /// <summary>
    /// Bound by the same order as Eye. Apart from Eyes, the LowVision row uses it directly, because
    /// that mob has one central eye and so places its own eyeball and pupil.
    /// </summary>
    private static readonly Color Pupil = Color.FromBytes(20, 16, 24);

    /// <summary>
    /// A row that sets TurretPause above zero also sets Speed to 0: Mystic, GolemProjectile,
    /// GolemSkill and Spider attack from where they stand, and the pause makes EnemyContent give
    /// them a TurretRhythm. The other rows leave the pause at 0 and have a positive speed. A
    /// SplitMobAdress must be the key of a row in SplitChildren, since that list is what gets those
    /// keys registered. For a sphere, Size.X is taken as the body's height. Bat shows how hover
    /// enters part offsets: its centre is 0.4 + 0.95 = 1.35, and its eyes and wings are written at
    /// 1.35 already.
    /// </summary>
    public static readonly IReadOnlyList<EnemyDefinition> Mobs =
    [
        new(EnemyKeys.Chaser, "Chaser", "Mid", 2.3f, MeshShape.Capsule, new(0.9f, 1.6f, 0.9f), Color.FromBytes(226, 84, 60), 0.55f)
        {
            // AttackLength and StrikeSeconds belong together: the strike has to fall inside the
            // clip, as it does in each row here. Where a row leaves them out, the defaults of 0.8
            // and 0.5 apply, so Archer, which sets only a length of 0.9, still strikes at 0.5 and
            // has 0.4 seconds to recover. Shortening a clip to below 0.5 therefore means setting
            // StrikeSeconds too. In this row the blow lands at 0.3 of 0.7 seconds.
            AttackLength = 0.7f,
            StrikeSeconds = 0.3f,
            Speed = 3.5f,
            Parts = [.. Eyes(1.25f, 0.18f, 0.42f), new("Horn", MeshShape.Cone, new(0.22f, 0.4f, 0.22f), new(0f, 1.75f, 0f), Color.FromBytes(250, 220, 180))],
        },
        new(EnemyKeys.Archer, "Archer", "Low", 2.4f, MeshShape.Cylinder, new(0.8f, 1.5f, 0.8f), Color.FromBytes(70, 170, 90), 0.5f)
        {
            AttackLength = 0.9f,
            Speed = 2.5f,
            Parts =
            [
                .. Eyes(1.2f, 0.16f, 0.4f),
                new("Hood", MeshShape.Cone, new(0.95f, 0.7f, 0.95f), new(0f, 1.85f, 0f), Color.FromBytes(40, 110, 60)),
                new("Bow", MeshShape.Box, new(0.08f, 1.1f, 0.12f), new(0.5f, 0.9f, 0.3f), Color.FromBytes(140, 96, 52)),
            ],
        },
        // A squat barrel with a crest of spikes: it only chases, so it carries no weapon.
        new(EnemyKeys.ChaserN, "ChaserN", "Low", 2.0f, MeshShape.Cylinder, new(1.1f, 1.0f, 1.1f), Color.FromBytes(128, 30, 44), 0.55f)
        {
            Speed = 3f,
            Parts =
            [
                .. Eyes(0.75f, 0.2f, 0.5f),
                new("SpikeA", MeshShape.Cone, new(0.25f, 0.5f, 0.25f), new(-0.3f, 1.2f, 0f), Color.FromBytes(250, 220, 180)),
                new("SpikeB", MeshShape.Cone, new(0.25f, 0.6f, 0.25f), new(0f, 1.25f, -0.1f), Color.FromBytes(250, 220, 180)),
                new("SpikeC", MeshShape.Cone, new(0.25f, 0.5f, 0.25f), new(0.3f, 1.2f, 0f), Color.FromBytes(250, 220, 180)),
            ],
        },
        new(EnemyKeys.ChaserSplit, "ChaserSplit", "Mid", 2.2f, MeshShape.Sphere, new(1.5f, 1.5f, 1.5f), Color.FromBytes(150, 220, 70), 0.75f)
        {
            AttackLength = 0.7f,
            StrikeSeconds = 0.3f,
            SplitMobAdress = EnemyKeys.ChaserSplitChild,
            Speed = 2.5f,
            Parts = [.. Eyes(0.95f, 0.25f, 0.66f)],
        },
        new(EnemyKeys.ChaserNSplit, "ChaserNSplit", "Mid", 2.2f, MeshShape.Sphere, new(1.5f, 1.5f, 1.5f), Color.FromBytes(170, 90, 220), 0.75f)
        {
            SplitMobAdress = EnemyKeys.ChaserNSplitChild,
            Speed = 2.5f,
            Parts = [.. Eyes(0.95f, 0.25f, 0.66f)],
        },
        new(EnemyKeys.LowVision, "LowVision", "Mid", 2.3f, MeshShape.Capsule, new(1.0f, 1.5f, 1.0f), Color.FromBytes(96, 120, 150), 0.55f)
        {
            AttackLength = 0.7f,
            StrikeSeconds = 0.3f,
            Speed = 3f,
            Parts =
            [
                new("Eye", MeshShape.Sphere, new(0.5f, 0.5f, 0.5f), new(0f, 1.1f, 0.35f), Eye),
                new("Pupil", MeshShape.Sphere, new(0.2f, 0.2f, 0.2f), new(0f, 1.1f, 0.58f), Pupil),
            ],
        },
        new(EnemyKeys.DiagonalMove, "DiagonalMove", "Low", 1.9f, MeshShape.Box, new(1.0f, 1.0f, 1.0f), Color.FromBytes(60, 200, 220), 0.6f)
        {
            Speed = 4f,
            Parts = [.. Eyes(0.65f, 0.2f, 0.5f)],
        },
        new(EnemyKeys.Random, "Random", "Low", 1.9f, MeshShape.Sphere, new(1.0f, 1.0f, 1.0f), Color.FromBytes(245, 205, 60), 0.5f)
        {
            Speed = 2.5f,
            Parts = [.. Eyes(0.6f, 0.18f, 0.44f)],
        },
        new(EnemyKeys.Bat, "Bat", "Low", 2.4f, MeshShape.Sphere, new(0.8f, 0.8f, 0.8f), Color.FromBytes(90, 60, 130), 0.55f)
        {
            Speed = 4.5f,
            Hover = 0.95f,
            Parts =
            [
                .. Eyes(1.35f, 0.14f, 0.34f),
                new("WingLeft", MeshShape.Box, new(0.9f, 0.08f, 0.5f), new(-0.75f, 1.35f, 0f), Color.FromBytes(60, 40, 90)),
                new("WingRight", MeshShape.Box, new(0.9f, 0.08f, 0.5f), new(0.75f, 1.35f, 0f), Color.FromBytes(60, 40, 90)),
            ],
        },
        new(EnemyKeys.BugSpawner, "BugSpawner", "High", 2.4f, MeshShape.Sphere, new(1.6f, 1.6f, 1.6f), Color.FromBytes(150, 96, 50), 0.8f)
        {
            AttackLength = 0.9f,
            StrikeSeconds = 0.2f,
            Speed = 2.5f,
            Parts =
            [
                .. Eyes(1.0f, 0.3f, 0.7f),
                new("Shell", MeshShape.Sphere, new(1.3f, 1.3f, 1.3f), new(0f, 1.1f, -0.3f), Color.FromBytes(110, 70, 36)),
            ],
        },
        new(EnemyKeys.BugChild, "BugChild", "Low", 1.6f, MeshShape.Sphere, new(0.7f, 0.7f, 0.7f), Color.FromBytes(240, 140, 40), 0.4f)
        {
            AttackLength = 0.6f,
            StrikeSeconds = 0.05f,
            Speed = 4f,
            Parts = [.. Eyes(0.45f, 0.12f, 0.3f)],
        },
        new(EnemyKeys.Dash, "Dash", "Mid", 2.2f, MeshShape.Cone, new(1.0f, 1.5f, 1.0f), Color.FromBytes(235, 50, 110), 0.55f)
        {
            Speed = 8f,
            Parts = [.. Eyes(0.7f, 0.16f, 0.36f)],
        },
        new(EnemyKeys.Mystic, "Mystic", "High", 2.8f, MeshShape.Cylinder, new(0.7f, 1.9f, 0.7f), Color.FromBytes(70, 90, 210), 0.5f)
        {
            AttackLength = 1.2f,
            TurretPause = 2.4f,
            StrikeSeconds = 0.6f,
            Speed = 0f,
            Parts =
            [
                .. Eyes(1.55f, 0.14f, 0.35f),
                new("Orb", MeshShape.Sphere, new(0.45f, 0.45f, 0.45f), new(0.55f, 1.6f, 0.3f), Color.FromBytes(120, 230, 255)),
            ],
        },
        new(EnemyKeys.GolemProjectile, "GolemProjectile", "High", 2.8f, MeshShape.Box, new(1.3f, 1.8f, 1.0f), Color.FromBytes(130, 130, 140), 0.75f)
        {
            AttackLength = 0.9f,
            TurretPause = 1.8f,
            Speed = 0f,
            Parts =
            [
                .. Eyes(1.45f, 0.25f, 0.52f),
                new("Core", MeshShape.Sphere, new(0.4f, 0.4f, 0.4f), new(0f, 0.95f, 0.5f), Color.FromBytes(255, 150, 40)),
            ],
        },
        new(EnemyKeys.GolemSkill, "GolemSkill", "High", 2.8f, MeshShape.Box, new(1.3f, 1.8f, 1.0f), Color.FromBytes(86, 80, 96), 0.75f)
        {
            AttackLength = 1.0f,
            TurretPause = 2.6f,
            StrikeSeconds = 0.3f,
            Speed = 0f,
            Parts =
            [
                .. Eyes(1.45f, 0.25f, 0.52f),
                new("SpikeLeft", MeshShape.Cone, new(0.3f, 0.6f, 0.3f), new(-0.45f, 2.1f, 0f), Color.FromBytes(200, 190, 170)),
                new("SpikeRight", MeshShape.Cone, new(0.3f, 0.6f, 0.3f), new(0.45f, 2.1f, 0f), Color.FromBytes(200, 190, 170)),
            ],
        },
        new(EnemyKeys.Spider, "Spider", "Mid", 1.9f, MeshShape.Sphere, new(1.2f, 1.2f, 1.2f), Color.FromBytes(40, 36, 48), 0.65f)
        {
            AttackLength = 0.7f,
            TurretPause = 1.6f,
            StrikeSeconds = 0.05f,
            Speed = 0f,
            Parts =
            [
                new("EyeLeft", MeshShape.Sphere, new(0.18f, 0.18f, 0.18f), new(-0.18f, 0.85f, 0.52f), Color.FromBytes(255, 60, 60)),
                new("EyeRight", MeshShape.Sphere, new(0.18f, 0.18f, 0.18f), new(0.18f, 0.85f, 0.52f), Color.FromBytes(255, 60, 60)),
                new("LegsA", MeshShape.Box, new(1.9f, 0.08f, 0.1f), new(0f, 0.35f, 0.25f), Color.FromBytes(30, 26, 36)),
                new("LegsB", MeshShape.Box, new(1.9f, 0.08f, 0.1f), new(0f, 0.35f, -0.25f), Color.FromBytes(30, 26, 36)),
            ],
        },
    ];

    /// <summary>The halves a splitter leaves behind: smaller, faster, and of a kind that does not split again.</summary>
    public static readonly IReadOnlyList<EnemyDefinition> SplitChildren =
    [
        new(EnemyKeys.ChaserSplitChild, "Chaser", "Low", 1.6f, MeshShape.Sphere, new(0.8f, 0.8f, 0.8f), Color.FromBytes(185, 240, 110), 0.45f)
        {
            // The strike comes at 0.3 seconds as for the ChaserSplit parent, but the clip is 0.1
            // shorter, so the child recovers in 0.3 seconds instead of 0.4. The other child sets
            // neither value, like its own parent, and keeps the default 0.8 and 0.5.
            AttackLength = 0.6f,
            StrikeSeconds = 0.3f,
            Speed = 4f,
            Parts = [.. Eyes(0.5f, 0.14f, 0.34f)],
        },
        new(EnemyKeys.ChaserNSplitChild, "ChaserN", "Low", 1.6f, MeshShape.Sphere, new(0.8f, 0.8f, 0.8f), Color.FromBytes(205, 140, 245), 0.45f)
        {
            Speed = 4f,
            Parts = [.. Eyes(0.5f, 0.14f, 0.34f)],
        },
    ];

    /// <summary>One boss per behaviour; every name holds "Boss", which is how the run pays the boss reward.</summary>
    public static readonly IReadOnlyList<EnemyDefinition> Bosses =
    [
        Boss(EnemyKeys.BossDemonSpirit, "DemonSpirit", MeshShape.Capsule, new(1.8f, 3.2f, 1.8f), Color.FromBytes(200, 40, 40), 1.0f,
            new EnemyPart("HornLeft", MeshShape.Cone, new(0.35f, 0.8f, 0.35f), new(-0.5f, 3.3f, 0f), Color.FromBytes(40, 20, 20)),
            new EnemyPart("HornRight", MeshShape.Cone, new(0.35f, 0.8f, 0.35f), new(0.5f, 3.3f, 0f), Color.FromBytes(40, 20, 20))),
        Boss(EnemyKeys.BossTroll, "Troll", MeshShape.Capsule, new(2.2f, 3.0f, 2.2f), Color.FromBytes(100, 150, 80), 1.2f,
            new EnemyPart("Club", MeshShape.Cylinder, new(0.35f, 2.0f, 0.35f), new(1.35f, 1.6f, 0.3f), Color.FromBytes(110, 76, 44))),
        Boss(EnemyKeys.BossGolemRanged, "GolemRanged", MeshShape.Box, new(2.2f, 2.8f, 1.6f), Color.FromBytes(140, 140, 150), 1.2f,
            new EnemyPart("CannonLeft", MeshShape.Cylinder, new(0.4f, 1.0f, 0.4f), new(-1.3f, 2.0f, 0.3f), Color.FromBytes(80, 80, 90)),
            new EnemyPart("CannonRight", MeshShape.Cylinder, new(0.4f, 1.0f, 0.4f), new(1.3f, 2.0f, 0.3f), Color.FromBytes(80, 80, 90))),
        Boss(EnemyKeys.BossDwarf, "Dwarf", MeshShape.Cylinder, new(2.0f, 2.2f, 2.0f), Color.FromBytes(190, 120, 60), 1.1f,
            new EnemyPart("Beard", MeshShape.Cone, new(1.2f, 1.0f, 0.6f), new(0f, 1.3f, 0.8f), Color.FromBytes(230, 210, 190)),
            new EnemyPart("Helmet", MeshShape.Sphere, new(1.6f, 1.6f, 1.6f), new(0f, 2.3f, 0f), Color.FromBytes(160, 160, 170))),
        Boss(EnemyKeys.BossPig, "Pig", MeshShape.Sphere, new(2.6f, 2.6f, 2.6f), Color.FromBytes(240, 150, 170), 1.3f,
            new EnemyPart("Snout", MeshShape.Cylinder, new(0.8f, 0.3f, 0.8f), new(0f, 1.3f, 1.3f), Color.FromBytes(220, 110, 140))),
        Boss(EnemyKeys.BossGiantSpikeGolem, "GiantSpikeGolem", MeshShape.Box, new(2.6f, 3.2f, 2.0f), Color.FromBytes(70, 64, 84), 1.4f,
            new EnemyPart("SpikeA", MeshShape.Cone, new(0.5f, 1.0f, 0.5f), new(-0.8f, 3.6f, 0f), Color.FromBytes(210, 200, 180)),
            new EnemyPart("SpikeB", MeshShape.Cone, new(0.5f, 1.2f, 0.5f), new(0f, 3.7f, 0f), Color.FromBytes(210, 200, 180)),
            new EnemyPart("SpikeC", MeshShape.Cone, new(0.5f, 1.0f, 0.5f), new(0.8f, 3.6f, 0f), Color.FromBytes(210, 200, 180))),
        Boss(EnemyKeys.BossQueen, "Queen", MeshShape.Cone, new(2.0f, 3.4f, 2.0f), Color.FromBytes(150, 60, 190), 1.1f,
            new EnemyPart("Crown", MeshShape.Cylinder, new(0.9f, 0.4f, 0.9f), new(0f, 3.5f, 0f), Color.FromBytes(250, 200, 60))),
    ];

    /// <summary>
    /// Builds a boss row from its look alone; the stats are the same for each boss. The bossName is
    /// more than a label: a non-empty one makes EnemyContent build a BossController, and its exact
    /// text selects the boss's animations and special attack pieces, so renaming a boss here means
    /// changing the matching case there. The clip timings are left at their defaults because boss
    /// animations are chosen by name and do not read them. Any extra parts follow the eyes in the
    /// list, and passing none is fine.
    /// </summary>
    private static EnemyDefinition Boss(string key, string bossName, MeshShape shape, Vector3 size, Color color, float radius, params EnemyPart[] parts)
    {
        // Height of the body above the ground. A sphere is measured by Size.X and other shapes by
        // Size.Y, the same rule EnemyContent.BuildEnemy uses to place the body, so the two must
        // change together or bar and eyes will no longer match the drawn body.
        float top = shape == MeshShape.Sphere ? size.X : size.Y;
        // The bar sits 1.4 above the top of the body and the eyes at 72% of its height, with their
        // centres 0.05 behind the front of the body's depth so that they look set in rather than
        // stuck on. For Troll, with size 2.2 by 3.0 by 2.2, the bar is at 4.4, the eyes at 2.16
        // and their forward offset is 1.1 - 0.05 = 1.05. Changing a boss's size thus moves its
        // face and bar, but not the extra parts, whose offsets are fixed numbers.
        return new EnemyDefinition(key, "Boss", "Boss", top + 1.4f, shape, size, color, radius)
        {
            BossName = bossName,
            AttackDamage = 60f,
            BaseHp = 1500f,
            Speed = 3f,
            Parts = [.. Eyes(top * 0.72f, 0.35f, (size.Z * 0.5f) - 0.05f, 0.4f), .. parts],
        };
    }

    /// <summary>
    /// Returns two eyeballs and two pupils, looking along positive Z. The spacing is the distance
    /// of each eye from the middle, so 0.3 puts them 0.6 apart, and height is counted from the
    /// ground, hover included. A pupil has half the eye's diameter and is pushed forward by 0.35 of
    /// it, which lets it show through the front of the eyeball: at the default size of 0.22 the
    /// eyeball reaches 0.11 forward and the pupil 0.077 + 0.055 = 0.132, so 0.022 stands out. With
    /// a push of 0.25 or less the pupil would be buried inside the eye.
    /// </summary>
    private static EnemyPart[] Eyes(float height, float spacing, float forward, float size = 0.22f) =>
    [
        new("EyeLeft", MeshShape.Sphere, new(size, size, size), new(-spacing, height, forward), Eye),
        new("EyeRight", MeshShape.Sphere, new(size, size, size), new(spacing, height, forward), Eye),
        new("PupilLeft", MeshShape.Sphere, new(size * 0.5f), new(-spacing, height, forward + (size * 0.35f)), Pupil),
        new("PupilRight", MeshShape.Sphere, new(size * 0.5f), new(spacing, height, forward + (size * 0.35f)), Pupil),
    ];
}
