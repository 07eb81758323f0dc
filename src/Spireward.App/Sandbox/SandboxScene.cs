/*
 * Builds a complete playable scene in code, with Build placing camera and lights first, then the
 * arena, the pad, the hero and its follower. The private helpers stack up: Add puts a positioned
 * object into the scene, Shape gives it a renderer, and Wall and Pillar add a matching collider.
 * Drawn size and collider size are separate settings, so a change to one has to be repeated in the
 * other. At run time the behaviours meet through the player tag: SandboxPad compares it on contact
 * and SandboxFollower searches for it when it starts.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Audio;
using Spireward.Engine.Navigation;
using Spireward.Engine.Physics;
using Spireward.Engine.Rendering;

namespace Spireward.App.Sandbox;

/// <summary>
/// The engine sandbox: a walled arena to try the engine layer in a real window without the game.
/// The player's capsule moves with the joystick axes and the walls stop it, an agent follows it
/// around the obstacle in the middle, a pad lights up while the capsule stands on it, and a red
/// pillar on the left and a blue one on the right show that left and right are drawn unmirrored.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";

    /// <summary>The arena's floor spans X −HalfWidth..HalfWidth and Z NearZ..FarZ.</summary>
    public const float HalfWidth = 5f;
    public const float NearZ = -5f;
    public const float FarZ = 13f;
    public const float FieldOfView = 50f;

    /// <summary>
    /// Pitched down 45 degrees from a height of 14.1, the view axis meets the floor at Z = -12.4 +
    /// 14.1 = 1.7, a little in front of the obstacle.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0f, 14.1f, -12.4f);
    public static readonly Vector3 CameraAngles = new(45f, 0f, 0f);
    /// <summary>
    /// Y is half the pillar height of 2.5 set in Pillar, so the base rests on the floor at Y 0.
    /// </summary>
    public static readonly Vector3 LeftPillarPosition = new(-3.5f, 1.25f, 8f);
    public static readonly Vector3 RightPillarPosition = new(3.5f, 1.25f, 8f);
    /// <summary>
    /// Y is half the capsule's height of 2, which puts its lowest point on the floor; AgentStart
    /// does the same with half of 0.9.
    /// </summary>
    public static readonly Vector3 HeroStart = new(0f, 1f, -1.5f);
    public static readonly Vector3 AgentStart = new(0f, 0.45f, 10.5f);
    /// <summary>
    /// The 2 by 2 pad covers X -3.6..-1.6 here, while the hero starts at X 0 with radius 0.45, so
    /// the pad begins unlit.
    /// </summary>
    public static readonly Vector3 PadPosition = new(-2.6f, 0f, -2.8f);

    /// <summary>A spot of open floor that nothing stands on at the start.</summary>
    public static readonly Vector3 OpenFloor = new(2.5f, 0f, -3.5f);

    public static readonly Color FloorColor = new(0.30f, 0.48f, 0.38f);
    public static readonly Color WallColor = new(0.38f, 0.42f, 0.52f);
    public static readonly Color AgentColor = new(0.62f, 0.36f, 0.86f);
    public static readonly Color LeftPillarColor = new(0.85f, 0.12f, 0.10f);
    public static readonly Color RightPillarColor = new(0.12f, 0.28f, 0.90f);

    /// <summary>
    /// Creates a new set of objects on each call and does not look at what the scene already holds.
    /// </summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var camera = Add(scene, "Main Camera", CameraPosition);
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.EulerAngles = CameraAngles;
        var lens = camera.AddComponent<Camera>();
        lens.FieldOfView = FieldOfView;
        lens.Background = new Color(0.07f, 0.08f, 0.11f);

        var sun = Add(scene, "Sun", Vector3.Zero);
        sun.Transform.EulerAngles = new Vector3(55f, -35f, 0f);
        sun.AddComponent<Light>().Intensity = 0.85f;
        // A second Light on the same object supplies the ambient fill, so faces turned from the
        // sun are not left black.
        var sky = sun.AddComponent<Light>();
        sky.Kind = LightKind.Ambient;
        sky.Color = new Color(0.55f, 0.58f, 0.68f);
        sky.Intensity = 0.6f;
        sun.AddComponent<PostProcessVolume>().Profile = new PostProcessProfile { Name = "Sandbox", Tint = new Color(1f, 0.98f, 0.95f), Vignette = 0.45f };

        // Depth is 13 - (-5) = 18 and the middle is Z 4; the floor and side walls are centred
        // there because the arena is not symmetric about Z 0.
        float depth = FarZ - NearZ;
        float middleZ = (NearZ + FarZ) / 2f;
        var floor = Shape(scene, "Floor", MeshShape.Plane, new Vector3(0f, 0f, middleZ), new Vector3(HalfWidth * 2f, 0f, depth), FloorColor);
        var surface = floor.AddComponent<NavSurface>();
        // Has to match the floor's drawn size, or the walkable area and the visible floor drift
        // apart.
        surface.Size = new Vector3(HalfWidth * 2f, 0f, depth);
        // Larger than the agent box's half-width of 0.45, which leaves some clearance at walls and
        // corners.
        surface.AgentRadius = 0.55f;
        // Walls are 0.5 thick and centred 0.25 outside the edge, so their inner faces lie exactly
        // on the arena's bounds. The extra unit of length carries each one past the corners,
        // leaving no gap.
        Wall(scene, "Left Wall", new Vector3(-HalfWidth - 0.25f, 0.5f, middleZ), new Vector3(0.5f, 1f, depth + 1f));
        Wall(scene, "Right Wall", new Vector3(HalfWidth + 0.25f, 0.5f, middleZ), new Vector3(0.5f, 1f, depth + 1f));
        Wall(scene, "Near Wall", new Vector3(0f, 0.5f, NearZ - 0.25f), new Vector3((HalfWidth * 2f) + 1f, 1f, 0.5f));
        Wall(scene, "Far Wall", new Vector3(0f, 0.5f, FarZ + 0.25f), new Vector3((HalfWidth * 2f) + 1f, 1f, 0.5f));

        // Spans X -1.5..1.5 and Z 2.5..3.5, straight between the hero's and the agent's starts at
        // X 0, so the first path already has to bend around it.
        var obstacle = Shape(scene, "Obstacle", MeshShape.Box, new Vector3(0f, 0.75f, 3f), new Vector3(3f, 1.5f, 1f), new Color(0.62f, 0.6f, 0.55f));
        obstacle.AddComponent<BoxCollider>().Size = new Vector3(3f, 1.5f, 1f);
        Pillar(scene, "Left Pillar", LeftPillarPosition, LeftPillarColor);
        Pillar(scene, "Right Pillar", RightPillarPosition, RightPillarColor);

        // Raised by half its 0.06 thickness so that the underside lies on the floor.
        var pad = Shape(scene, "Pad", MeshShape.Box, PadPosition + new Vector3(0f, 0.03f, 0f), new Vector3(2f, 0.06f, 2f), SandboxPad.IdleColor);
        var padVolume = pad.AddComponent<BoxCollider>();
        padVolume.IsTrigger = true;
        // Much taller than the drawn slab: with its centre lifted by 1, the volume reaches from
        // about floor level to Y 2 and takes in the hero's whole capsule.
        padVolume.Size = new Vector3(2f, 2f, 2f);
        padVolume.Center = new Vector3(0f, 1f, 0f);
        // SandboxPad looks this component up when it chimes and stays silent without it.
        pad.AddComponent<AudioSource>();
        pad.AddComponent<SandboxPad>();
        Label(scene, "Pad Label", PadPosition + new Vector3(0f, 0.9f, 0f), "Stand here", 0.5f);

        var hero = Shape(scene, "Hero", MeshShape.Capsule, HeroStart, new Vector3(0.9f, 2f, 0.9f), new Color(0.95f, 0.85f, 0.35f));
        // Without this tag the pad ignores the hero and the follower finds no target.
        hero.Tag = SandboxHero.PlayerTag;
        var heroShape = hero.AddComponent<CapsuleCollider>();
        heroShape.Radius = 0.45f;
        heroShape.Height = 2f;
        var heroBody = hero.AddComponent<Body>();
        // Keeps the capsule upright when it pushes against walls and pillars.
        heroBody.FreezeRotation = true;
        hero.AddComponent<SandboxHero>();

        var agent = Shape(scene, "Agent", MeshShape.Box, AgentStart, new Vector3(0.9f, 0.9f, 0.9f), AgentColor);
        // An eye on its front shows which way the agent is turned.
        var eye = new SceneObject("Eye", agent);
        // Z 0.45 is the box's half-depth, so the sphere is centred on the front face and half of
        // it sticks out.
        eye.Transform.LocalPosition = new Vector3(0f, 0.18f, 0.45f);
        var eyeShape = eye.AddComponent<MeshRenderer>();
        eyeShape.Shape = MeshShape.Sphere;
        eyeShape.Size = new Vector3(0.32f);
        eyeShape.Color = new Color(0.95f, 0.95f, 0.9f);
        var legs = agent.AddComponent<NavAgent>();
        // Slower than the hero's default speed of 5, so the player can get away from it.
        legs.Speed = 3f;
        // Measured against the 0.45 half-widths of agent and hero, stopping at 1.6 leaves a gap of
        // about 0.7 between them.
        legs.StoppingDistance = 1.6f;
        legs.AngularSpeed = 360f;
        agent.AddComponent<SandboxFollower>();

        Label(scene, "Title", new Vector3(0f, 1.9f, 12.2f), "Sandbox", 0.9f);
    }

    private static SceneObject Add(Scene scene, string name, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        return scene.Add(obj);
    }

    /// <summary>
    /// The size goes to the renderer and not to the transform, so child offsets and collider sizes
    /// stay in world units. Callers add any collider themselves.
    /// </summary>
    private static SceneObject Shape(Scene scene, string name, MeshShape shape, Vector3 position, Vector3 size, Color color)
    {
        var obj = Add(scene, name, position);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Size = size;
        renderer.Color = color;
        return obj;
    }

    private static void Wall(Scene scene, string name, Vector3 position, Vector3 size)
    {
        var wall = Shape(scene, name, MeshShape.Box, position, size, WallColor);
        wall.Layer = Layers.Walls;
        wall.AddComponent<BoxCollider>().Size = size;
    }

    private static void Pillar(Scene scene, string name, Vector3 position, Color color)
    {
        var pillar = Shape(scene, name, MeshShape.Cylinder, position, new Vector3(1.2f, 2.5f, 1.2f), color);
        // The radius matches the drawn cylinder's 1.2 width, but the capsule's rounded ends leave
        // its top and bottom rims uncovered.
        var shape = pillar.AddComponent<CapsuleCollider>();
        shape.Radius = 0.6f;
        shape.Height = 2.5f;
    }

    private static void Label(Scene scene, string name, Vector3 position, string text, float height)
    {
        var label = Add(scene, name, position).AddComponent<WorldLabel>();
        label.Text = text;
        label.Height = height;
    }
}
