/*
 * Fixes the conventions for rotations and transforms: +Z is forward, +X right, +Y up, and angles
 * are in degrees. The tests turn a known axis or place a child, then compare the result with a
 * vector worked out by hand through Near. No World is needed, since transforms compute without a
 * running frame.
 */
using System.Numerics;

namespace Spireward.Engine.Tests.Core;

public class RotationTests
{
    /// <summary>
    /// Compares by distance, not component by component, so rounding in the trigonometry does not
    /// fail a test.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void ACameraTurned45DegreesDownLooksAlongPlusZWithPlusXToItsRight()
    {
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0, 14.1f, -12.4f);
        camera.Transform.EulerAngles = new Vector3(45, 0, 0);
        // The sine and cosine of 45° are both √0.5, about 0.707.
        float h = MathF.Sqrt(0.5f);
        Near(new Vector3(0, -h, h), camera.Transform.Forward);
        Near(Vector3.UnitX, camera.Transform.Right);
        Near(new Vector3(0, h, h), camera.Transform.Up);
    }

    /// <summary>
    /// A positive pitch looks down and a yaw of 90 looks along +X. In the case (90, 90, 0) the
    /// result stays straight down, because the pitch is applied first and a turn about Y then
    /// leaves −Y where it is.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(90, 90, 0, 0, -1, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void EulerAnglesTurnTheForwardAxis(float x, float y, float z, float fx, float fy, float fz) =>
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, Rotation.Euler(x, y, z)));

    /// <summary>
    /// The 350 and 270 cases also require ToEuler to answer with 350 and 270, not with −10 and −90.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(45, 0, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 10, 5)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var back = Rotation.Euler(Rotation.ToEuler(q));
        Assert.True(Rotation.Angle(q, back) < 0.01f);
        Near(new Vector3(x, y, z), Rotation.ToEuler(q), 0.01f);
    }

    [Fact]
    public void LookRotationAimsForwardKeepsUpAndYawOnlyFlattens()
    {
        var direction = Vector3.Normalize(new Vector3(3, 2, 4));
        var q = Rotation.LookRotation(direction);
        Near(direction, Vector3.Transform(Vector3.UnitZ, q));
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0);
        // A zero vector has no direction to aim at; the result is no rotation instead of NaN
        // values.
        Assert.Equal(Quaternion.Identity, Rotation.LookRotation(Vector3.Zero));

        // Dropping the height of (3, 2, 4) leaves (3, 0, 4), of length 5, so the expected
        // direction is (0.6, 0, 0.8).
        var flat = Vector3.Transform(Vector3.UnitZ, Rotation.YawOnly(q));
        Near(Vector3.Normalize(new Vector3(3, 0, 4)), flat);
    }

    [Fact]
    public void ChildrenFollowTheirParentAndCanLeaveItWhereTheyAre()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The local offset (0, 0, 1) is scaled to (0, 0, 2), turned by 90° to (2, 0, 0) and moved
        // by 10, which gives 12.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        child.Transform.SetParent(null);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        // The parent's scale moves into the child's own, so its size in the world does not change.
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);
    }
}
