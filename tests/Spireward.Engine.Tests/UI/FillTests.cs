/*
 * Checks which part of a filled image counts as shown, by asking FillCovers about points inside a
 * 200 by 200 square. Dial builds the image as a radial fill, and the tests read it directly or
 * switch it to a horizontal fill first. Y grows upwards, so larger Y values are nearer the top.
 */
using System.Numerics;
using Spireward.Engine.UI;

namespace Spireward.Engine.Tests.UI;

public class FillTests
{
    /// <summary>
    /// The world is disposed when this method returns, so the tests read the image with no live
    /// world behind it.
    /// </summary>
    private static Image Dial(float fill, bool clockwise, FillOrigin origin = FillOrigin.Top)
    {
        using var world = UiFixture.NewWorld();
        var canvas = UiFixture.AddCanvas(world);
        var image = UiFixture.Child(canvas.SceneObject, "Needle", 0f, 0f, 200f, 200f).SceneObject.AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = fill;
        return image;
    }

    // Points around the centre (100, 100): upper right, lower right, lower left, upper left.
    [Theory]
    [InlineData(0.25f, true, true, false, false, false)]
    [InlineData(0.25f, false, false, false, false, true)]
    [InlineData(0.5f, true, true, true, false, false)]
    [InlineData(0.75f, false, false, true, true, true)]
    [InlineData(0f, true, false, false, false, false)]
    public void Radial_fill_grows_from_the_top_in_its_direction(float fill, bool clockwise, bool upperRight, bool lowerRight, bool lowerLeft, bool upperLeft)
    {
        var dial = Dial(fill, clockwise);
        // Clockwise from the top, the four points lie at about 0.11, 0.36, 0.61 and 0.86 of a
        // turn. A clockwise fill of 0.5 therefore covers the first two; counter-clockwise the last
        // point is at 0.14, so a fill of 0.25 reaches only that one.
        Assert.Equal(upperRight, dial.FillCovers(new Vector2(150f, 160f)));
        Assert.Equal(lowerRight, dial.FillCovers(new Vector2(160f, 50f)));
        Assert.Equal(lowerLeft, dial.FillCovers(new Vector2(50f, 40f)));
        Assert.Equal(upperLeft, dial.FillCovers(new Vector2(40f, 150f)));
    }

    /// <summary>
    /// Values outside 0 to 1 are pulled to the nearer end when set, so -0.5 reads back as 0 and 7
    /// as 1.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(7f, 1f)]
    public void Fill_amount_is_clamped(float set, float expected) => Assert.Equal(expected, Dial(set, true).FillAmount);

    [Fact]
    public void Horizontal_fill_shows_the_part_next_to_its_origin()
    {
        // A fill of 0.3 over 200 units is 60 wide: x from 0 to 60 from the left, 140 to 200 from
        // the right.
        var bar = Dial(0.3f, true, FillOrigin.Left);
        bar.FillMethod = FillMethod.Horizontal;
        Assert.True(bar.FillCovers(new Vector2(50f, 100f)));
        Assert.False(bar.FillCovers(new Vector2(70f, 100f)));
        bar.FillOrigin = FillOrigin.Right;
        Assert.True(bar.FillCovers(new Vector2(150f, 100f)));
        Assert.False(bar.FillCovers(new Vector2(50f, 100f)));
    }
}
