namespace Spireward.Engine;

/// <summary>How a <see cref="SlotList{T, TSlot}"/> finds the slot an item remembers.</summary>
internal interface ISlotOf<in T>
{
    static abstract int Get(T item);

    static abstract void Set(T item, int slot);
}

/// <summary>
/// A list that items may join and leave while it is being walked: leaving leaves a hole, and
/// <see cref="Compact"/> closes the holes after the pass. Each item keeps its own slot (through
/// <typeparamref name="TSlot"/>), so joining and leaving cost O(1) and nothing is allocated.
/// </summary>
internal sealed class SlotList<T, TSlot>
    where T : class
    where TSlot : ISlotOf<T>
{
    private readonly List<T?> items = [];
    private int holes;

    public int Count => items.Count - holes;

    /// <summary>The number of slots to walk in a pass; items that join during the pass lie beyond it.</summary>
    public int PassLength => items.Count;

    public T? this[int index] => items[index];

    public bool Contains(T item)
    {
        int slot = TSlot.Get(item);
        return slot >= 0 && slot < items.Count && ReferenceEquals(items[slot], item);
    }

    /// <summary>Adds the item unless it is already in the list.</summary>
    public void Add(T item)
    {
        if (Contains(item))
        {
            return;
        }

        // Any remembered slot is overwritten: a copied object arrives with its original's slot.
        TSlot.Set(item, items.Count);
        items.Add(item);
    }

    public void Remove(T item)
    {
        if (Contains(item))
        {
            items[TSlot.Get(item)] = null;
            holes++;
        }

        TSlot.Set(item, -1);
    }

    public void Compact()
    {
        if (holes == 0)
        {
            return;
        }

        int write = 0;
        for (int read = 0; read < items.Count; read++)
        {
            var item = items[read];
            if (item is null)
            {
                continue;
            }

            TSlot.Set(item, write);
            items[write++] = item;
        }

        items.RemoveRange(write, items.Count - write);
        holes = 0;
    }
}
