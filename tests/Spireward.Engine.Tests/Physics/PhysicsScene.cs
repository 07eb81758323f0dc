/*
 * Builds the worlds and objects that the physics tests share. NewWorld gives each caller a
 * separate world; the other builders create a named object in it, place it and attach a collider.
 * Box and Sphere return the collider and add no Body, while Hero returns the Body it adds.
 */
using System.Numerics;
using Spireward.Engine.Physics;

namespace Spireward.Engine.Tests.Physics;

/// <summary>Small builders for physics tests; one fixed step per frame of 0.02 s.</summary>
internal static class PhysicsScene
{
    public const float Step = 0.02f;

    public static World NewWorld() => new(new WorldOptions { InMemoryPrefs = true });

    public static BoxCollider Box(World world, string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var obj = world.Create(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        // Size is the full edge length, centred on the position: a box at x = 3 with size 1 has
        // its near face at 2.5.
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public static SphereCollider Sphere(World world, string name, Vector3 position, float radius, bool trigger = false, int layer = 0)
    {
        var obj = world.Create(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        return sphere;
    }

    /// <summary>An upright capsule (radius 0.5, height 2) with a body, like the hero.</summary>
    public static Body Hero(World world, Vector3 position, bool kinematic = false, string name = "Hero")
    {
        var obj = world.Create(name);
        obj.Tag = "Player";
        obj.Transform.Position = position;
        // No dimensions are set, so tests that expect the hero to stop 0.5 from a wall depend on
        // the collider's defaults.
        obj.AddComponent<CapsuleCollider>();
        var body = obj.AddComponent<Body>();
        body.IsKinematic = kinematic;
        body.FreezeRotation = true;
        return body;
    }
}
