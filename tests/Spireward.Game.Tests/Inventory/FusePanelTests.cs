/*
 * Drives the fuse panel and the recycle confirmation through the widgets a player would touch, on
 * a headless menu opened by InventoryMenu. Each test opens an item's information panel first,
 * since the fuse and recycle buttons sit on it, and then reads the result back from the scene
 * tree. Candidates and Placed read which copies sit in the list and in the two places, and
 * TapCandidate moves one. Object names under those places are instance ids, which is what lets the
 * tests compare plain strings.
 */
using Spireward.Contracts;
using Spireward.Engine.UI;
using static Spireward.Game.Tests.Inventory.InventoryMenu;

namespace Spireward.Game.Tests.Inventory;

/// <summary>The fuse panel and the recycle confirmation before anything is sent: candidates, places, preview and returns.</summary>
public sealed class FusePanelTests
{
    [Fact]
    public void CandidatesAreEqualCopiesAndMoveBetweenTheListAndTheTwoPlaces()
    {
        // The item to fuse is "main". The copy c2 has level 7 to show that level plays no part in
        // matching, while "rare" differs only in rarity and "other" only in item id, so both must
        // stay out of the list.
        var menu = InventoryMenu.Open(
        [
            Item("main", "test_legs", Rarity.Common, 4), Item("c1", "test_legs", Rarity.Common), Item("c2", "test_legs", Rarity.Common, 7),
            Item("c3", "test_legs", Rarity.Common), Item("rare", "test_legs", Rarity.Rare), Item("other", "test_chest", Rarity.Common),
        ]);
        menu.Open("main");
        menu.Click(menu.PanelButton("FuseButton"));
        var panel = menu.Data.FusePanel!;
        var fuse = menu.Data.performFuseButton!;
        Assert.True(panel.ActiveSelf);
        Assert.False(fuse.Interactable);
        var top = panel.Find("BG/FuseableItem/item")!;
        Assert.Equal("Level: 4", top.Find("TextBG/LevelText")!.GetComponent<Label>()!.Text);
        Assert.False(top.GetComponent<Button>()!.Interactable);
        Assert.False(top.Find("ItemType")!.ActiveSelf);
        Assert.Equal(["c1", "c2", "c3"], Candidates(menu));
        Assert.Equal("ItemFrames[General]", panel.Find("BG/Preview/Frame")!.GetComponent<Image>()!.SpriteKey);
        // The preview shows the rarity one step above the Common item being fused, with that
        // rarity's level cap and the special it adds.
        Assert.Equal("<color=green>General</color>\nMax level 30", panel.Find("BG/Preview/RarityText")!.GetComponent<Label>()!.Text);
        Assert.Equal("New: +3 DodgeP", panel.Find("BG/Preview/SpecialText")!.GetComponent<Label>()!.Text);

        TapCandidate(menu, "c2");
        Assert.Equal("c2", Placed(menu, "FooderLeft"));
        Assert.False(fuse.Interactable);
        TapCandidate(menu, "c1");
        Assert.Equal("c1", Placed(menu, "FooderRight"));
        Assert.True(fuse.Interactable);
        Assert.Equal(["c3"], Candidates(menu));

        // Both places taken: a third candidate stays where it is.
        TapCandidate(menu, "c3");
        Assert.Equal(["c3"], Candidates(menu));
        Assert.True(fuse.Interactable);

        // A placed copy goes back to the list and the fuse button goes off; the freed place is the next one filled.
        panel.Find("BG/FooderLeft/c2")!.GetComponent<Button>()!.OnClick.Invoke();
        menu.World.Run(1);
        Assert.Null(Placed(menu, "FooderLeft"));
        Assert.False(fuse.Interactable);
        // Sorted before comparing, because the test does not fix where a returned copy lands in
        // the list.
        Assert.Equal(["c2", "c3"], Candidates(menu).Order());
        TapCandidate(menu, "c3");
        Assert.Equal("c3", Placed(menu, "FooderLeft"));
        Assert.True(fuse.Interactable);
    }

    [Fact]
    public void ALegendaryItemOffersNoFuse()
    {
        // Three equal copies are given so that a lack of copies cannot be the reason the button is
        // off.
        var menu = InventoryMenu.Open([Item("l1", "test_legs", Rarity.Legendary), Item("l2", "test_legs", Rarity.Legendary), Item("l3", "test_legs", Rarity.Legendary)]);
        menu.Open("l1");
        Assert.False(menu.PanelButton("FuseButton").Interactable);
        Assert.False(menu.Panel.Find("BG/FuseButton/Indicator")!.ActiveSelf);
        Assert.False(menu.HasBadge("l1"));
    }

    /// <summary>
    /// At level 1 the Legendary row returns nine times the Rare one in both amounts: 24300 against
    /// 2700 gold, 162 against 18 material. The cape returns no material, so its icon is hidden
    /// while the text still reads 0.
    /// </summary>
    [Theory]
    [InlineData("test_helmet", Rarity.Rare, 1, "2700", "18", true)]
    [InlineData("test_helmet", Rarity.Common, 3, "600", "6", true)]
    [InlineData("test_cape", Rarity.General, 1, "1800", "0", false)]
    [InlineData("test_bracer", Rarity.Legendary, 1, "24300", "162", true)]
    public void TheRecycleConfirmationShowsWhatComesBack(string itemId, Rarity rarity, int level, string gold, string material, bool showsMaterial)
    {
        var menu = InventoryMenu.Open([Item("r", itemId, rarity, level)]);
        menu.Open("r");
        menu.Click(menu.PanelButton("RecyleButton"));
        var panel = menu.Data.recylePanel!;
        Assert.True(panel.ActiveSelf);
        Assert.Equal(gold, panel.Find("BG/GoldText")!.GetComponent<Label>()!.Text);
        Assert.Equal(material, panel.Find("BG/MaterialText")!.GetComponent<Label>()!.Text);
        Assert.Equal(showsMaterial, panel.Find("BG/MaterialIcon")!.ActiveSelf);
        Assert.True(menu.Data.performRecyleButton!.Interactable);

        panel.Find("BG/CancelButton")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(panel.ActiveSelf);
        // Cancelling only closes the panel; the item must still be in the inventory.
        Assert.Single(menu.Data.userInventory);
    }

    private static List<string> Candidates(InventoryMenu menu) =>
        [.. menu.Data.FusePanel!.Find("BG/FooderScrollView/Content")!.Transform.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf).Select(o => o.Name)];

    /// <summary>
    /// Gives null when the place has no active child, which is how an empty place reads.
    /// </summary>
    private static string? Placed(InventoryMenu menu, string place) =>
        menu.Data.FusePanel!.Find("BG/" + place)!.Transform.Children.Select(c => c.SceneObject).FirstOrDefault(o => o.ActiveSelf)?.Name;

    /// <summary>
    /// Invokes the handler directly, without the Interactable check of InventoryMenu.Click. The id
    /// must be in the list at that moment, or the lookup by path yields null and the test fails
    /// here.
    /// </summary>
    private static void TapCandidate(InventoryMenu menu, string id)
    {
        menu.Data.FusePanel!.Find("BG/FooderScrollView/Content/" + id)!.GetComponent<Button>()!.OnClick.Invoke();
        menu.World.Run(1);
    }
}
