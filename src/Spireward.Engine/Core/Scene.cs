/*
 * Keeps the ordered list of top-level objects of one scene and searches their trees. Membership is
 * held twice, in the root list and in the scene each root refers to, so the methods that add or
 * move a root update both. Searches walk depth first in root order, a parent before its children,
 * and skip the whole subtree of an inactive or destroyed object.
 */
namespace Spireward.Engine;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(World world, string name)
    {
        World = world;
        Name = name;
    }

    public string Name { get; }

    public World World { get; }

    /// <summary>
    /// A live view of the list, not a snapshot: adding or removing roots while enumerating it
    /// throws.
    /// </summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>False once the scene has been unloaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>Adds a root object to this scene; its components start running if it is active.</summary>
    public SceneObject Add(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.Parent is not null)
        {
            root.Transform.SetParent(null, keepWorld: true);
        }

        // Leaving the old list first avoids a double entry; re-adding a root of this scene moves
        // it to the end.
        root.Scene?.RemoveRoot(root);
        roots.Add(root);
        root.SetRootScene(this);
        // Comes after the scene is set, because components that start running register with the
        // world.
        root.RefreshLiveness();
        return root;
    }

    /// <summary>The first active object named <paramref name="name"/>, searched depth first.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in roots)
        {
            var found = FindActive(root, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Neither detaches a parent, leaves an earlier scene nor refreshes liveness; the caller
    /// handles those.
    /// </summary>
    internal void AddRootWithoutRefresh(SceneObject root)
    {
        roots.Add(root);
        root.SetRootScene(this);
    }

    /// <summary>
    /// Changes only the list; the object's own scene reference stays as it was.
    /// </summary>
    internal void RemoveRoot(SceneObject root)
    {
        roots.Remove(root);
    }

    /// <summary>
    /// Gives -1 when the object is not a root here.
    /// </summary>
    internal int IndexOfRoot(SceneObject root) => roots.IndexOf(root);

    internal void MoveRootTo(SceneObject root, Scene target)
    {
        roots.Remove(root);
        target.roots.Add(root);
        root.SetRootScene(target);
    }

    private static SceneObject? FindActive(SceneObject obj, string name)
    {
        // Checking the object's own flag is enough, since the descent has already passed every
        // ancestor.
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return null;
        }

        if (string.Equals(obj.Name, name, StringComparison.Ordinal))
        {
            return obj;
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var found = FindActive(child.SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it, so one list can gather several roots.
    /// </summary>
    internal void CollectWithTag(SceneObject obj, string tag, List<SceneObject> results)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        if (obj.CompareTag(tag))
        {
            results.Add(obj);
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            CollectWithTag(child.SceneObject, tag, results);
        }
    }
}
