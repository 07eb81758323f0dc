using Spireward.Engine;

namespace Spireward.Game.Settings;

/// <summary>Puts a component of the desktop's own into scenes as they load, on an object of its own in that scene.</summary>
public static class SceneAddOn
{
    /// <summary>Each time one of <paramref name="scenes"/> loads, adds an object <paramref name="objectName"/> carrying a <typeparamref name="T"/> to it.</summary>
    public static void Add<T>(World world, string objectName, params string[] scenes)
        where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.SceneLoaded += scene =>
        {
            if (Array.IndexOf(scenes, scene.Name) >= 0)
            {
                var obj = new SceneObject(objectName);
                obj.AddComponent<T>();
                scene.Add(obj);
            }
        };
    }
}
