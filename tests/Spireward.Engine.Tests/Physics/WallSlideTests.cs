using System.Numerics;
using Spireward.Engine.Physics;
using static Spireward.Engine.Tests.Physics.PhysicsScene;

namespace Spireward.Engine.Tests.Physics;

public class WallSlideTests
{
    /// <summary>
    /// A wall face at x = 2.5 built of boxes in a row, as floors build walls from blocks and a
    /// gate: lengths of 1, 3 and 5 along Z and depths of 1 and 2, all flush on the face.
    /// </summary>
    private static World WallOfBlocks()
    {
        var world = NewWorld();
        int[] lengths = [1, 3, 5, 1, 1];
        float z = -40f;
        for (int i = 0; z < 40f; i++)
        {
            int length = lengths[i % lengths.Length];
            float depth = 1 + (i % 2);
            Box(world, "Block" + i, new Vector3(2.5f + (depth / 2f), 0.7f, z + (length / 2f)), new Vector3(depth, 1.4f, length), layer: Layers.Walls);
            z += length;
        }

        return world;
    }

    [Theory]
    [InlineData(80f, -1f)]
    [InlineData(80f, 1f)]
    [InlineData(45f, -1f)]
    [InlineData(45f, 1f)]
    [InlineData(20f, -1f)]
    public void ABodyPressedAtAnAngleSlidesAlongAWallOfBlocksAtItsSpeedAlongTheWall(float degreesFromWall, float along)
    {
        using var world = WallOfBlocks();
        var hero = Hero(world, new Vector3(1.9f, 0.9f, 0.3f));
        var capsule = hero.SceneObject.GetComponent<CapsuleCollider>()!;
        capsule.Radius = 0.45f;
        capsule.Height = 1.8f;
        float radians = degreesFromWall * MathF.PI / 180f;
        var velocity = new Vector3(MathF.Sin(radians), 0, along * MathF.Cos(radians)) * 5f;
        for (int i = 0; i < 200; i++)
        {
            hero.Velocity = velocity;
            world.Tick(Step);
        }

        // Four seconds at the speed along the wall, neither held back nor carried ahead by the seams.
        float expected = 0.3f + (velocity.Z * 4f);
        Assert.InRange(hero.Position.Z, expected - 0.02f, expected + 0.02f);
        Assert.InRange(hero.Position.X, 2.04f, 2.0501f);
    }
}
