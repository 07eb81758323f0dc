using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Rendering;

namespace Spireward.App.Sandbox;

/// <summary>
/// The engine sandbox: a walled arena to try the engine layer in a real window (movement, walls,
/// navigation, triggers, labels, lighting) without the game.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";

    public static readonly Color FloorColor = new(0.30f, 0.48f, 0.38f);
    public static readonly Color LeftPillarColor = new(0.85f, 0.12f, 0.10f);
    public static readonly Color RightPillarColor = new(0.12f, 0.28f, 0.90f);

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var camera = Add(scene, "Main Camera", new Vector3(0f, 14.1f, -12.4f));
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.EulerAngles = new Vector3(45f, 0f, 0f);
        camera.AddComponent<Camera>().Background = new Color(0.07f, 0.08f, 0.11f);

        var sun = Add(scene, "Sun", Vector3.Zero);
        sun.Transform.EulerAngles = new Vector3(55f, -35f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Intensity = 0.85f;
        var sky = sun.AddComponent<Light>();
        sky.Kind = LightKind.Ambient;
        sky.Color = new Color(0.55f, 0.58f, 0.68f);
        sky.Intensity = 0.6f;

        Shape(scene, "Floor", MeshShape.Plane, new Vector3(0f, 0f, 4f), new Vector3(10f, 0f, 18f), FloorColor);
        Shape(scene, "Left Pillar", MeshShape.Cylinder, new Vector3(-3.5f, 1.25f, 8f), new Vector3(1.2f, 2.5f, 1.2f), LeftPillarColor);
        Shape(scene, "Right Pillar", MeshShape.Cylinder, new Vector3(3.5f, 1.25f, 8f), new Vector3(1.2f, 2.5f, 1.2f), RightPillarColor);
        Shape(scene, "Obstacle", MeshShape.Box, new Vector3(0f, 0.75f, 3f), new Vector3(3f, 1.5f, 1f), new Color(0.62f, 0.6f, 0.55f));
        Shape(scene, "Hero", MeshShape.Capsule, new Vector3(0f, 1f, -1.5f), new Vector3(0.9f, 2f, 0.9f), new Color(0.95f, 0.85f, 0.35f));
        var label = Add(scene, "Label", new Vector3(0f, 2.6f, 3f));
        var text = label.AddComponent<WorldLabel>();
        text.Text = "Sandbox";
        text.Height = 0.8f;
    }

    private static SceneObject Add(Scene scene, string name, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        return scene.Add(obj);
    }

    private static SceneObject Shape(Scene scene, string name, MeshShape shape, Vector3 position, Vector3 size, Color color)
    {
        var obj = Add(scene, name, position);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Size = size;
        renderer.Color = color;
        return obj;
    }
}
