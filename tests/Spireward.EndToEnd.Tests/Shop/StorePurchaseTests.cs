/*
 * Drives purchases through the menu's own dialogs and then checks both sides: what the menu shows
 * and what the server holds. BuyProductID or a tapped buy button opens the store's dialog,
 * DialogAsync hands it over, and its button settles the payment. From then on the purchase is
 * listed by Unfinished until the game has dealt with the server's answer, so an empty list marks
 * the end of a purchase. The tests for interrupted purchases cut this path at different points,
 * restart the menu and compare balances or items with those read before.
 */
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.EndToEnd.Tests.Shop;

/// <summary>
/// Real-money purchases from the menu through the desktop store and the real server's receipt validation: what a
/// completed purchase grants, and that cancelled, declined and cut-off purchases charge nothing or arrive once.
/// </summary>
public sealed class StorePurchaseTests
{
    [Fact]
    public async Task A_hero_bought_in_the_store_arrives_once_and_the_hero_page_shows_it_owned()
    {
        await using var menu = await MetaMenu.OpenAsync(tab: "Heroes");
        var data = menu.Data;
        data.heroToggles.Single(t => t.SceneObject.Name == "hero_wizard").IsOn = true;
        // The page needs a frame after the toggle to show the wizard's price.
        menu.World.Tick(WorldSteps.Frame);
        Assert.Equal("$4.99", data.heroNotOwnedButtons!.Find("Price")!.GetComponent<Label>()!.Text);

        menu.Tap(data.heroNotOwnedButtons);
        var dialog = await menu.DialogAsync();
        Assert.Equal(("Storm Caller", "$4.99"), (Text(dialog.SceneObject, "Panel/Card/ProductName"), Text(dialog.SceneObject, "Panel/Card/Price")));
        menu.Tap(dialog.buyButton!.SceneObject);

        Assert.Equal(["Storm Caller"], await menu.TapThroughFeedbackAsync());
        // Owning the hero and closing the purchase are separate steps, so both are awaited;
        // checking after the first alone could find the purchase still open.
        Assert.True(await menu.Until(() => data.IsHeroOwned("hero_wizard") && menu.Unfinished().Count == 0), "the hero did not arrive");
        Assert.Single(await menu.ItemsAsync(), i => i.ItemId == "hero_wizard");
        // The refreshed inventory must not move the page to another hero, or the owned buttons
        // checked next would belong to that one.
        Assert.Equal("hero_wizard", data.toggledHeroId);
        Assert.True(data.heroOwnedButtons!.ActiveSelf, "the page does not show the bought hero as owned");
        Assert.Equal("Select", data.heroOwnedButtons.Find("Select/Text")!.GetComponent<Label>()!.Text);

        // The receipt is written to the player's events as well.
        var events = await menu.GameStore.ReadAsync(s => s.GetEventsAsync(menu.PlayerId), CancellationToken.None);
        var receipt = Assert.Single(events, e => e.Name == "player_purchase_receipt_iap");
        Assert.Contains("\"productId\":\"hero_wizard\"", receipt.BodyJson, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_cancelled_or_declined_purchase_charges_nothing_and_leaves_nothing_open(bool declined)
    {
        // A decline rate of 1 refuses the payment for certain and 0 lets it pass, so neither case
        // depends on chance.
        await using var menu = await MetaMenu.OpenAsync(storeDecline: declined ? 1 : 0);
        int gems = await menu.BalanceAsync("GM");
        menu.Data.Store!.BuyProductID("gems_small");
        var dialog = await menu.DialogAsync();
        if (declined)
        {
            menu.Tap(dialog.buyButton!.SceneObject);
            Assert.True(await menu.Until(() => dialog.IsDeclined));
            Assert.Contains("declined", dialog.statusText!.Text, StringComparison.Ordinal);
            // A declined dialog stays open with its message until OK is tapped, while cancelling
            // needs no second tap.
            menu.Tap(dialog.okButton!.SceneObject);
        }
        else
        {
            menu.Tap(dialog.cancelButton!.SceneObject);
        }

        // A few frames let the dialog go away and the failure reach the log before both are
        // checked.
        menu.World.Run(3);
        Assert.Null(menu.Store.Dialog);
        Assert.True(menu.World.Log.Contains($"PurchaseFailureReason: {(declined ? "PaymentDeclined" : "UserCancelled")}"));
        Assert.Empty(menu.Unfinished());
        Assert.Equal(gems, await menu.BalanceAsync("GM"));
        Assert.False(menu.Data.UILockPanel!.ActiveSelf);
    }

    [Theory]
    [InlineData("gems_small", 100)]
    [InlineData("chapter1pack", 100)]
    public async Task A_purchase_the_server_granted_while_the_game_closed_is_offered_again_at_the_next_start_and_granted_once(string product, int gems)
    {
        await using var menu = await MetaMenu.OpenAsync();
        int before = await menu.BalanceAsync("GM");
        menu.Data.Store!.BuyProductID(product);
        menu.Tap((await menu.DialogAsync()).buyButton!.SceneObject);

        // The payment goes through and the receipt is sent; the game closes before it hears the server's answer.
        Assert.True(await menu.Until(() => menu.Store.Dialog is null && menu.Unfinished().Count == 1));
        // Eventually is given no world to tick, so the menu runs no frames here and cannot take
        // the answer. A chapter pack shows up as an item and gems as a higher balance; either one
        // proves the grant.
        Assert.True(await MetaMenu.Eventually(async () => (await menu.ItemsAsync()).Any(i => i.ItemId == product) || await menu.BalanceAsync("GM") > before), "the server did not grant the purchase");

        await menu.RestartAsync();
        if (product.StartsWith("chapter", StringComparison.Ordinal))
        {
            // The pack the server granted is opened now, and what it held is shown.
            var shown = await menu.TapThroughFeedbackAsync();
            // The first four names are compared; whatever the pack shows after them is left open.
            Assert.Equal(["Gem", "Gold", "Golden Key", "Diamond Key"], shown.Take(4));
        }

        // An empty list alone is not enough: the inventory flag tells that the menu has loaded its
        // items again.
        Assert.True(await menu.Until(() => menu.Unfinished().Count == 0 && menu.Data.flag_inventory), "the purchase was not taken at the next start");
        Assert.True(await menu.Until(() => !menu.Data.UILockPanel!.ActiveSelf));
        // An exact sum catches a double grant: 100 gems granted twice would give 200 above the old
        // balance.
        Assert.Equal(before + gems, await menu.BalanceAsync("GM"));
        // For a chapter pack the container must be gone once opened. For gems the condition
        // matches no item, so the line checks nothing there.
        Assert.DoesNotContain(await menu.ItemsAsync(), i => i.ItemId == product && product.StartsWith("chapter", StringComparison.Ordinal));
        if (product.StartsWith("chapter", StringComparison.Ordinal))
        {
            Assert.Contains("chapter1pack", menu.Data.chapterPackRecord.packList);

            // The pack's catalog item has no custom data of its own, so the opening says "empty".
            var events = await menu.GameStore.ReadAsync(s => s.GetEventsAsync(menu.PlayerId), CancellationToken.None);
            // Events may have no body, hence the comparison with true. Single also proves that the
            // pack was opened one time.
            var opened = Assert.Single(events, e => e.BodyJson?.Contains("\"FunctionName\":\"OpenContainer\"", StringComparison.Ordinal) == true);
            Assert.Contains("\"containerCustomData\":\"empty\"", opened.BodyJson, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_purchase_whose_receipt_never_reached_the_server_is_kept_and_granted_at_the_next_start()
    {
        await using var menu = await MetaMenu.OpenAsync();
        int before = await menu.BalanceAsync("GM");
        // The amount is read from the catalog, so changing the pack's content does not break the
        // test.
        int bought = GameContentFiles.ReadCatalog().Single(i => i.ItemId == "gems_medium").Bundle!.VirtualCurrencies["GM"];
        menu.Data.Store!.BuyProductID("gems_medium");
        var dialog = await menu.DialogAsync();

        // The server goes away just as the player confirms.
        await menu.Server.StopAsync();
        menu.Tap(dialog.buyButton!.SceneObject);
        Assert.True(await menu.Until(() => menu.Data.messagePanel!.ActiveSelf, 30), "the player was not told the purchase is kept");
        Assert.Contains("kept", Text(menu.Data.messagePanel!, "BG/Text"), StringComparison.Ordinal);
        // This one entry is what the next start works from; without it the paid gems would be
        // lost.
        Assert.Single(menu.Unfinished());

        await menu.RestartAsync();
        Assert.Equal(["Gem"], await menu.TapThroughFeedbackAsync());
        Assert.True(await menu.Until(() => menu.Unfinished().Count == 0), "the kept purchase was not granted at the next start");
        Assert.Equal(before + bought, await menu.BalanceAsync("GM"));
    }

    [Fact]
    public async Task A_second_receipt_for_a_hero_already_held_grants_nothing_more_and_the_player_is_told()
    {
        await using var menu = await MetaMenu.OpenAsync(tab: "Heroes");
        // The first round buys the hero normally, the second sends a new receipt for a hero
        // already held.
        foreach (int bought in new[] { 1, 2 })
        {
            menu.Data.Store!.BuyProductID("hero_wizard");
            menu.Tap((await menu.DialogAsync()).buyButton!.SceneObject);
            Assert.True(await menu.Until(() => menu.Store.Dialog is null));
            // The feedback is tapped through after the first purchase alone, because the second
            // adds nothing to show.
            if (bought == 1)
            {
                await menu.TapThroughFeedbackAsync();
            }

            // The first purchase has to be finished, the inventory loaded and the lock lifted
            // before the second begins, or the two would overlap.
            Assert.True(await menu.Until(() => menu.Unfinished().Count == 0 && menu.Data.flag_inventory && !menu.Data.UILockPanel!.ActiveSelf));
        }

        Assert.Single(await menu.ItemsAsync(), i => i.ItemId == "hero_wizard");
        Assert.Equal("You already own Storm Caller. The purchase is recorded, and nothing more was added.", Text(menu.Data.messagePanel!, "BG/Text"));
    }

    /// <summary>
    /// The path must lead to the object that carries the label itself; a wrong path fails on the
    /// null.
    /// </summary>
    private static string Text(SceneObject root, string path) => root.Find(path)!.GetComponent<Label>()!.Text;
}
