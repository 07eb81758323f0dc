using Spireward.Contracts;
using Spireward.Engine.UI;
using Spireward.Game.Profile;

namespace Spireward.EndToEnd.Tests.Shop;

/// <summary>
/// The shop and the energy refill played through the menu's buttons against the real back-end: every chest by
/// every path, the resource chest and the gold packs, each purchase refused where the server refuses it; after
/// each answer the pages show what the server holds.
/// </summary>
public sealed class ShopServerTests
{
    [Fact]
    public async Task EveryChestOpensByEachOfItsPathsAndThePagesMatchTheServerAfterEach()
    {
        await using var shop = await LiveMenu.SignIn();
        var menu = shop.Menu;
        await shop.SetBalance("GM", 2000);
        await shop.AssertPagesMatchServer();

        // A device whose clock is an hour behind sees the free golden chest as not due yet: it is bought with gems.
        shop.ClientClock.Offset = TimeSpan.FromHours(-1);
        menu.SetShopMenu();
        Assert.Equal("Price 150", LiveMenu.Offer(menu.goldenChest!));
        int equipment = menu.userInventory.Count(i => i.ItemClass == "equipment");
        menu.goldenChest!.OnClick.Invoke();
        Assert.Single(await shop.TapThroughFeedback());
        Assert.Equal(1850, menu.userCurrencies["GM"]);
        Assert.Equal(equipment + 1, menu.userInventory.Count(i => i.ItemClass == "equipment"));
        await shop.AssertPagesMatchServer();

        // A golden key opens the golden chest, and is spent.
        await shop.Grant(ChestRules.GoldenKey, 1);
        Assert.Equal("Key 1/1", LiveMenu.Offer(menu.goldenChest));
        Assert.Equal("1", menu.goldenChestIndicator!.Find("Text")!.GetComponent<Label>()!.Text);
        menu.goldenChest.OnClick.Invoke();
        Assert.Single(await shop.TapThroughFeedback());
        Assert.Equal("Price 150", LiveMenu.Offer(menu.goldenChest));
        Assert.False(menu.shopToggleIndicator!.ActiveSelf);
        await shop.AssertPagesMatchServer();

        // The diamond chest with gems.
        Assert.Equal("Price 400", LiveMenu.Offer(menu.diamondChest!));
        menu.diamondChest!.OnClick.Invoke();
        Assert.Single(await shop.TapThroughFeedback());
        Assert.Equal(1450, menu.userCurrencies["GM"]);
        await shop.AssertPagesMatchServer();

        // A device clock four days ahead says the free diamond chest is due: the server, on its own clock, refuses.
        shop.ClientClock.Offset = TimeSpan.FromHours(97);
        await shop.Refresh();
        await shop.Game.Idle(0.5);
        Assert.Equal("Price 400", LiveMenu.Offer(menu.diamondChest));
        await shop.AssertPagesMatchServer();

        // Four days later on both clocks the server grants the free key, which the chest shows as "Free" and opens.
        shop.ClientClock.Offset = TimeSpan.Zero;
        shop.ServerClock.Offset = TimeSpan.FromHours(96);
        await shop.Refresh();
        Assert.True(await shop.Game.Until(() => LiveMenu.Offer(menu.diamondChest) == "Key Free" && menu.flag_inventory), $"the free diamond chest was not offered: {LiveMenu.Offer(menu.diamondChest)}");
        Assert.Equal("1", menu.diamondChestIndicator!.Find("Text")!.GetComponent<Label>()!.Text);
        Assert.StartsWith("Next Chest: 9", menu.diamondChest.SceneObject.Find("NextChestText")!.GetComponent<Label>()!.Text, StringComparison.Ordinal);
        await shop.AssertPagesMatchServer();
        menu.diamondChest.OnClick.Invoke();
        Assert.Single(await shop.TapThroughFeedback());
        Assert.Equal("Price 400", LiveMenu.Offer(menu.diamondChest));
        Assert.Equal(1450, menu.userCurrencies["GM"]);
        await shop.AssertPagesMatchServer();

        // The resource chest: 200 gems for fifteen materials, shown one kind at a time.
        var before = await shop.Record();
        menu.resourceChest!.OnClick.Invoke();
        var steps = await shop.TapThroughFeedback();
        Assert.All(steps, s => Assert.EndsWith(" Material", s, StringComparison.Ordinal));
        var after = await shop.Record();
        Assert.Equal(15, ItemTypes.MaterialIds.Sum(m => LiveMenu.Uses(after, m) - LiveMenu.Uses(before, m)));
        Assert.Equal(steps.Count, ItemTypes.MaterialIds.Count(m => LiveMenu.Uses(after, m) > LiveMenu.Uses(before, m)));
        Assert.Equal(1250, after.Currencies["GM"]);
        await shop.AssertPagesMatchServer();

        // A gold pack: the top bar changes at once, and the server agrees.
        var small = menu.goldPacks!.Find("gold_small")!.GetComponent<Button>()!;
        int gold = menu.userCurrencies["GD"];
        small.OnClick.Invoke();
        Assert.Equal(((gold + 1000).ToString(System.Globalization.CultureInfo.InvariantCulture), "1200"), (menu.goldText!.Text, menu.gemText!.Text));
        Assert.True(await shop.ServerAgrees(r => r.Currencies["GD"] == gold + 1000), "the server did not sell the gold pack");
        await shop.AssertPagesMatchServer();

        // A pack the server refuses (the gems were spent elsewhere meanwhile) is taken back off the top bar.
        var record = await shop.Record();
        await shop.Admin.ChangeCurrencyAsync(shop.PlayerId, "GM", 10 - record.Currencies["GM"], "spent elsewhere", CancellationToken.None);
        menu.goldPacks.Find("gold_medium")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal("1000", menu.gemText.Text);
        Assert.True(await shop.Game.Until(() => menu.messagePanel!.ActiveSelf && menu.flag_inventory), "the refusal was not shown");
        Assert.Equal("You do not have enough for that yet.", menu.messagePanel!.Find("BG/Text")!.GetComponent<Label>()!.Text);
        Assert.Equal("10", menu.gemText.Text);
        await shop.AssertPagesMatchServer();
    }

    [Fact]
    public async Task TheRefillPanelBuysTheEnergyPackOnlyWithEnoughGems()
    {
        await using var shop = await LiveMenu.SignIn();
        var menu = shop.Menu;
        await shop.SetBalance("EG", 4);
        await shop.SetBalance("GM", 10);
        menu.playButton!.OnClick.Invoke();
        var panel = menu.refillEnergyPanel!;
        Assert.True(panel.ActiveSelf, "four energy did not open the refill panel");
        var buy = panel.Find("BG/BuyEnergyButton")!.GetComponent<Button>()!;

        buy.OnClick.Invoke();
        Assert.True(await shop.Game.Until(() => menu.messagePanel!.ActiveSelf), "the refused purchase was not told");
        Assert.Equal("You do not have enough for that yet.", menu.messagePanel!.Find("BG/Text")!.GetComponent<Label>()!.Text);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(("4/20", "10"), (menu.energyText!.Text, menu.gemText!.Text));
        await shop.AssertPagesMatchServer();

        menu.messagePanel.SetActive(false);
        await shop.SetBalance("GM", 100);
        buy.OnClick.Invoke();
        Assert.True(await shop.Game.Until(() => !panel.ActiveSelf), "the energy pack was not bought");
        Assert.Equal(("24/20", "60"), (menu.energyText.Text, menu.gemText.Text));
        await shop.AssertPagesMatchServer();

        // An advertisement: 5 energy at once, above the cap too, and the same on the server; the panel stays open.
        menu.RefillEnergyPanel();
        await shop.AdvertisementReady();
        panel.Find("BG/WatchAdButton")!.GetComponent<Button>()!.OnClick.Invoke();
        await shop.WatchAdvertisement();
        Assert.True(await shop.Game.Until(() => menu.energyText.Text == "29/20"), $"the advertisement's energy was not shown: {menu.energyText.Text}");
        Assert.True(panel.ActiveSelf);
        Assert.True(await shop.ServerAgrees(r => r.Currencies["EG"] == 29), "the server did not pay the advertisement");
        await shop.AssertPagesMatchServer();
    }
}
