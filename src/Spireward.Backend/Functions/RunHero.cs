using Spireward.Backend.Core;
using Spireward.Contracts;
using Spireward.Game.Hero;
using Spireward.Game.Profile;
using Spireward.Game.Progression;

namespace Spireward.Backend.Functions;

/// <summary>
/// The stats a run's hero carries, assembled by the server from the player's own records with the game's own
/// assembly: the hero the client names, at its level, with the equipped instances it names and the player's perks.
/// </summary>
internal static class RunHero
{
    public static async Task<HeroStats> AssembleAsync(FunctionContext context, string heroId, IReadOnlyList<string> equipped)
    {
        var content = context.Content;
        if (!content.Items.TryGetValue(heroId, out var hero))
        {
            throw ServiceException.ItemNotFound(heroId);
        }

        if (hero.ItemClass != ItemClasses.Hero)
        {
            throw Refusals.WrongKind($"\"{heroId}\" is not a hero.");
        }

        var rows = await context.Store.GetItemsAsync(context.PlayerId);
        if (rows.All(r => r.ItemId != heroId))
        {
            throw Refusals.NotOwned($"The player does not hold the hero {heroId}.");
        }

        // The menu keeps one slot per equipment type; the server fills them from the instances the client names.
        var save = SaveData.NewSave();
        save.selectedHeroId = heroId;
        foreach (var instanceId in equipped)
        {
            var row = rows.FirstOrDefault(r => r.InstanceId == instanceId)
                ?? throw Refusals.NotOwned($"The player holds no item instance \"{instanceId}\".");
            if (row.ItemClass != ItemClasses.Equipment)
            {
                throw Refusals.WrongKind($"Instance \"{instanceId}\" is {row.ItemId}, which is not equipment.");
            }

            var slot = save.SlotOf(ItemRules.ItemType(row.ItemId))
                ?? throw Refusals.WrongKind($"Instance \"{instanceId}\" is {row.ItemId}, which fits no equipment slot.");
            if (!slot.IsSlotEmpty())
            {
                throw ServiceException.InvalidParameters($"\"equipped\" names two items for the {slot.itemType} slot.");
            }

            slot.itemInstanceId = instanceId;
        }

        var inventory = rows.Select(r => InventoryItem.From(InstanceMapper.ToInstance(r))).ToList();
        return new HeroStatAssembly(content.Catalog, inventory, save).CalculateAllStatsForMain();
    }
}
