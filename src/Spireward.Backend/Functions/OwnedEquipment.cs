using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>An equipment instance of the calling player, read with its type, rarity and level.</summary>
internal sealed record OwnedEquipment(ItemRow Row, string Type, Rarity Rarity, int Level)
{
    public string InstanceId => Row.InstanceId;

    public string ItemId => Row.ItemId;

    /// <summary>Reads the instance named by a parameter; refused when it is not the player's or not equipment.</summary>
    public static async Task<OwnedEquipment> LoadAsync(FunctionContext context, string parameter)
    {
        var instanceId = context.Parameters.RequireString(parameter);
        var row = await context.Store.GetItemAsync(context.PlayerId, instanceId)
            ?? throw Refusals.NotOwned($"The player holds no item instance \"{instanceId}\".");
        if (row.ItemClass != "equipment")
        {
            throw Refusals.WrongKind($"Instance \"{instanceId}\" is {row.ItemId}, which is not equipment.");
        }

        // Equipment without custom data is a level-1 Common, as the client reads it.
        var rarityText = InstanceData.Get(row, InstanceData.Rarity) ?? nameof(Rarity.Common);
        if (!ItemRules.TryParseRarity(rarityText, out var rarity))
        {
            throw new InvalidDataException($"Instance {row.InstanceId} has the rarity \"{rarityText}\".");
        }

        return new OwnedEquipment(row, ItemRules.ItemType(row.ItemId), rarity, InstanceData.LevelOf(row));
    }
}
