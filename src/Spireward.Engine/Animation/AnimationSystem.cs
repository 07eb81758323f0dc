namespace Spireward.Engine.Animation;

internal struct AnimationSlot : ISlotOf<IAnimated>
{
    public static int Get(IAnimated item) => item.AnimationSlot;

    public static void Set(IAnimated item, int slot) => item.AnimationSlot = slot;
}

/// <summary>
/// Advances every running <see cref="Animator"/> and <see cref="ClipPlayer"/> once per frame, in the
/// order they were switched on. One that is switched on during the pass first advances next frame.
/// </summary>
public sealed class AnimationSystem
{
    private readonly World world;
    private readonly SlotList<IAnimated, AnimationSlot> running = new();
    private readonly HashSet<(object Owner, string Name, AnimationWarning Kind)> warned = [];

    internal AnimationSystem(World world)
    {
        this.world = world;
    }

    internal World World => world;

    /// <summary>Number of animators and clip players that advance each frame.</summary>
    public int RunningCount => running.Count;

    /// <summary>Frame phase 6: advance states, fire events, run state behaviours.</summary>
    internal void Advance(float deltaTime)
    {
        int length = running.PassLength;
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

        running.Compact();
    }

    internal void Add(IAnimated item) => running.Add(item);

    internal void Remove(IAnimated item) => running.Remove(item);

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

}
