/*
 * Checks the numbers and timed effects of the menu's top bar on a bare PlayerData whose labels are
 * created by hand, without loading the menu scene. The level and label tests call the calculations
 * directly. The energy and flash tests start a running effect, through a profile answer or
 * DoTopBarAnimation, and then step the world a counted number of frames to look at it midway and
 * at its end. Those frame counts are chosen to fall between the effects' steps, so changing a
 * duration means changing them too.
 */
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Profile;

namespace Spireward.Game.Tests.Profile;

/// <summary>The top bar: the player level from experience, the experience bar, the energy countdown and the bar flash.</summary>
public sealed class TopBarTests
{
    /// <summary>
    /// From 1 experience up, level L lasts until (L+1) cubed inclusive: 9 to 27 is level 2, 28 to
    /// 64 is level 3, and 1000 is still 9 while 1001 is 10.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(8, 1)]
    [InlineData(9, 2)]
    [InlineData(27, 2)]
    [InlineData(28, 3)]
    [InlineData(64, 3)]
    [InlineData(65, 4)]
    [InlineData(1000, 9)]
    [InlineData(1001, 10)]
    public void ThePlayerLevelStaysOneShortAtAPerfectCube(int? exp, int level)
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        var data = Menu(world);
        // Null stands for a profile without the EXP statistic, while 0 is a statistic that exists
        // and holds zero; the two give different levels.
        data.userStatistic = exp is { } e ? [new StatisticValue("EXP", e)] : [];
        Assert.Equal(level, data.CalculatePlayerLevel());
        float fill = data.CalculateExpBarFillAmount();
        // The fill has to stay below a full bar for each row, including those that sit exactly on
        // a cube.
        Assert.InRange(fill, 0f, 0.99999f);
        if (exp is null)
        {
            Assert.Equal(0f, fill);
        }

        // At 8 the level is still 1, so the bar must look almost full instead of dropping back to
        // empty.
        if (exp == 8)
        {
            Assert.True(fill > 0.999f, $"8 is just short of level 2 (fill {fill})");
        }
    }

    /// <summary>
    /// Whole hours are dropped: 4000 seconds is 1 h 6 min 40 s and shows "06:40", and exactly one
    /// hour shows "00:00".
    /// </summary>
    [Theory]
    [InlineData(4000, "06:40")]
    [InlineData(545, "09:05")]
    [InlineData(59, "00:59")]
    [InlineData(3600, "00:00")]
    [InlineData(0, "00:00")]
    public void TheRechargeTimeShowsMinutesAndSecondsOnly(int seconds, string text) => Assert.Equal(text, PlayerData.RechargeLabel(seconds));

    [Fact]
    public void AtNineteenEnergyTheCountdownReachesTheCapAndGoesBlank()
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        var data = Menu(world);
        // One energy short of the cap of 20 with 3 seconds left, so a single finished countdown
        // reaches the cap.
        data.OnCombinedInfoSuccess(ProfileModelTests.Record(currencies: new Dictionary<string, int> { ["EG"] = 19 }, rechargeSeconds: 3));
        data.SetTopBar();
        world.Run(1);
        Assert.Equal("19/20", data.energyText!.Text);
        Assert.Equal("00:03", data.energyRechargeText!.Text);
        world.Run(90);
        Assert.Equal("00:02", data.energyRechargeText.Text);
        // This brings the total to 191 frames, about 3.2 seconds at 60 a second, which is just
        // past the 3-second recharge.
        world.Run(100);
        Assert.Equal("20/20", data.energyText.Text);
        Assert.Equal("", data.energyRechargeText.Text);
        Assert.Equal(20, data.userCurrencies["EG"]);

        // A second profile load replaces the countdown instead of running a second one beside it.
        data.OnCombinedInfoSuccess(ProfileModelTests.Record(currencies: new Dictionary<string, int> { ["EG"] = 10 }, rechargeSeconds: 2));
        data.OnCombinedInfoSuccess(ProfileModelTests.Record(currencies: new Dictionary<string, int> { ["EG"] = 10 }, rechargeSeconds: 2));
        // At 60 frames a second this is 2.5 seconds, enough for one 2-second countdown to finish.
        // Two running side by side would each add one and give 12.
        world.Run(150);
        Assert.Equal(11, data.userCurrencies["EG"]);
    }

    [Fact]
    public void AtTheCapTheCountdownIsBlankFromTheStart()
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        var data = Menu(world);
        // Leftover text shows that the label is actively cleared. With 24 energy, above the cap,
        // the 300 seconds in the profile must not appear.
        data.energyRechargeText!.Text = "stale";
        data.OnCombinedInfoSuccess(ProfileModelTests.Record(currencies: new Dictionary<string, int> { ["EG"] = 24 }, rechargeSeconds: 300));
        world.Run(2);
        Assert.Equal("", data.energyRechargeText.Text);
    }

    [Fact]
    public void TheBarFlashHidesTheAmountsBrieflyAndCannotBeRestartedWhileRunning()
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        var data = Menu(world);
        // Menu leaves this object unset, so the flash test supplies it, switched off as the flash
        // expects to find it.
        data.goldBarAnimObj = world.Create("GoldAnim");
        data.goldBarAnimObj.SetActive(false);
        data.DoTopBarAnimation();
        var first = data.topBarAnim;
        // The flash has three stages: by frame 2 the amounts are hidden and the effect shows, by
        // frame 22 the amounts are back with the effect still on, and by frame 82 the effect is
        // off and the handle is null.
        world.Run(2);
        Assert.False(data.goldText!.SceneObject.ActiveSelf);
        Assert.True(data.goldBarAnimObj.ActiveSelf);
        data.DoTopBarAnimation();
        // An unchanged handle proves that the second call left the running flash alone.
        Assert.Equal(first, data.topBarAnim);
        world.Run(20);
        Assert.True(data.goldText.SceneObject.ActiveSelf);
        Assert.True(data.goldBarAnimObj.ActiveSelf);
        world.Run(60);
        Assert.False(data.goldBarAnimObj.ActiveSelf);
        Assert.Null(data.topBarAnim);
    }

    /// <summary>A bare menu controller with the top bar's labels.</summary>
    internal static PlayerData Menu(World world)
    {
        // Only the labels are wired. A test that needs currencies or a countdown must call
        // OnCombinedInfoSuccess itself.
        var data = world.Create("Script").AddComponent<PlayerData>();
        data.goldText = Label(world, "GoldText");
        data.gemText = Label(world, "GemText");
        data.energyText = Label(world, "EnergyText");
        data.energyRechargeText = Label(world, "EnergyRechargeText");
        data.playerLevelText = Label(world, "LevelText");
        return data;
    }

    private static Label Label(World world, string name) => world.Create(name).AddComponent<Label>();
}
