namespace Spireward.Game.Profile;

/// <summary>
/// The choices kept only on this device, in the local save file: the selected hero, the equipment slots, the
/// chapter last started and the inventory's sort order. The field order is the order of the saved file.
/// A freshly constructed record is empty; <see cref="NewSave"/> makes the defaults of a first start.
/// </summary>
public sealed class SaveData
{
    public const string DefaultHeroId = "hero_archer";

    /// <summary>Catalog item id of the selected hero.</summary>
    public string? selectedHeroId;

    /// <summary>One slot per item type.</summary>
    public List<ItemSlot> itemSlots = [];

    /// <summary>The chapter last started from the campaign page.</summary>
    public int chapterId;

    /// <summary>The inventory's sort order, "Rarity" or "Class".</summary>
    public string? sortBy;

    /// <summary>The six slots of a new save, in their order, with the path of each slot's place in the inventory page.</summary>
    public static readonly IReadOnlyList<(string Type, string Path)> DefaultSlots =
    [
        (ItemTypes.Bracer, "EquipmentFrame/BracerSlot"),
        (ItemTypes.Cape, "EquipmentFrame/CapeSlot"),
        (ItemTypes.Helmet, "EquipmentFrame/HelmetSlot"),
        (ItemTypes.Chest, "EquipmentFrame/ChestSlot"),
        (ItemTypes.Foot, "EquipmentFrame/FootsSlot"),
        (ItemTypes.Legs, "EquipmentFrame/LegsSlot"),
    ];

    /// <summary>The save of a first start: the archer, chapter 1, six empty slots, sorted by rarity.</summary>
    public static SaveData NewSave() => new()
    {
        selectedHeroId = DefaultHeroId,
        itemSlots = [.. DefaultSlots.Select(s => NewSlot(s.Type, s.Path))],
        chapterId = 1,
        sortBy = "Rarity",
    };

    public static ItemSlot NewSlot(string itemType, string path) => new() { itemType = itemType, itemInstanceId = ItemSlot.Empty, itemSlotPath = path };

    /// <summary>The slot of <paramref name="itemType"/>, or null.</summary>
    public ItemSlot? SlotOf(string itemType) => itemSlots.FirstOrDefault(s => s.itemType == itemType);
}
