using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Physics;
using Spireward.Engine.Rendering;
using Spireward.Game.Content.Enemies;
using Spireward.Game.Enemies;

namespace Spireward.Game.Content.Run;

/// <summary>
/// Builds the traps of a floor map, one per map character. Each trap has its own silhouette and
/// colour and a mark on the ground where it hurts, so a player reads the room before walking in:
/// <c>g</c> spiked roller (grinder), <c>w</c> toothed wheel (dynamic grinder), <c>f</c> / <c>F</c> fire
/// head breathing right / left, <c>x</c> saw running across the room, <c>z</c> / <c>Z</c> / <c>q</c> saws
/// running along it on long / longest / short tracks, <c>p</c> (and <c>T</c>) spears, <c>b</c> swinging blade.
/// Traps are on the hazard layer: the hero's shots and the mobs' paths ignore them.
/// </summary>
public static class TrapBuilder
{
    public const string Characters = "gwfFxzZqpTb";

    public static readonly Color SteelColor = Color.FromBytes(200, 206, 218);
    public static readonly Color DarkSteel = Color.FromBytes(70, 74, 86);
    public static readonly Color DangerMark = Color.FromBytes(200, 40, 30, 120);
    public static readonly Color FireColor = Color.FromBytes(255, 140, 20, 220);
    public static readonly Color StoneHead = Color.FromBytes(120, 112, 104);

    /// <summary>True for the characters that place a trap.</summary>
    public static bool Builds(char c) => Characters.Contains(c, StringComparison.Ordinal);

    /// <summary>Builds the trap of <paramref name="c"/> with its ground centred at <paramref name="centre"/>.</summary>
    public static SceneObject Build(SceneObject floor, char c, Vector3 centre, int index)
    {
        ArgumentNullException.ThrowIfNull(floor);
        var root = new SceneObject("Trap" + index, floor) { Tag = "Trap", Layer = EnemyAttackContent.HazardLayer };
        root.Transform.Position = centre;
        switch (c)
        {
            case 'g':
                Grinder(root);
                break;
            case 'w':
                Wheel(root);
                break;
            case 'f' or 'F':
                Head(root, c == 'f' ? 1f : -1f);
                break;
            case 'x':
                Saw(root, alongZ: false, trackScale: 2f);
                break;
            case 'z' or 'Z' or 'q':
                Saw(root, alongZ: true, trackScale: c == 'Z' ? 3f : c == 'z' ? 2f : 1f);
                break;
            case 'b':
                Blade(root);
                break;
            default:
                Spears(root, 2f + (0.25f * (index % 3)));
                break;
        }

        return root;
    }

    private static SceneObject Hazard(SceneObject parent, string name)
    {
        var obj = new SceneObject(name, parent) { Tag = "Trap", Layer = EnemyAttackContent.HazardLayer };
        return obj;
    }

    private static void Mark(SceneObject parent, MeshShape shape, Vector3 size, Vector3 at) =>
        Shapes.Child(parent, "Mark", shape, size, DangerMark, at + new Vector3(0f, 0.02f, 0f));

    // A steel roller lying across the room, studded with spikes, rolling in place.
    private static void Grinder(SceneObject root)
    {
        Mark(root, MeshShape.Box, new Vector3(2.6f, 0.02f, 1.6f), Vector3.Zero);
        var roller = Hazard(root, "Grinder");
        roller.Transform.LocalPosition = new Vector3(0f, 0.55f, 0f);
        var drum = Shapes.Child(roller, "Drum", MeshShape.Cylinder, new Vector3(1.0f, 2.2f, 1.0f), DarkSteel, Vector3.Zero);
        drum.Transform.LocalRotation = Rotation.Euler(0f, 0f, 90f);
        for (int i = 0; i < 8; i++)
        {
            float angle = i * MathF.PI / 4f;
            var outward = new Vector3(0f, MathF.Sin(angle), MathF.Cos(angle));
            var spike = Shapes.Child(roller, "Spike" + i, MeshShape.Cone, new Vector3(0.28f, 0.45f, 0.28f), SteelColor,
                new Vector3(((i % 3) - 1) * 0.7f, 0f, 0f) + (outward * 0.6f));

            // A cone points up its own y axis: turn that axis outward from the drum.
            spike.Transform.LocalRotation = Rotation.LookRotation(Vector3.UnitX, outward);
        }

        var volume = roller.AddComponent<CapsuleCollider>();
        volume.Direction = CapsuleAxis.X;
        volume.Radius = 0.55f;
        volume.Height = 2.2f;
        roller.AddComponent<TrapGrinder>();
    }

    // A red toothed wheel standing up, facing the camera, spinning fast.
    private static void Wheel(SceneObject root)
    {
        Mark(root, MeshShape.Box, new Vector3(1.8f, 0.02f, 0.9f), Vector3.Zero);
        var holder = new SceneObject("Axle", root);
        holder.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        holder.Transform.LocalRotation = Rotation.Euler(0f, 90f, 0f);
        var wheel = Hazard(holder, "Wheel");
        var disc = Shapes.Child(wheel, "Disc", MeshShape.Cylinder, new Vector3(1.5f, 0.2f, 1.5f), Color.FromBytes(196, 40, 36), Vector3.Zero);
        disc.Transform.LocalRotation = Rotation.Euler(0f, 0f, 90f);
        for (int i = 0; i < 8; i++)
        {
            float angle = i * MathF.PI / 4f;
            Shapes.Child(wheel, "Tooth" + i, MeshShape.Box, new Vector3(0.22f, 0.3f, 0.3f), SteelColor, new Vector3(0f, MathF.Sin(angle) * 0.8f, MathF.Cos(angle) * 0.8f));
        }

        var volume = wheel.AddComponent<SphereCollider>();
        volume.Radius = 0.8f;
        volume.IsTrigger = true;
        wheel.AddComponent<TrapGrinderDynamic>();
    }

    // A stone head against a side wall; its fire lane is marked on the ground, and the mouth glows before each burst.
    private static void Head(SceneObject root, float facing)
    {
        const float Lane = 3.6f;
        Mark(root, MeshShape.Box, new Vector3(Lane, 0.02f, 1.2f), new Vector3(facing * ((Lane * 0.5f) + 0.3f), 0f, 0f));
        var head = Hazard(root, "Head");
        head.Transform.LocalRotation = Rotation.Euler(0f, facing * 90f, 0f);
        Shapes.Draw(head, MeshShape.Box, new Vector3(1.0f, 1.2f, 0.9f), StoneHead, new Vector3(0f, 0.6f, 0f));
        Shapes.Child(head, "EyeLeft", MeshShape.Sphere, new Vector3(0.18f), Color.FromBytes(255, 70, 30), new Vector3(-0.22f, 0.85f, 0.45f));
        Shapes.Child(head, "EyeRight", MeshShape.Sphere, new Vector3(0.18f), Color.FromBytes(255, 70, 30), new Vector3(0.22f, 0.85f, 0.45f));
        var glow = Shapes.Child(head, "Glow", MeshShape.Sphere, new Vector3(0.45f), Color.FromBytes(255, 190, 60), new Vector3(0f, 0.45f, 0.5f));
        glow.SetActive(false);
        var fire = new SceneObject("Fire", head);
        fire.Transform.LocalPosition = new Vector3(0f, 0.6f, 0.45f + (Lane * 0.5f));
        Shapes.Draw(fire, MeshShape.Box, new Vector3(1.1f, 1.2f, Lane), FireColor);
        Shapes.Child(fire, "Core", MeshShape.Box, new Vector3(0.5f, 0.5f, Lane * 0.95f), Color.FromBytes(255, 240, 150, 230), Vector3.Zero);
        fire.SetActive(false);

        var volume = head.AddComponent<BoxCollider>();
        volume.Size = new Vector3(1.1f, 1.6f, Lane);
        volume.Center = new Vector3(0f, 0.8f, 0.45f + (Lane * 0.5f));
        volume.IsTrigger = true;
        volume.Enabled = false;
        var trap = head.AddComponent<TrapHead>();
        trap.fire = fire;
        trap.glow = glow;
    }

    // A silver saw on a dark slot; the slot is as long as the run.
    private static void Saw(SceneObject root, bool alongZ, float trackScale)
    {
        float half = TrapSaw.HalfRun(trackScale) ?? 3.3f;
        var track = new SceneObject("Track", root);
        track.Transform.LocalPosition = new Vector3(0f, 0.95f, 0f);
        track.Transform.LocalRotation = Rotation.Euler(0f, alongZ ? 90f : 0f, 0f);

        // The slot's own z runs along the saw's run; its z scale is the length class the saw reads.
        var line = new SceneObject("Line", track);
        line.Transform.LocalPosition = new Vector3(0f, -0.93f, 0f);
        line.Transform.LocalRotation = Rotation.Euler(0f, 90f, 0f);
        line.Transform.LocalScale = new Vector3(1f, 1f, trackScale);
        Shapes.Draw(line, MeshShape.Box, new Vector3(0.5f, 0.03f, ((2f * half) + 1.2f) / trackScale), DangerMark);
        Shapes.Child(line, "Slot", MeshShape.Box, new Vector3(0.14f, 0.04f, ((2f * half) + 0.6f) / trackScale), Color.FromBytes(20, 16, 20), Vector3.Zero);

        // Turned so that the disc faces the camera whichever way it runs.
        var saw = Hazard(track, "Saw");
        saw.Transform.LocalRotation = Rotation.Euler(0f, alongZ ? 0f : 90f, 0f);
        var blade = Shapes.Child(saw, "Blade", MeshShape.Cylinder, new Vector3(1.2f, 0.12f, 1.2f), SteelColor, Vector3.Zero);
        blade.Transform.LocalRotation = Rotation.Euler(0f, 0f, 90f);
        Shapes.Child(saw, "Hub", MeshShape.Sphere, new Vector3(0.32f), DarkSteel, Vector3.Zero);
        for (int i = 0; i < 10; i++)
        {
            float angle = i * MathF.PI / 5f;
            Shapes.Child(saw, "Tooth" + i, MeshShape.Box, new Vector3(0.1f, 0.18f, 0.18f), Color.FromBytes(255, 255, 255), new Vector3(0f, MathF.Sin(angle) * 0.62f, MathF.Cos(angle) * 0.62f));
        }

        var volume = saw.AddComponent<SphereCollider>();
        volume.Radius = 0.6f;
        volume.IsTrigger = true;
        saw.AddComponent<TrapSaw>().line = line.Transform;
    }

    // A plate of holes; the spears shoot up through it and sink out of sight again.
    private static void Spears(SceneObject root, float speed)
    {
        Shapes.Child(root, "Plate", MeshShape.Box, new Vector3(1.3f, 0.05f, 1.3f), Color.FromBytes(60, 40, 44), new Vector3(0f, 0.025f, 0f));
        Mark(root, MeshShape.Box, new Vector3(1.5f, 0.02f, 1.5f), Vector3.Zero);
        for (int i = 0; i < 4; i++)
        {
            Shapes.Child(root, "Hole" + i, MeshShape.Cylinder, new Vector3(0.22f, 0.02f, 0.22f), Color.FromBytes(12, 8, 10), new Vector3(((i % 2) - 0.5f) * 0.6f, 0.06f, ((i / 2) - 0.5f) * 0.6f));
        }

        // The spears move between 9.5 and 2.5 units below this holder: up, their base meets the ground.
        var holder = new SceneObject("Spears", root);
        holder.Transform.LocalPosition = new Vector3(0.3f, 2.5f, 2.5f);
        var spears = Hazard(holder, "Spikes");
        for (int i = 0; i < 4; i++)
        {
            Shapes.Child(spears, "Spear" + i, MeshShape.Cone, new Vector3(0.2f, 1.5f, 0.2f), SteelColor, new Vector3(((i % 2) - 0.5f) * 0.6f, 0.75f, ((i / 2) - 0.5f) * 0.6f));
        }

        var volume = spears.AddComponent<BoxCollider>();
        volume.Size = new Vector3(1.2f, 1.5f, 1.2f);
        volume.Center = new Vector3(0f, 0.75f, 0f);
        volume.IsTrigger = true;
        spears.AddComponent<TrapSpears>().speed = speed;
        spears.Transform.LocalPosition = new Vector3(-0.3f, -9.5f, -2.5f);
    }

    // A long blade turning like a windmill across the room, its sweep marked on the ground.
    private static void Blade(SceneObject root)
    {
        const float Reach = 1.75f;
        Mark(root, MeshShape.Box, new Vector3(2f * Reach, 0.02f, 0.8f), Vector3.Zero);
        Shapes.Child(root, "Post", MeshShape.Cylinder, new Vector3(0.3f, 1.7f, 0.3f), DarkSteel, new Vector3(0f, 0.85f, 0.55f));
        var blade = Hazard(root, "Blade");
        blade.Transform.LocalPosition = new Vector3(0f, 1.65f, 0f);
        Shapes.Draw(blade, MeshShape.Box, new Vector3(0.35f, 2f * Reach, 0.12f), SteelColor);
        Shapes.Child(blade, "Hub", MeshShape.Sphere, new Vector3(0.45f), Color.FromBytes(190, 30, 30), Vector3.Zero);
        Shapes.Child(blade, "EdgeTop", MeshShape.Box, new Vector3(0.12f, 0.6f, 0.14f), Color.White, new Vector3(0.2f, Reach - 0.35f, 0f));
        Shapes.Child(blade, "EdgeBottom", MeshShape.Box, new Vector3(0.12f, 0.6f, 0.14f), Color.White, new Vector3(-0.2f, 0.35f - Reach, 0f));
        blade.AddComponent<BoxCollider>().Size = new Vector3(0.35f, 2f * Reach, 0.3f);
        blade.AddComponent<TrapSwingBlade>();
    }
}
