/*
 * Puts raw stored strings into an item and checks that Level and Rarity accept one strict form,
 * falling back to level 1 and Common otherwise.
 */
using Spireward.Contracts;
using Spireward.Game.Profile;

namespace Spireward.Game.Tests.Profile;

/// <summary>The menu reads an instance's level and rarity exactly as the server does, so both see the same item.</summary>
public sealed class InventoryItemTests
{
    /// <summary>
    /// Enum.TryParse would accept "2" and " Rare" by default; here both count as unknown.
    /// </summary>
    [Theory]
    [InlineData("Rare", Rarity.Rare)]
    [InlineData("Legendary", Rarity.Legendary)]
    [InlineData("2", Rarity.Common)]
    [InlineData(" Rare", Rarity.Common)]
    [InlineData("rare", Rarity.Common)]
    [InlineData("Rare, General", Rarity.Common)]
    [InlineData(null, Rarity.Common)]
    public void RarityIsOneOfTheFiveNamesOrCommon(string? stored, Rarity read) =>
        Assert.Equal(read, Item("Rarity", stored).Rarity);

    /// <summary>
    /// A default int.TryParse would take "+7" and " 7"; here a sign or a space makes the level 1.
    /// </summary>
    [Theory]
    [InlineData("7", 7)]
    [InlineData("+7", 1)]
    [InlineData(" 7", 1)]
    [InlineData("0", 1)]
    [InlineData("-3", 1)]
    [InlineData("1,000", 1)]
    [InlineData(null, 1)]
    public void LevelIsDigitsOnlyFromOneOn(string? stored, int read) =>
        Assert.Equal(read, Item("Level", stored).Level);

    private static InventoryItem Item(string key, string? value)
    {
        var item = new InventoryItem { ItemId = "iron_bracer", ItemInstanceId = "a", ItemClass = "equipment" };
        // Null leaves the key out, so those rows test a missing value, not an empty one.
        if (value is not null)
        {
            item.SetCustom(key, value);
        }

        return item;
    }
}
