/*
 * Runs overlap, check and ray queries on a random scene and compares each answer with a plain loop
 * over the colliders. AddShape fills the scene, Mutate rearranges it before each round, and
 * Expected and NearestHit work out the reference answers with the shared filter in Accepted. One
 * seeded generator supplies the random values, so a failing case can be run again, but adding or
 * removing a draw changes every value after it. A second test follows a single collider by hand
 * while its parent moves, turns and is detached.
 */
using System.Numerics;
using Spireward.Engine.Physics;

namespace Spireward.Engine.Tests.Physics;

/// <summary>
/// The grid behind the queries must answer exactly what testing every collider would: after code
/// moves objects and their parents, switches colliders off and on, resizes and reparents them,
/// with no physics step in between.
/// </summary>
public class BroadPhaseTests
{
    // The last case packs everything into a few cells, as a crowd round the hero does: each cell holds dozens, well
    // past the eight it keeps in place, and the moves and switches take its overflow apart and build it up again.
    [Theory]
    [InlineData(1, 55f)]
    [InlineData(2, 55f)]
    [InlineData(3, 55f)]
    [InlineData(4, 5f)]
    public void QueriesAgreeWithTestingEveryCollider(int seed, float spread)
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true, Seed = seed });
        var random = new Random(seed);
        var parents = new List<SceneObject>();
        for (int i = 0; i < 12; i++)
        {
            var parent = world.Create("Parent" + i);
            parent.Transform.Position = RandomPoint(random, 50f);
            parents.Add(parent);
        }

        var all = new List<Collider>();
        for (int i = 0; i < 300; i++)
        {
            // Every fourth object hangs under a random parent and stays within 3 units of it, so
            // it later moves without its own transform being touched.
            var obj = i % 4 == 0 ? new SceneObject("Child" + i, parents[random.Next(parents.Count)]) : world.Create("Object" + i);
            // Layers 0 to 3 match the masks drawn below, which run from 1 to 15 and so cover every
            // non-empty choice of the four.
            obj.Layer = random.Next(4);
            obj.Transform.LocalPosition = RandomPoint(random, i % 4 == 0 ? 3f : spread);
            obj.Transform.LocalRotation = Rotation.Euler(0f, random.NextSingle() * 360f, 0f);
            all.Add(AddShape(obj, random));
        }

        // A floor-sized volume is listed apart from the cells; it must still be found everywhere.
        var floor = world.Create("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 0.2f, 400f);
        // The floor must stay last in the list, because Mutate leaves the last entry alone.
        all.Add(floor.GetComponent<BoxCollider>()!);

        // Deliberately small: with more than eight hits the query has to cut its answer short, and
        // must still return the right eight.
        var buffer = new Collider[8];
        for (int round = 0; round < 6; round++)
        {
            Mutate(random, parents, all);
            for (int q = 0; q < 150; q++)
            {
                // Reaches beyond the area the objects were placed in, so some queries fall at the
                // edge or in empty space.
                var centre = RandomPoint(random, 65f);
                float radius = 0.2f + (random.NextSingle() * 4f);
                int mask = random.Next(1, 16);
                var triggers = q % 3 == 0 ? QueryTriggers.Ignore : QueryTriggers.Collide;
                var expected = Expected(world, centre, radius, mask, triggers);

                int count = world.Physics.OverlapSphere(centre, radius, mask, buffer, triggers);
                // The expected list is sorted by Id, so this demands that order from the query as
                // well, and the lowest Ids when the buffer is full.
                Assert.Equal(expected.Take(buffer.Length), buffer.Take(count));
                Assert.Equal(expected.Count > 0, world.Physics.CheckSphere(centre, radius, mask, triggers));

                // The direction is passed on without being normalised, while the reference gets a
                // unit vector. Matching distances therefore show that the ray measures in world
                // units, not in multiples of the vector's length.
                var direction = new Vector3(random.NextSingle() - 0.5f, (random.NextSingle() - 0.5f) * 0.2f, random.NextSingle() - 0.5f);
                // Every fifth ray has no limit, so the search must also end correctly when no
                // finite reach bounds it.
                float reach = q % 5 == 0 ? float.PositiveInfinity : random.NextSingle() * 80f;
                bool hit = world.Physics.Raycast(centre, direction, reach, mask, out var found, triggers);
                var nearest = NearestHit(world, centre, Vector3.Normalize(direction), reach, mask, triggers);
                Assert.Equal(nearest.Collider is not null, hit);
                if (hit)
                {
                    // Only the distance is compared, since two colliders may be hit equally far
                    // away and either would be a right answer.
                    Assert.Equal(nearest.Distance, found.Distance, 3);
                }
            }
        }
    }

    [Fact]
    public void ABodyMovedByItsParentIsFoundWhereItIsAndLeavesItsOldCells()
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        var carrier = world.Create("Carrier");
        var rider = new SceneObject("Rider", carrier);
        rider.Transform.LocalPosition = new Vector3(0, 0, 1);
        rider.AddComponent<SphereCollider>().Radius = 0.5f;
        var buffer = new Collider[4];
        Assert.Equal(1, world.Physics.OverlapSphere(new Vector3(0, 0, 1), 0.1f, Layers.All, buffer));

        carrier.Transform.Position = new Vector3(30, 0, 0);
        Assert.Equal(0, world.Physics.OverlapSphere(new Vector3(0, 0, 1), 0.1f, Layers.All, buffer));
        Assert.Equal(1, world.Physics.OverlapSphere(new Vector3(30, 0, 1), 0.1f, Layers.All, buffer));

        // A yaw of 90 turns the rider's local +Z offset into +X, so it moves from (30, 0, 1) to
        // (31, 0, 0).
        carrier.Transform.Rotation = Rotation.Euler(0, 90, 0);
        Assert.Equal(1, world.Physics.OverlapSphere(new Vector3(31, 0, 0), 0.1f, Layers.All, buffer));

        // Without keepWorld the local position stays (0, 0, 1) and now counts as the world
        // position.
        rider.Transform.SetParent(null, keepWorld: false);
        Assert.Equal(1, world.Physics.OverlapSphere(new Vector3(0, 0, 1), 0.1f, Layers.All, buffer));
        // The former parent must no longer matter. Were the rider still attached, the carrier's
        // yaw would put it at (1, 0, 0) and the last query would miss it.
        carrier.Transform.Position = Vector3.Zero;
        Assert.Equal(1, world.Physics.OverlapSphere(new Vector3(0, 0, 1), 0.1f, Layers.All, buffer));
    }

    /// <summary>
    /// Adds a sphere, capsule or box of random size, with equal chances.
    /// </summary>
    private static Collider AddShape(SceneObject obj, Random random)
    {
        Collider collider;
        switch (random.Next(3))
        {
            case 0:
                var sphere = obj.AddComponent<SphereCollider>();
                sphere.Radius = 0.2f + (random.NextSingle() * 1.5f);
                collider = sphere;
                break;
            case 1:
                var capsule = obj.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.2f + random.NextSingle();
                // Radius and height are drawn separately, so a capsule may be shorter than twice
                // its radius, for example 1.2 high with a radius of 1.
                capsule.Height = 1f + (random.NextSingle() * 5f);
                capsule.Direction = (CapsuleAxis)random.Next(3);
                collider = capsule;
                break;
            default:
                var box = obj.AddComponent<BoxCollider>();
                box.Size = new Vector3(0.3f + (random.NextSingle() * 8f), 0.5f + random.NextSingle(), 0.3f + (random.NextSingle() * 3f));
                collider = box;
                break;
        }

        // About one in four is a trigger, which gives queries that ignore triggers something to
        // leave out.
        collider.IsTrigger = random.Next(4) == 0;
        return collider;
    }

    /// <summary>
    /// Changes transforms, sizes and parents and takes no physics step, so the queries that follow
    /// have to notice the changes themselves.
    /// </summary>
    private static void Mutate(Random random, List<SceneObject> parents, List<Collider> all)
    {
        foreach (var parent in parents)
        {
            parent.Transform.Position += RandomPoint(random, 6f);
            parent.Transform.Rotation = Rotation.Euler(0f, random.NextSingle() * 360f, 0f);
        }

        for (int i = 0; i < 60; i++)
        {
            // The upper bound is exclusive, so Count − 1 leaves out the last entry, the floor,
            // which keeps its place and size in every round.
            var collider = all[random.Next(all.Count - 1)];
            switch (random.Next(5))
            {
                case 0:
                    collider.Enabled = !collider.Enabled;
                    break;
                case 1:
                    collider.Transform.Position += RandomPoint(random, 10f);
                    break;
                case 2:
                    collider.Center = RandomPoint(random, 2f);
                    break;
                // Only spheres and boxes are resized; a capsule that draws 3 matches no case and
                // stays as it is.
                case 3 when collider is SphereCollider sphere:
                    sphere.Radius = 0.2f + (random.NextSingle() * 3f);
                    break;
                case 3 when collider is BoxCollider box:
                    box.Size = new Vector3(0.3f + (random.NextSingle() * 10f), 1f, 0.3f + random.NextSingle());
                    break;
                case 4:
                    // Half the moves go to the root and half to a random parent. Whether the world
                    // position is kept is drawn separately, so some objects stay in place and
                    // others jump.
                    collider.Transform.SetParent(random.Next(2) == 0 ? null : parents[random.Next(parents.Count)].Transform, keepWorld: random.Next(2) == 0);
                    break;
            }
        }
    }

    /// <summary>
    /// Height varies by only half a unit either way whatever the extent, so the scene is nearly
    /// flat and queries hit often.
    /// </summary>
    private static Vector3 RandomPoint(Random random, float extent) =>
        new((random.NextSingle() * 2f - 1f) * extent, (random.NextSingle() * 2f - 1f) * 0.5f, (random.NextSingle() * 2f - 1f) * extent);

    /// <summary>
    /// Each layer owns one bit: a mask of 5 accepts layers 0 and 2. Triggers are refused only when
    /// the query ignores them.
    /// </summary>
    private static bool Accepted(Collider collider, int mask, QueryTriggers triggers) =>
        (mask & (1 << collider.Layer)) != 0 && !(collider.IsTrigger && triggers == QueryTriggers.Ignore);

    private static List<Collider> Expected(World world, Vector3 centre, float radius, int mask, QueryTriggers triggers)
    {
        // Giving the same point for both ends makes the round shape a plain sphere.
        var probe = WorldShape.Round(centre, centre, radius);
        var hits = new List<Collider>();
        foreach (var collider in world.Physics.Colliders)
        {
            // Brings the shape up to date with the transform before it is tested, since Mutate may
            // have moved the object or its parent.
            collider.Refresh();
            if (Accepted(collider, mask, triggers) && Geometry.Penetrate(probe, collider.Shape, 0f, out _, out _))
            {
                hits.Add(collider);
            }
        }

        return [.. hits.OrderBy(c => c.Id)];
    }

    /// <summary>
    /// Keeps the nearest hit so far, starting from infinity so that the first finite hit is taken.
    /// The direction must have unit length for the distances to be in world units, and no hit
    /// leaves the collider null.
    /// </summary>
    private static (Collider? Collider, float Distance) NearestHit(World world, Vector3 origin, Vector3 unit, float reach, int mask, QueryTriggers triggers)
    {
        (Collider? Collider, float Distance) best = (null, float.PositiveInfinity);
        foreach (var collider in world.Physics.Colliders)
        {
            collider.Refresh();
            if (Accepted(collider, mask, triggers) && Geometry.Raycast(collider.Shape, origin, unit, reach, out float distance, out _) && distance < best.Distance)
            {
                best = (collider, distance);
            }
        }

        return best;
    }
}
