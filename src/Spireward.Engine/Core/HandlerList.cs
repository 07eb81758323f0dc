namespace Spireward.Engine;

/// <summary>
/// The components that receive one kind of per-frame call. Removal leaves a hole that is filled
/// after the pass, so components may switch each other on and off while the list is walked.
/// </summary>
internal sealed class HandlerList(HandlerKind kind)
{
    private readonly List<Component?> items = [];
    private int holes;

    public int Count => items.Count - holes;

    public void Add(Component component)
    {
        if (GetSlot(component) >= 0)
        {
            return;
        }

        SetSlot(component, items.Count);
        items.Add(component);
    }

    public void Remove(Component component)
    {
        int slot = GetSlot(component);
        if (slot < 0)
        {
            return;
        }

        items[slot] = null;
        holes++;
        SetSlot(component, -1);
    }

    /// <summary>The number of slots to walk this pass; components added during the pass are beyond it.</summary>
    public int PassLength => items.Count;

    public Component? this[int index] => items[index];

    public void Compact()
    {
        if (holes == 0)
        {
            return;
        }

        int write = 0;
        for (int read = 0; read < items.Count; read++)
        {
            var component = items[read];
            if (component is null)
            {
                continue;
            }

            SetSlot(component, write);
            items[write++] = component;
        }

        items.RemoveRange(write, items.Count - write);
        holes = 0;
    }

    private int GetSlot(Component c) => kind switch
    {
        HandlerKind.Update => c.UpdateSlot,
        HandlerKind.FixedUpdate => c.FixedSlot,
        HandlerKind.LateUpdate => c.LateSlot,
        _ => c.FocusSlot,
    };

    private void SetSlot(Component c, int slot)
    {
        switch (kind)
        {
            case HandlerKind.Update:
                c.UpdateSlot = slot;
                break;
            case HandlerKind.FixedUpdate:
                c.FixedSlot = slot;
                break;
            case HandlerKind.LateUpdate:
                c.LateSlot = slot;
                break;
            default:
                c.FocusSlot = slot;
                break;
        }
    }
}

internal enum HandlerKind
{
    Update,
    FixedUpdate,
    LateUpdate,
    Focus,
}
