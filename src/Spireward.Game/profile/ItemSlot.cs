namespace Spireward.Game.Profile;

/// <summary>One equipment slot of the local save: which inventory instance it holds. Equipping is stored only on the device.</summary>
public sealed class ItemSlot
{
    public const string Empty = "empty";

    /// <summary>The slot's item type, one of <see cref="ItemTypes.All"/>.</summary>
    public string? itemType;

    /// <summary>Instance id of the equipped item, or "empty".</summary>
    public string itemInstanceId = Empty;

    /// <summary>Path of the slot's place below the inventory page's root, such as "EquipmentFrame/BracerSlot".</summary>
    public string itemSlotPath = "";

    public bool IsSlotEmpty() => itemInstanceId == Empty;
}
