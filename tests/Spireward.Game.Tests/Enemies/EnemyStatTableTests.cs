/*
 * Pins sample cells of the stat table, one lookup per row, and the inputs for which TryGet must
 * return false.
 */
using Spireward.Game.Enemies;

namespace Spireward.Game.Tests.Enemies;

public class EnemyStatTableTests
{
    /// <summary>
    /// In chapter 3, "High" gains 6 damage and 18 health between floors 1 and 5.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "High", 159f, 511f)]
    [InlineData(3, 5, "High", 165f, 529f)]
    [InlineData(5, 3, "Boss", 496f, 15800f)]
    [InlineData(1, 1, "Low", 32f, 70f)]
    [InlineData(10, 11, "Boss", 1425f, 48000f)]
    [InlineData(5, 1, "Low", 458f, 732f)]
    [InlineData(7, 2, "Mid", 734.5f, 1406f)]
    public void CellsGiveDamageAndHealthForTheFloor(int chapter, int floor, string tier, float damage, float hp)
    {
        Assert.True(EnemyStatTable.TryGet(chapter, floor, tier, out float d, out float h));
        Assert.Equal((damage, hp), (d, h));
    }

    /// <summary>
    /// Chapters 0 and 11 lie just outside the table, tier words match by exact case, and a null
    /// tier returns false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(11, "Low")]
    [InlineData(0, "Mid")]
    [InlineData(2, "Elite")]
    [InlineData(2, "low")]
    [InlineData(2, null)]
    public void OtherChaptersAndTierWordsLeaveTheAssetsValues(int chapter, string? tier) =>
        Assert.False(EnemyStatTable.TryGet(chapter, 1, tier, out _, out _));
}
