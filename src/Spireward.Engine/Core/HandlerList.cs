/*
 * Gives static get and set access to the integer slot fields on Component, one struct per field,
 * so code generic over ISlotOf<Component> chooses a field by type argument. A new or reset
 * component holds -1 in each of them.
 */
namespace Spireward.Engine;

// The per-frame handler lists of the world, one slot field on the component for each.
internal struct UpdateSlot : ISlotOf<Component>
{
    public static int Get(Component item) => item.UpdateSlot;

    public static void Set(Component item, int slot) => item.UpdateSlot = slot;
}

internal struct FixedUpdateSlot : ISlotOf<Component>
{
    public static int Get(Component item) => item.FixedSlot;

    public static void Set(Component item, int slot) => item.FixedSlot = slot;
}

internal struct LateUpdateSlot : ISlotOf<Component>
{
    public static int Get(Component item) => item.LateSlot;

    public static void Set(Component item, int slot) => item.LateSlot = slot;
}

internal struct FocusSlot : ISlotOf<Component>
{
    public static int Get(Component item) => item.FocusSlot;

    public static void Set(Component item, int slot) => item.FocusSlot = slot;
}
