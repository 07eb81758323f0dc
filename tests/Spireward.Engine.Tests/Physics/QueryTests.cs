/*
 * Checks sphere overlaps, raycasts and layer lookups against small scenes whose distances can be
 * worked out by hand. A test builds its own world, places colliders through the PhysicsScene
 * helpers and queries world.Physics, mostly without a tick first, so answers have to follow the
 * colliders' current state. The ray tests pass the literal mask 256, which is 1 << 8, the
 * ReflectWalls layer in the table at the end.
 */
using System.Numerics;
using Spireward.Engine.Physics;
using static Spireward.Engine.Tests.Physics.PhysicsScene;

namespace Spireward.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// A to D touch the query sphere of radius 0.5; Far and Sentinel do not. Results are expected
    /// in creation order, so the two-slot buffer holds A and B, and the count stops at 2 although
    /// four colliders match.
    /// </summary>
    [Fact]
    public void OverlapSphereFillsAtMostTheBufferAndFiltersByMaskAndTriggers()
    {
        using var world = NewWorld();
        Sphere(world, "A", new Vector3(0.5f, 0, 0), 0.2f, layer: Layers.Walls);
        Box(world, "B", new Vector3(0, 0, 0.6f), new Vector3(0.5f, 0.5f, 0.5f));
        Sphere(world, "C", new Vector3(-0.4f, 0, 0), 0.2f, trigger: true);
        Box(world, "D", new Vector3(0, 0.5f, 0), Vector3.One, layer: Layers.Walls);
        Sphere(world, "Far", new Vector3(5, 0, 0), 0.2f, layer: Layers.Walls);

        var pair = new Collider[2];
        var sentinel = Box(world, "Sentinel", new Vector3(50, 0, 0), Vector3.One);
        var wide = new Collider[8];
        // Filling the buffer with a collider that is out of reach makes a write past the returned
        // count visible at wide[all].
        Array.Fill(wide, sentinel);

        Assert.Equal(2, world.Physics.OverlapSphere(Vector3.Zero, 0.5f, Layers.All, pair));
        Assert.Equal(["A", "B"], pair.Select(c => c.Name));

        int all = world.Physics.OverlapSphere(Vector3.Zero, 0.5f, Layers.All, wide);
        Assert.Equal(["A", "B", "C", "D"], wide.Take(all).Select(c => c.Name));
        Assert.Same(sentinel, wide[all]);

        int walls = world.Physics.OverlapSphere(Vector3.Zero, 0.5f, Layers.MaskOf(Layers.Walls), wide);
        Assert.Equal(["A", "D"], wide.Take(walls).Select(c => c.Name));

        // Ignore drops C, the one trigger in reach; the calls without this argument include it.
        int solids = world.Physics.OverlapSphere(Vector3.Zero, 0.5f, Layers.All, wide, QueryTriggers.Ignore);
        Assert.Equal(["A", "B", "D"], wide.Take(solids).Select(c => c.Name));

        Assert.Equal(0, world.Physics.OverlapSphere(Vector3.Zero, 0.5f, Layers.MaskOf(Layers.ReflectWalls), wide));
    }

    [Fact]
    public void OverlapSphereSeesCollidersWhereCodeJustMovedThem()
    {
        using var world = NewWorld();
        var enemy = Sphere(world, "Enemy", new Vector3(10, 0, 0), 0.5f);
        var buffer = new Collider[2];
        world.Run(1, Step);
        // No tick runs between the move and the query. The centres are now 0.5 apart and the radii
        // add up to 0.8, so a position kept from the last step (x = 10) would give 0. Disabling
        // must show up just as promptly.
        enemy.Transform.Position = new Vector3(0.5f, 0, 0);
        Assert.Equal(1, world.Physics.OverlapSphere(Vector3.Zero, 0.3f, Layers.All, buffer));
        enemy.Enabled = false;
        Assert.Equal(0, world.Physics.OverlapSphere(Vector3.Zero, 0.3f, Layers.All, buffer));
    }

    [Fact]
    public void RaysIgnoreCollidersOutsideTheMaskAndReportTheNearestHit()
    {
        using var world = NewWorld();
        Box(world, "Near", new Vector3(3, 0, 0), new Vector3(1, 2, 2));
        Box(world, "Far", new Vector3(8, 0, 0), new Vector3(1, 2, 2), layer: Layers.ReflectWalls);
        Box(world, "Farther", new Vector3(12, 0, 0), new Vector3(1, 2, 2), layer: Layers.ReflectWalls);

        // Near's face at x = 2.5 is closer, but its layer is outside the mask, so the hit is Far's
        // face at 8 - 0.5 = 7.5.
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 60f, 256, out var masked));
        Assert.Equal("Far", masked.SceneObject.Name);
        Assert.Equal(7.5f, masked.Distance, 4);

        // The direction has length 3, yet the hit stays at x = 2.5: the direction's length must
        // not scale the result.
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitX * 3f, 60f, Layers.All, out var any));
        Assert.Equal("Near", any.SceneObject.Name);
        Assert.Equal(new Vector3(2.5f, 0, 0), any.Point);
        Assert.Equal(-Vector3.UnitX, any.Normal);

        Assert.False(world.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 7f, 256, out _));
        Assert.False(world.Physics.Raycast(Vector3.Zero, -Vector3.UnitX, 60f, Layers.All, out _));
        Assert.False(world.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 60f, Layers.GetMask("WorldColliders"), out _));
    }

    /// <summary>
    /// The shapes sit at the origin. At x = 0.6 the unit sphere's surface lies at z = -sqrt(1 -
    /// 0.36) = -0.8. The turned box reaches sqrt(2) along X; the ray at z = 0 meets the edge shared
    /// by two faces, and its row fixes which face's normal is reported.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3> RayShapes => new()
    {
        // shape, origin, direction, expected point, expected normal
        { "sphere", new Vector3(0, 0, -5), Vector3.UnitZ, new Vector3(0, 0, -1), -Vector3.UnitZ },
        { "sphere", new Vector3(0.6f, 0, -5), Vector3.UnitZ, new Vector3(0.6f, 0, -0.8f), new Vector3(0.6f, 0, -0.8f) },
        { "capsule-side", new Vector3(-5, 0.3f, 0), Vector3.UnitX, new Vector3(-1, 0.3f, 0), -Vector3.UnitX },
        { "capsule-top", new Vector3(0, 5, 0), -Vector3.UnitY, new Vector3(0, 2, 0), Vector3.UnitY },
        { "turned-box", new Vector3(-5, 0, 0), Vector3.UnitX, new Vector3(-MathF.Sqrt(2f), 0, 0), Vector3.Normalize(new Vector3(-1, 0, -1)) },
        { "turned-box", new Vector3(-5, 0, 0.5f), Vector3.UnitX, new Vector3(-MathF.Sqrt(2f) + 0.5f, 0, 0.5f), Vector3.Normalize(new Vector3(-1, 0, 1)) },
    };

    [Theory]
    [MemberData(nameof(RayShapes))]
    public void RayHitPointAndNormalMatchTheSurface(string shape, Vector3 origin, Vector3 direction, Vector3 point, Vector3 normal)
    {
        using var world = NewWorld();
        var obj = world.Create(shape);
        switch (shape)
        {
            case "sphere":
                obj.AddComponent<SphereCollider>().Radius = 1f;
                break;
            case "capsule-side":
            case "capsule-top":
                var capsule = obj.AddComponent<CapsuleCollider>();
                capsule.Radius = 1f;
                // The height includes the round caps: 4 puts the top at y = 2, while the side ray
                // at y = 0.3 meets the straight part.
                capsule.Height = 4f;
                break;
            default:
                obj.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
                obj.Transform.Rotation = Rotation.Euler(0, 45, 0);
                break;
        }

        Assert.True(world.Physics.Raycast(origin, direction, 60f, Layers.All, out var hit));
        // Components are compared to three decimals because Vector3 equality is exact and would
        // fail on rounding.
        Assert.Equal(point.X, hit.Point.X, 3);
        Assert.Equal(point.Y, hit.Point.Y, 3);
        Assert.Equal(point.Z, hit.Point.Z, 3);
        Assert.Equal(normal.X, hit.Normal.X, 3);
        Assert.Equal(normal.Y, hit.Normal.Y, 3);
        Assert.Equal(normal.Z, hit.Normal.Z, 3);
        Assert.Equal(Vector3.Distance(origin, point), hit.Distance, 3);
    }

    [Fact]
    public void ARayLeavingASurfaceDoesNotHitTheColliderItStartsOn()
    {
        using var world = NewWorld();
        Box(world, "Wall", new Vector3(5, 0, 0), new Vector3(1, 2, 10), layer: Layers.ReflectWalls);
        Box(world, "Other", new Vector3(-5, 0, 0), new Vector3(1, 2, 10), layer: Layers.ReflectWalls);
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 60f, 256, out var first));
        var reflected = Vector3.Reflect(Vector3.UnitX, first.Normal);
        // The second ray starts exactly on Wall's face at x = 4.5 and points away from it.
        // Reporting Wall again at distance 0 would stop a reflected beam at its first bounce; it
        // has to reach Other's face at -4.5.
        Assert.True(world.Physics.Raycast(first.Point, reflected, 60f, 256, out var second));
        Assert.Equal("Other", second.SceneObject.Name);
        Assert.Equal(-4.5f, second.Point.X, 4);
        // This ray starts at Wall's centre and leaves through its end at z = 5. A collider that
        // contains the origin is not reported, and nothing else lies that way.
        Assert.False(world.Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, 60f, 256, out _));
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("ReflectWalls", 8)]
    [InlineData("Walls", 9)]
    [InlineData("WorldColliders", 10)]
    [InlineData("NoSuchLayer", -1)]
    public void LayersByNameAndNumber(string name, int layer)
    {
        Assert.Equal(layer, Layers.NameToLayer(name));
        // An unknown name gives -1, which must not be used as a shift count: C# takes it modulo
        // 32, so 1 << -1 sets bit 31. Its mask is expected to be 0, matching no layer.
        if (layer >= 0)
        {
            Assert.Equal(name, Layers.LayerToName(layer));
            Assert.Equal(1 << layer, Layers.GetMask(name));
        }
        else
        {
            Assert.Equal(0, Layers.GetMask(name));
        }
    }
}
