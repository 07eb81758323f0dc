namespace Spireward.Engine.Animation;

/// <summary>
/// Advances every running <see cref="Animator"/> and <see cref="ClipPlayer"/> once per frame, in the
/// order they were switched on. One that is switched on during the pass first advances next frame.
/// </summary>
public sealed class AnimationSystem
{
    private readonly World world;
    private readonly List<IAnimated?> running = [];
    private readonly HashSet<(object Owner, string Name, AnimationWarning Kind)> warned = [];
    private int holes;

    internal AnimationSystem(World world)
    {
        this.world = world;
    }

    internal World World => world;

    /// <summary>Number of animators and clip players that advance each frame.</summary>
    public int RunningCount => running.Count - holes;

    /// <summary>Frame phase 6: advance states, fire events, run state behaviours.</summary>
    internal void Advance(float deltaTime)
    {
        int length = running.Count;
        for (int i = 0; i < length; i++)
        {
            var item = running[i];
            if (item is null)
            {
                continue;
            }

            try
            {
                item.Advance(deltaTime);
            }
            catch (Exception ex)
            {
                world.Log.Error($"Animation of {item}: {ex}");
            }
        }

        Compact();
    }

    internal void Add(IAnimated item)
    {
        // The slot is always overwritten: a copied component arrives with its original's slot.
        item.AnimationSlot = running.Count;
        running.Add(item);
    }

    internal void Remove(IAnimated item)
    {
        int slot = item.AnimationSlot;
        if (slot >= 0 && slot < running.Count && ReferenceEquals(running[slot], item))
        {
            running[slot] = null;
            holes++;
        }

        item.AnimationSlot = -1;
    }

    internal void WarnOnce(object owner, string name, AnimationWarning kind, Component where)
    {
        if (!warned.Add((owner, name, kind)))
        {
            return;
        }

        string on = $"'{where.SceneObjectOrNull?.Name}'";
        world.Log.Warning(kind switch
        {
            AnimationWarning.MissingHandler => $"Animation event '{name}' on {on}: no component has a method '{name}' without parameters.",
            AnimationWarning.UnknownParameter => $"Animator on {on}: parameter '{name}' does not exist.",
            _ => $"Animator on {on}: parameter '{name}' is of another type.",
        });
    }

    private void Compact()
    {
        if (holes == 0)
        {
            return;
        }

        int write = 0;
        for (int read = 0; read < running.Count; read++)
        {
            var item = running[read];
            if (item is null)
            {
                continue;
            }

            item.AnimationSlot = write;
            running[write++] = item;
        }

        running.RemoveRange(write, running.Count - write);
        holes = 0;
    }
}
