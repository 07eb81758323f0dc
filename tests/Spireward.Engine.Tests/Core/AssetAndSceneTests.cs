/*
 * Checks asset loading, instance release, scene loading and object lookup in a world. Loads and
 * unloads return a handle at once and finish in a later Tick, so the tests start an operation,
 * tick the world and only then look at the outcome. Prefabs and scenes are registered under a key
 * with a callback that builds their objects.
 */
using System.Collections;
using System.Numerics;

namespace Spireward.Engine.Tests.Core;

public class AssetAndSceneTests
{
    private static World NewWorld() => new(new WorldOptions { InMemoryPrefs = true });

    private sealed class Marker : Component
    {
        /// <summary>
        /// Counts the OnCreate calls, so a test can tell that an instance was created exactly once.
        /// </summary>
        public int Created { get; private set; }

        protected internal override void OnCreate() => Created++;
    }

    [Fact]
    public void ALoadHandleNeverCompletesInTheCallOrFrameThatStartedIt()
    {
        using var world = NewWorld();
        world.Assets.RegisterPrefab("Box", () =>
        {
            var obj = new SceneObject("Box");
            obj.AddComponent<Marker>();
            return obj;
        });

        var handle = world.Assets.InstantiateAsync("Box", new Vector3(1, 2, 3), Quaternion.Identity);
        bool completedInCall = handle.IsDone;
        world.Tick(1f / 60f);
        Assert.False(completedInCall);
        Assert.True(handle.IsDone);
        Assert.True(handle.Succeeded);
        Assert.Equal(new Vector3(1, 2, 3), handle.Result!.Transform.Position);
        Assert.Equal(1, handle.Result.GetComponent<Marker>()!.Created);

        // Started during a frame (from a sequence), it completes on the next one.
        LoadHandle<SceneObject>? second = null;
        // Starts as true so that the assertion below also fails if the sequence body never ran.
        bool doneRightAfter = true;
        IEnumerator Start()
        {
            second = world.Assets.InstantiateAsync("Box");
            doneRightAfter = second.IsDone;
            yield return second;
        }

        // StartSequence runs the body up to its first yield within the call, which is why
        // doneRightAfter can be checked before the tick.
        world.Create("loader").AddComponent<Marker>().StartSequence(Start());
        Assert.False(doneRightAfter);
        world.Tick(1f / 60f);
        Assert.True(second!.IsDone);
    }

    [Fact]
    public void AnUnknownKeyCompletesAsFailedAndIsLogged()
    {
        using var world = NewWorld();
        var handle = world.Assets.LoadAsync<object>("Nope");
        world.Tick(1f / 60f);
        // A failed load still counts as done, so code waiting on the handle is not held up;
        // Succeeded tells the two outcomes apart.
        Assert.True(handle.IsDone);
        Assert.False(handle.Succeeded);
        Assert.Null(handle.Result);
        Assert.True(world.Log.Contains("Nope"));
    }

    [Fact]
    public void ReleasingAnInstanceDestroysItButAPlainObjectIsRefused()
    {
        using var world = NewWorld();
        world.Assets.RegisterPrefab("Box", () => new SceneObject("Box"));
        var handle = world.Assets.InstantiateAsync("Box");
        world.Tick(1f / 60f);
        var instance = handle.Result!;
        // A copy of an instance made by the world itself does not belong to the asset handle, so
        // ReleaseInstance returns false for it and leaves it alive.
        var plain = world.Instantiate(instance);

        Assert.False(world.Assets.ReleaseInstance(plain));
        Assert.True(world.Assets.ReleaseInstance(instance));
        Assert.False(handle.IsValid);
        world.Tick(1f / 60f);
        Assert.True(instance.IsDestroyed);
        Assert.False(plain.IsDestroyed);
        // The first release used up the instance's claim, so a second one returns false instead of
        // throwing.
        Assert.False(world.Assets.ReleaseInstance(instance));
    }

    [Fact]
    public void AdditiveLoadThenUnloadKeepsTheFirstSceneAndItsKeptObjects()
    {
        using var world = NewWorld();
        world.Scenes.Register("Main", scene => scene.Add(new SceneObject("MainThing")));
        world.Scenes.Register("Menu", scene => scene.Add(new SceneObject("Script")));
        var kept = world.Create("Manager");
        // Manager belongs to none of the loaded scenes' builders and has to outlive both the
        // unload and the single load below.
        world.KeepAcrossScenes(kept);

        var main = world.Scenes.LoadAsync("Main");
        Assert.False(main.IsDone);
        world.Tick(1f / 60f);
        Assert.True(main.IsDone);
        Assert.NotNull(world.Find("MainThing"));

        var menu = world.Scenes.LoadAsync("Menu", LoadSceneMode.Additive);
        world.Tick(1f / 60f);
        Assert.True(menu.IsDone);
        Assert.NotNull(world.Find("MainThing"));
        Assert.NotNull(world.Find("Script"));

        // The reference is taken before the unload, because afterwards Find returns null and
        // IsDestroyed could not be read.
        var thing = world.Find("MainThing")!;
        var unload = world.Scenes.UnloadAsync("Main");
        world.Tick(1f / 60f);
        Assert.True(unload.IsDone);
        Assert.True(thing.IsDestroyed);
        Assert.Null(world.Find("MainThing"));
        Assert.NotNull(world.Find("Script"));
        // With Main gone, the remaining Menu scene is the active one.
        Assert.Same(world.Scenes.GetLoaded("Menu"), world.Scenes.Active);
        Assert.Same(kept, world.Find("Manager"));

        // A single load replaces every loaded scene but not the kept one.
        world.Scenes.LoadAsync("Main");
        // LoadAsync without a mode is a single load, so Menu goes and takes Script with it.
        world.Tick(1f / 60f);
        Assert.Null(world.Find("Script"));
        Assert.Same(kept, world.Find("Manager"));
    }

    [Fact]
    public void FindsByNamePathAndTagOnlyAmongActiveObjectsExceptByPath()
    {
        using var world = NewWorld();
        var panel = world.Create("Panel");
        var bg = new SceneObject("BG", panel);
        var text = new SceneObject("ItemNameText", bg) { Tag = "Label" };
        bg.SetActive(false);

        // The path lookup from Panel reaches through the inactive BG. The world's searches by name
        // and tag skip the text, although only its parent was switched off, so being active
        // depends on the ancestors too.
        Assert.Same(text, panel.Find("BG/ItemNameText"));
        Assert.Null(panel.Find("BG/Missing"));
        Assert.Null(world.Find("ItemNameText"));
        Assert.Null(world.FindWithTag("Label"));

        bg.SetActive(true);
        Assert.Same(text, world.Find("ItemNameText"));
        Assert.Same(text, world.FindWithTag("Label"));
    }
}
