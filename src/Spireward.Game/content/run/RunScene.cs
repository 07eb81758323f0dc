using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Rendering;
using Spireward.Engine.UI;
using Spireward.Game.Content.Enemies;
using Spireward.Game.Run;

namespace Spireward.Game.Content.Run;

/// <summary>
/// The game scene "Main": the post-processing volume, the run camera, the object pool, the in-run
/// interface ("MyCanvas"), the panels of floor changes and of the chapter's end ("Canvas") and the
/// holder of the in-run buttons ("Scripts").
/// </summary>
public static class RunScene
{
    public const string Name = "Main";

    // Far enough back that the whole arena, from the hero's health bar at the gate to the near wall, lies
    // between the interface's top row and its skill button on 9:16 and taller screens.
    public static readonly Vector3 CameraPosition = new(0f, 24f, -16f);
    public static readonly Vector3 CameraAngles = new(58f, 0f, 0f);

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        DefaultSprites.Register(scene.World.Assets);

        var post = new SceneObject("Post Process");
        post.AddComponent<PostProcessVolume>();
        scene.Add(post);

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = CameraPosition;
        camera.Transform.EulerAngles = CameraAngles;
        var lens = camera.AddComponent<Camera>();
        lens.FieldOfView = 50f;
        lens.Background = new Color(0.06f, 0.07f, 0.10f);
        camera.AddComponent<CameraScript>();
        scene.Add(camera);

        // Stored inactive: the pool fills itself when it is switched on, after its templates have loaded.
        var pool = new SceneObject("ObjectPool");
        pool.SetActive(false);
        pool.AddComponent<ObjectPool>();
        scene.Add(pool);
        var loader = new SceneObject("ObjectPoolTemplates");
        var templates = loader.AddComponent<PoolTemplates>();
        templates.healthBarKey = EnemyKeys.HealthBar;
        templates.damageTextKey = EnemyKeys.DamageText;
        templates.pool = pool;
        scene.Add(loader);

        var myCanvas = InRunInterface.BuildMyCanvas();
        scene.Add(myCanvas);
        scene.Add(InRunInterface.BuildCanvas());
        scene.Add(InRunInterface.BuildScripts(myCanvas));
    }
}
