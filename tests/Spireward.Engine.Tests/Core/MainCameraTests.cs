/*
 * Tests how a world picks its main camera: the first one in scene order that has the main-camera
 * tag, is enabled and sits on an active object. The choice is read again after each change to tag,
 * parent, enabled state or activity, with no tick between, so it must be up to date at once.
 */
using Spireward.Engine.Rendering;

namespace Spireward.Engine.Tests.Core;

public class MainCameraTests
{
    private static Camera AddCamera(World world, string name, string tag = Camera.MainCameraTag, SceneObject? parent = null)
    {
        var obj = parent is null ? world.Create(name) : new SceneObject(name, parent);
        obj.Tag = tag;
        return obj.AddComponent<Camera>();
    }

    [Fact]
    public void TheMainCameraIsTheFirstLiveTaggedCameraInSceneOrder()
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        Assert.Null(world.MainCamera);
        AddCamera(world, "Untagged", tag: "Untagged");
        Assert.Null(world.MainCamera);

        var rig = world.Create("Rig");
        var second = AddCamera(world, "Second", parent: rig);
        Assert.Same(second, world.MainCamera);

        // A tagged camera earlier in the scene than the first one takes over; switching it off hands back.
        var first = AddCamera(world, "First");
        // Rig was created before First and so came earlier; moved below First, it comes later, as
        // a parent precedes its children.
        rig.Transform.SetParent(first.Transform);
        Assert.Same(first, world.MainCamera);
        first.Enabled = false;
        Assert.Same(second, world.MainCamera);

        second.SceneObject.Tag = "Untagged";
        Assert.Null(world.MainCamera);
        second.SceneObject.Tag = Camera.MainCameraTag;
        // First is still disabled, so switching off Second's parent leaves no candidate.
        rig.SetActive(false);
        Assert.Null(world.MainCamera);
    }

    [Fact]
    public void AskingForTheMainCameraEveryFrameAllocatesNothing()
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        for (int i = 0; i < 200; i++)
        {
            world.Create("Prop" + i).AddComponent<Spinner>();
        }

        var camera = AddCamera(world, "Main Camera");
        // The first lookup is made before measuring, so any one-time allocation is not counted.
        _ = world.MainCamera;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Assert.Same(camera, world.MainCamera);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class Spinner : Component
    {
    }
}
