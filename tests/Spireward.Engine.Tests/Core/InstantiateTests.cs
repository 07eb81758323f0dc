/*
 * Tests what World.Instantiate copies, what it shares and when the copy comes to life. The
 * originals are built outside the world, so their own callbacks never run and a count of created
 * components belongs to the copy alone. References into the copied object are redirected to the
 * copy's counterparts, references to other objects are kept, and lists and arrays are duplicated.
 */
using System.Numerics;

namespace Spireward.Engine.Tests.Core;

public class InstantiateTests
{
    private sealed class Holder : Component
    {
        public SceneObject? Child;
        public Holder? Self;
        public SceneObject? Outside;
        public List<SceneObject> Hits = [];
        public int[] Numbers = [1, 2, 3];
        public float Speed = 3f;
        public int Created;

        protected internal override void OnCreate() => Created++;
    }

    [Fact]
    public void ACopyPointsAtItsOwnPartsAndSharesWhatIsOutside()
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        var outside = world.Create("Outside");
        var original = new SceneObject("Shot") { Tag = "Projectile", Layer = 5 };
        original.Transform.LocalPosition = new Vector3(1, 0, 0);
        var child = new SceneObject("Muzzle", original);
        var holder = original.AddComponent<Holder>();
        holder.Child = child;
        holder.Self = holder;
        holder.Outside = outside;
        holder.Hits.Add(outside);
        // Differs from the field's initial 3, so a copy that was merely constructed anew would be
        // caught.
        holder.Speed = 7f;
        holder.Enabled = false;

        var copy = world.Instantiate(original);
        var copied = copy.GetComponent<Holder>()!;

        Assert.NotSame(holder, copied);
        Assert.Same(copy.Find("Muzzle"), copied.Child);
        Assert.Same(copied, copied.Self);
        Assert.Same(outside, copied.Outside);
        Assert.NotSame(holder.Hits, copied.Hits);
        Assert.NotSame(holder.Numbers, copied.Numbers);
        Assert.Equal(holder.Numbers, copied.Numbers);
        Assert.Equal(7f, copied.Speed);
        Assert.False(copied.Enabled);
        // OnCreate runs once on the copy although the component was copied with Enabled false;
        // being disabled does not hold it back.
        Assert.Equal(1, copied.Created);
        Assert.Equal(0, holder.Created);
        Assert.Equal(("Shot", "Projectile", 5), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(new Vector3(1, 0, 0), copy.Transform.Position);

        // Adding to the copy's list must leave the original with its one entry, which shows that
        // the two lists are independent.
        copied.Hits.Add(copy);
        Assert.Single(holder.Hits);
    }

    [Fact]
    public void ACopyMadeInactiveRunsNothingUntilSwitchedOn()
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        var pool = world.Create("Pool");
        var template = new SceneObject("Number");
        template.AddComponent<Holder>();

        // The pool is active, so only the copy's own inactive state delays OnCreate until
        // SetActive(true).
        var copy = world.Instantiate(template, pool.Transform, active: false);
        var holder = copy.GetComponent<Holder>()!;
        Assert.Equal(0, holder.Created);
        Assert.Same(pool.Transform, copy.Transform.Parent);

        copy.SetActive(true);
        Assert.Equal(1, holder.Created);
    }
}
