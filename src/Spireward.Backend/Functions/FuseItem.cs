/*
 * Runs every check before the first write, and FunctionService's transaction around the call
 * undoes the writes if a later step throws. Three distinct ids are loaded as owned equipment, the
 * main's rarity and then both fodder are tested, and only after that are rows deleted, logged and
 * updated.
 */
using System.Text.Json.Nodes;
using Spireward.Backend.Core;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>
/// Fuses three of the player's instances of one item at one rarity: the main one rises a rarity step and keeps its
/// level, the two fodder instances are consumed.
/// </summary>
public sealed class FuseItem : IServerFunction
{
    public string Name => "FuseItem";

    public IReadOnlyList<FunctionParameter> Parameters { get; } =
    [
        FunctionParameter.Text("itemToFuse", "The instance that is fused up."),
        FunctionParameter.Text("fooderLeft", "The first instance used up."),
        FunctionParameter.Text("fooderRight", "The second instance used up."),
    ];

    public async Task<JsonNode?> RunAsync(FunctionContext context)
    {
        var ids = new[] { "itemToFuse", "fooderLeft", "fooderRight" }.Select(context.Parameters.RequireString).ToList();
        // LoadAsync would load a repeated id twice without complaint, so one instance could
        // otherwise count as two fodder or as the main's own.
        if (ids.Distinct(StringComparer.Ordinal).Count() != ids.Count)
        {
            throw Refusals.CannotFuse("A fuse needs three different instances; one was named twice.");
        }

        var main = await OwnedEquipment.LoadAsync(context, "itemToFuse");
        var left = await OwnedEquipment.LoadAsync(context, "fooderLeft");
        var right = await OwnedEquipment.LoadAsync(context, "fooderRight");
        if (!FuseRules.CanFuse(main.Rarity))
        {
            throw Refusals.CannotFuse($"{main.ItemId} is Legendary; it cannot be fused further.");
        }

        foreach (var fodder in new[] { left, right })
        {
            if (!FuseRules.IsFodderFor(main.InstanceId, main.ItemId, main.Rarity, fodder.InstanceId, fodder.ItemId, fodder.Rarity))
            {
                throw Refusals.CannotFuse($"Fodder must be {main.Rarity} {main.ItemId} like the main item; \"{fodder.InstanceId}\" is {fodder.Rarity} {fodder.ItemId}.");
            }
        }

        await context.Store.DeleteItemAsync(context.PlayerId, left.InstanceId);
        await context.Store.DeleteItemAsync(context.PlayerId, right.InstanceId);
        // One entry of -2 covers both deletions; the main is not counted because its instance
        // stays.
        await ItemLedger.WriteAsync(context.Store, context.PlayerId, main.ItemId, -2, context.Now, "fuse:" + main.InstanceId);
        // Only the "Rarity" key is replaced, so "Level" and other custom data survive; a main
        // without custom data gains just this key and still reads as level 1.
        await context.Store.UpdateItemAsync(context.PlayerId, InstanceData.With(main.Row, InstanceData.Rarity, FuseRules.Fused(main.Rarity).ToString()));
        return true;
    }
}
