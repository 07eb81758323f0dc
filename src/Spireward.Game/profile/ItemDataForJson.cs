using System.Text.Json.Serialization;
using Spireward.Contracts;

namespace Spireward.Game.Profile;

/// <summary>
/// An equipment catalog item's custom data: one <see cref="ItemStats"/> row per rarity. Readers call
/// <see cref="InitializeArray"/> right after mapping, so that a rarity's row is found by its value.
/// </summary>
public sealed class ItemDataForJson
{
    public ItemStats Common = new();
    public ItemStats General = new();
    public ItemStats Rare = new();
    public ItemStats Reinforced = new();
    public ItemStats Legendary = new();

    /// <summary>The rows by rarity value; five empty places until <see cref="InitializeArray"/> runs. Never read from JSON.</summary>
    [JsonIgnore]
    public ItemStats?[] statsArray = new ItemStats?[5];

    /// <summary>Fills place i of <see cref="statsArray"/> with the row of the rarity whose value is i.</summary>
    public void InitializeArray()
    {
        statsArray[(int)Rarity.Common] = Common;
        statsArray[(int)Rarity.General] = General;
        statsArray[(int)Rarity.Rare] = Rare;
        statsArray[(int)Rarity.Reinforced] = Reinforced;
        statsArray[(int)Rarity.Legendary] = Legendary;
    }

    /// <summary>The row of <paramref name="rarity"/> (after <see cref="InitializeArray"/>).</summary>
    public ItemStats Row(Rarity rarity) => statsArray[(int)rarity] ?? throw new InvalidOperationException("InitializeArray() has not run on this record.");
}
