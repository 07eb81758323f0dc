namespace Spireward.Engine.Physics;

/// <summary>
/// Tells the physics which colliders a transform change moved. Every transform counts the colliders
/// in physics on its object and below it, so a move of a tree without any (most of the scene) costs
/// one comparison, and a move of one with colliders marks exactly those for the broad phase.
/// </summary>
internal static class ColliderTracking
{
    /// <summary>Adds <paramref name="delta"/> to the count of <paramref name="from"/> and of every ancestor.</summary>
    public static void Count(Transform? from, int delta)
    {
        if (delta == 0)
        {
            return;
        }

        for (var t = from; t is not null; t = t.Parent)
        {
            t.TrackedColliders += delta;
        }
    }

    /// <summary>The world pose of <paramref name="transform"/> changed: every collider below it has moved.</summary>
    public static void Moved(Transform transform)
    {
        var components = transform.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { Physics: { } physics } collider)
            {
                physics.MarkMoved(collider);
            }
        }

        var children = transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].TrackedColliders != 0)
            {
                Moved(children[i]);
            }
        }
    }

    /// <summary>The transform has a new parent: its colliders have moved and may belong to another body now.</summary>
    public static void Reparented(Transform transform)
    {
        if (transform.TrackedColliders == 0)
        {
            return;
        }

        Moved(transform);
        Relink(transform);
    }

    private static void Relink(Transform transform)
    {
        var components = transform.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { Physics: { } physics } collider)
            {
                physics.Relink(collider);
            }
        }

        var children = transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].TrackedColliders != 0)
            {
                Relink(children[i]);
            }
        }
    }
}
