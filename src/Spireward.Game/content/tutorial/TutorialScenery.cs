using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Physics;
using Spireward.Engine.Rendering;
using Spireward.Game.Content.Run;
using Spireward.Game.Tutorial;

namespace Spireward.Game.Content.Tutorial;

/// <summary>
/// The places of the tutorial: the entry scene outside the spire (its own lights, the hero on the path, the door it
/// walks to) and the dungeon room (walls and gate from a floor map, four dummies on posts, torches, its lights).
/// The entry scene stands well away from the room, so the camera shows one or the other.
/// </summary>
public static class TutorialScenery
{
    /// <summary>Centre of the entry scene; the dungeon room is at the origin.</summary>
    public static readonly Vector3 EntryCentre = new(60f, 0f, 0f);

    /// <summary>Where the entry camera starts and drifts to, and its angles.</summary>
    public static readonly Vector3 EntryCameraStart = EntryCentre + new Vector3(0f, 5f, -16f);
    public static readonly Vector3 EntryCameraEnd = EntryCentre + new Vector3(0f, 4.6f, -14f);
    public static readonly Vector3 EntryCameraAngles = new(4f, 0f, 0f);

    /// <summary>Where the tutorial hero stands when the room appears.</summary>
    public static readonly Vector3 HeroStart = new(0f, 0f, -4f);

    /// <summary>The dummies. posts, in a row before the gate with the way to it left clear, all in sight in a tall window.</summary>
    public static readonly Vector3[] DummyPosts = [new(-2.9f, 0f, 2.5f), new(-1.6f, 0f, 3.6f), new(1.6f, 0f, 3.6f), new(2.9f, 0f, 2.5f)];

    /// <summary>The trigger volume behind the gate: its centre and size.</summary>
    public static readonly Vector3 GateTriggerCentre = new(0f, 1f, 7f);
    public static readonly Vector3 GateTriggerSize = new(3f, 2f, 1f);

    /// <summary>The room: eleven metres wide, the gate in the far wall with an alcove behind it, the hero's start near the bottom.</summary>
    public const string DungeonMap =
        """
        spawn 1
        ###########
        ####...####
        ####GGG####
        #.........#
        #.........#
        #.........#
        #.........#
        #.........#
        #.........#
        #.........#
        #.........#
        #.........#
        #.........#
        #.........#
        #.........#
        #.........#
        ###########
        """;

    private static readonly Color Grass = Color.FromBytes(86, 128, 72);
    private static readonly Color PathStone = Color.FromBytes(150, 138, 118);
    private static readonly Color SpireStone = Color.FromBytes(78, 74, 96);
    private static readonly Color SpireTrim = Color.FromBytes(214, 170, 72);
    private static readonly Color Doorway = Color.FromBytes(18, 14, 26);
    private static readonly Color Flame = Color.FromBytes(255, 170, 60);
    private static readonly Color Wood = Color.FromBytes(120, 82, 50);
    private static readonly Color Leaves = Color.FromBytes(46, 96, 58);
    private static readonly Color Straw = Color.FromBytes(214, 184, 112);
    private static readonly Color TargetRed = Color.FromBytes(210, 52, 52);

    /// <summary>The entry scene: ground, path, the spire with its door and torches, trees, and the hero walking in.</summary>
    public static SceneObject BuildEntry(out ClipPlayer heroMove, out Animator hero)
    {
        var root = new SceneObject("TutorialObjects");
        Shapes.Child(root, "Ground", MeshShape.Plane, new Vector3(60f, 0f, 60f), Grass, EntryCentre + new Vector3(0f, 0f, 10f));
        Shapes.Child(root, "Path", MeshShape.Plane, new Vector3(2.6f, 0f, 20f), PathStone, EntryCentre + new Vector3(0f, 0.01f, -1f));

        var spire = new SceneObject("Spire", root);
        spire.Transform.Position = EntryCentre + new Vector3(0f, 0f, 11f);
        Shapes.Child(spire, "Tower", MeshShape.Box, new Vector3(9f, 16f, 6f), SpireStone, new Vector3(0f, 8f, 0f));
        Shapes.Child(spire, "Crown", MeshShape.Cone, new Vector3(10f, 6f, 7f), SpireStone.Multiply(new Color(0.8f, 0.8f, 0.9f)), new Vector3(0f, 19f, 0f));
        Shapes.Child(spire, "Band", MeshShape.Box, new Vector3(9.4f, 0.5f, 6.4f), SpireTrim, new Vector3(0f, 12f, 0f));
        Shapes.Child(spire, "Door", MeshShape.Box, new Vector3(2.6f, 3.6f, 0.2f), Doorway, new Vector3(0f, 1.8f, -3.05f));
        Shapes.Child(spire, "Lintel", MeshShape.Box, new Vector3(3.4f, 0.45f, 0.4f), SpireTrim, new Vector3(0f, 3.8f, -3.1f));
        Shapes.Child(spire, "JambLeft", MeshShape.Box, new Vector3(0.4f, 3.6f, 0.4f), SpireTrim, new Vector3(-1.5f, 1.8f, -3.1f));
        Shapes.Child(spire, "JambRight", MeshShape.Box, new Vector3(0.4f, 3.6f, 0.4f), SpireTrim, new Vector3(1.5f, 1.8f, -3.1f));
        Torch(spire, "TorchLeft", new Vector3(-2.4f, 0f, -3.6f));
        Torch(spire, "TorchRight", new Vector3(2.4f, 0f, -3.6f));

        (float X, float Z, float Size)[] trees = [(-6f, -2f, 1.2f), (-8.5f, 4f, 1.5f), (-5f, 6.5f, 1f), (6.5f, -1f, 1.3f), (8f, 5f, 1.6f), (5.2f, 7f, 1f), (-9f, -6f, 1.1f), (9.5f, -5f, 1.2f)];
        for (int i = 0; i < trees.Length; i++)
        {
            var (x, z, size) = trees[i];
            var tree = new SceneObject("Tree" + (i + 1), root);
            tree.Transform.Position = EntryCentre + new Vector3(x, 0f, z);
            Shapes.Child(tree, "Trunk", MeshShape.Cylinder, new Vector3(0.4f, 1.4f, 0.4f) * size, Wood, new Vector3(0f, 0.7f * size, 0f));
            Shapes.Child(tree, "Crown", MeshShape.Cone, new Vector3(2.2f, 3f, 2.2f) * size, Leaves, new Vector3(0f, 2.8f * size, 0f));
        }

        // The hero walks from the path's start to the door; "HeroMove" carries it, the model bobs while it moves.
        var carrier = new SceneObject("HeroMove", root);
        carrier.Transform.Position = EntryCentre + new Vector3(0f, 0f, -3f);
        heroMove = carrier.AddComponent<ClipPlayer>();
        heroMove.Length = 3f;
        heroMove.Enabled = false;
        carrier.AddComponent<ClipPath>().points = [carrier.Transform.Position, EntryCentre + new Vector3(0f, 0f, 7.6f)];

        var walker = new SceneObject("EntryHero", carrier);
        hero = walker.AddComponent<Animator>();
        hero.Definition = WalkerAnimation();
        var model = new SceneObject("Model", walker);
        var look = HeroLooks.Archer;
        HeroContent.DrawBody(model, look);
        HeroContent.AddParts(model, look);

        walker.AddComponent<WalkBob>().model = model;
        return root;
    }

    /// <summary>The dungeon room, inactive: walls and gate from <see cref="DungeonMap"/>, torches by the gate, and the dummies (also inactive until the attack lesson).</summary>
    public static SceneObject BuildDungeon(List<SceneObject> dummies)
    {
        ArgumentNullException.ThrowIfNull(dummies);
        var room = FloorBuilder.Build("TutorialDungeon", DungeonMap);
        Torch(room, "GateTorchLeft", new Vector3(-2.4f, 0f, 5.4f));
        Torch(room, "GateTorchRight", new Vector3(2.4f, 0f, 5.4f));
        for (int i = 0; i < DummyPosts.Length; i++)
        {
            var dummy = BuildDummy("Dummy" + (i + 1), DummyPosts[i]);
            dummy.Transform.SetParent(room.Transform);
            dummies.Add(dummy);
        }

        room.SetActive(false);
        return room;
    }

    /// <summary>The entry scene's warm evening light, and the room's cooler, dimmer one (inactive).</summary>
    public static (SceneObject Entry, SceneObject Dungeon) BuildLights()
    {
        var entry = Lights("TutorialLight", new Vector3(35f, 30f, 0f), Color.FromBytes(255, 214, 170), 1f, Color.FromBytes(150, 140, 170), 0.7f);
        var dungeon = Lights("DungeonLights", new Vector3(60f, -20f, 0f), Color.FromBytes(210, 220, 255), 0.85f, Color.FromBytes(110, 120, 150), 0.65f);
        dungeon.SetActive(false);
        return (entry, dungeon);
    }

    /// <summary>A straw dummy on a post with a target on its chest: tagged "Enemy", hit like one, never acting.</summary>
    public static SceneObject BuildDummy(string name, Vector3 position)
    {
        var dummy = new SceneObject(name) { Tag = "Enemy" };
        dummy.Transform.Position = position;
        Shapes.Child(dummy, "Shadow", MeshShape.Cylinder, new Vector3(1.4f, 0.02f, 1.4f), new Color(0f, 0f, 0f, 0.35f), new Vector3(0f, 0.02f, 0f));
        Shapes.Child(dummy, "Post", MeshShape.Cylinder, new Vector3(0.18f, 2.4f, 0.18f), Wood, new Vector3(0f, 1.2f, 0f));
        Shapes.Child(dummy, "Body", MeshShape.Capsule, new Vector3(0.8f, 1.2f, 0.6f), Straw, new Vector3(0f, 1.35f, 0f));
        Shapes.Child(dummy, "Arms", MeshShape.Box, new Vector3(1.7f, 0.2f, 0.2f), Wood, new Vector3(0f, 1.6f, 0f));
        Shapes.Child(dummy, "Head", MeshShape.Sphere, new Vector3(0.5f, 0.5f, 0.5f), Straw, new Vector3(0f, 2.25f, 0f));
        var target = Shapes.Child(dummy, "Target", MeshShape.Cylinder, new Vector3(0.55f, 0.05f, 0.55f), TargetRed, new Vector3(0f, 1.35f, -0.32f));
        target.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        Shapes.Child(target, "Ring", MeshShape.Cylinder, new Vector3(0.36f, 0.06f, 0.36f), Color.White, Vector3.Zero);
        Shapes.Child(target, "Bull", MeshShape.Cylinder, new Vector3(0.16f, 0.07f, 0.16f), TargetRed, Vector3.Zero);

        // Hit like a mob (the trigger the shots meet), and solid, so the hero walks round it.
        var contact = dummy.AddComponent<CapsuleCollider>();
        contact.IsTrigger = true;
        contact.Radius = 0.5f;
        contact.Height = 2.4f;
        contact.Center = new Vector3(0f, 1.2f, 0f);
        var solid = dummy.AddComponent<CapsuleCollider>();
        solid.Radius = 0.4f;
        solid.Height = 2.4f;
        solid.Center = contact.Center;

        var enemy = dummy.AddComponent<TrainingDummy>();
        enemy.mobType = "Dummy";
        enemy.healthBarY = 3f;
        dummy.AddComponent<Animator>().Definition = DummyAnimation();
        dummy.AddComponent<Spireward.Game.Enemies.HitFlash>();
        dummy.SetActive(false);
        return dummy;
    }

    private static AnimatorDefinition WalkerAnimation()
    {
        var definition = new AnimatorDefinition("TutorialWalker").AddBool("isMoving");
        definition.AddState("Idle", 1f, loop: true);
        definition.AddState("Walk", 0.5f, loop: true);
        definition.AddTransition("Idle", "Walk").When("isMoving", true);
        definition.AddTransition("Walk", "Idle").When("isMoving", false);
        return definition;
    }

    // The dummies' machine is switched off by the tutorial; it is there so that they are built like every enemy.
    private static AnimatorDefinition DummyAnimation()
    {
        var definition = new AnimatorDefinition("TrainingDummy");
        definition.AddState("Idle", 1f, loop: true);
        return definition;
    }

    // A sun (shining along its forward axis, turned by sunAngles) and an ambient light.
    private static SceneObject Lights(string name, Vector3 sunAngles, Color sun, float sunIntensity, Color sky, float skyIntensity)
    {
        var root = new SceneObject(name);
        var sunObject = new SceneObject("Sun", root);
        sunObject.Transform.EulerAngles = sunAngles;
        var sunLight = sunObject.AddComponent<Light>();
        sunLight.Color = sun;
        sunLight.Intensity = sunIntensity;
        var skyLight = new SceneObject("Ambient", root).AddComponent<Light>();
        skyLight.Kind = LightKind.Ambient;
        skyLight.Color = sky;
        skyLight.Intensity = skyIntensity;
        return root;
    }

    private static void Torch(SceneObject parent, string name, Vector3 position)
    {
        var torch = new SceneObject(name, parent);
        torch.Transform.LocalPosition = position;
        Shapes.Child(torch, "Pole", MeshShape.Cylinder, new Vector3(0.16f, 1.8f, 0.16f), Wood, new Vector3(0f, 0.9f, 0f));
        Shapes.Child(torch, "Bowl", MeshShape.Cylinder, new Vector3(0.45f, 0.18f, 0.45f), SpireTrim, new Vector3(0f, 1.85f, 0f));
        Shapes.Child(torch, "Flame", MeshShape.Sphere, new Vector3(0.36f, 0.5f, 0.36f), Flame, new Vector3(0f, 2.15f, 0f));
    }
}
