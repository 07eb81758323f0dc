/*
 * Drives the platform service and the back-end over HTTP through one Loopback that the tests here
 * share, so both processes, the purchases file and the database carry over from test to test. Each
 * test therefore makes its own players and measures its effects on them. Most flows obtain
 * something signed from the platform service, a reward token or a receipt, hand it to the
 * back-end, then read balances or inventory to see what was paid. The refund test also runs the
 * operator's tool on the database the live back-end uses.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spireward.Backend.Hosting;
using Spireward.Contracts;

namespace Spireward.Platform.Tests;

/// <summary>
/// The platform service and the back-end as real processes on loopback, driven as the game's client drives them:
/// what an advertisement and a purchase pay, what they never pay, refunds and refused packs.
/// </summary>
public sealed class PlatformAndBackendTests(Loopback loopback) : IClassFixture<Loopback>
{
    [Fact]
    public async Task An_advertisement_pays_once_and_only_for_a_full_view_by_its_player_at_its_place()
    {
        var player = await loopback.NewPlayerAsync();
        var other = await loopback.NewPlayerAsync();
        var view = new AdViewRequest(player.Id, AdPlaces.Energy);
        // Loads an advertisement and reports it shown, which starts the view whose length decides
        // the reward. The length must match the fixture's Ads:ViewSeconds of 0.5, because the 0.6
        // second wait further down is chosen to outlast it.
        async Task<string> ShownAsync()
        {
            var (_, loaded, _) = await loopback.PlatformAsync<AdLoaded>(HttpMethod.Post, PlatformRoutes.Ads, new AdLoadRequest(player.Id, "rewarded"), player.Id);
            Assert.Equal(0.5, loaded!.Seconds);
            Assert.Equal(HttpStatusCode.OK, (await loopback.PlatformAsync<JsonElement>(HttpMethod.Post, PlatformRoutes.AdShown(loaded.AdId), view, player.Id)).Status);
            return loaded.AdId;
        }

        // Asks with the token of the player named in the request, so the other-player case is a
        // properly signed-in call by that player. A reward that is granted after all gives null
        // here and fails the comparison.
        async Task<int?> RewardRefusalAsync(string adId, AdViewRequest asked) =>
            (await loopback.PlatformAsync<AdRewardAnswer>(HttpMethod.Post, PlatformRoutes.AdReward(adId), asked, asked.PlayerId)).Error?.ErrorCode;

        // The service refuses what the view did not earn: too early, closed early, another player, another place.
        string early = await ShownAsync();
        // This has to reach the service within 0.5 seconds of the view being shown, so nothing
        // slow belongs between the two calls.
        Assert.Equal(ErrorCodes.AdViewNotFinished, await RewardRefusalAsync(early, view));
        await loopback.PlatformAsync<JsonElement>(HttpMethod.Post, PlatformRoutes.AdClosed(early), view, player.Id);
        string full = await ShownAsync();
        // By the end of this wait the early view is older than 0.5 seconds too, so its next
        // refusal can only come from having been closed, not from its age.
        await Task.Delay(TimeSpan.FromSeconds(0.6));
        Assert.Equal(ErrorCodes.AdClosedEarly, await RewardRefusalAsync(early, view));
        Assert.Equal(ErrorCodes.AdOtherPlayer, await RewardRefusalAsync(full, view with { PlayerId = other.Id }));
        Assert.Equal(ErrorCodes.AdOtherPlace, await RewardRefusalAsync(full, view with { AdPlace = AdPlaces.Respawn }));

        // The full view pays once: the token once at the service, and once at the server.
        var (_, reward, _) = await loopback.PlatformAsync<AdRewardAnswer>(HttpMethod.Post, PlatformRoutes.AdReward(full), view, player.Id);
        // The earlier refusals for another player and another place left the full view unspent;
        // only the successful request just above uses it up.
        Assert.Equal(ErrorCodes.AdAlreadyRewarded, await RewardRefusalAsync(full, view));
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Player, place and time are all right; only the key is wrong, one that the back-end's
        // keys file does not hold.
        string forged = AdRewardToken.Create(otherKey, PlatformSignature.KeyIdOf(otherKey), player.Id, AdPlaces.Energy, DateTimeOffset.UtcNow);
        var refusals = new (Loopback.Player Caller, string Token, int Code)[]
        {
            (other, reward!.Token, ErrorCodes.AdRewardWrongPlayer),
            (player, forged, ErrorCodes.AdRewardForged),
        };
        // Both refusals come before the genuine use. The other player presents the real token
        // first, and it must still pay its owner afterwards, so a refused attempt may not mark it
        // as used.
        foreach (var (caller, token, code) in refusals)
        {
            var (status, body) = await caller.CallAsync("IWatchedAdForEnergy", new JsonObject { ["key"] = token });
            Assert.Equal((HttpStatusCode.Forbidden, code), (status, (int)body!["errorCode"]!));
        }

        Assert.Equal(HttpStatusCode.OK, (await player.CallAsync("IWatchedAdForEnergy", new JsonObject { ["key"] = reward.Token })).Status);
        var (_, replay) = await player.CallAsync("IWatchedAdForEnergy", new JsonObject { ["key"] = reward.Token });
        Assert.Equal(ErrorCodes.AdRewardAlreadyUsed, (int)replay!["errorCode"]!);
        // The other player still has the 20 energy of the starting profile, so the reward is worth
        // 5. Had the replay paid as well, this would be 30.
        Assert.Equal(25, (await player.CurrenciesAsync())["EG"]);
        Assert.Equal(20, (await other.CurrenciesAsync())["EG"]);
    }

    [Fact]
    public async Task A_purchase_is_granted_once_a_declined_one_charges_nothing_and_an_interrupted_one_is_recovered_once()
    {
        var player = await loopback.NewPlayerAsync();
        int gems = (await player.CurrenciesAsync())["GM"];

        // Half the payments are declined: a declined one is never offered to the game.
        var declined = 0;
        SignedReceipt? charged = null;
        // Runs until both outcomes have been seen, in either order: a charge followed by a decline
        // goes round again just as a decline followed by a charge does.
        while (charged is null || declined == 0)
        {
            var (receipt, error) = await loopback.BuyAsync(player.Id, "gems_small");
            if (receipt is null)
            {
                Assert.Equal(ErrorCodes.PaymentDeclined, error!.ErrorCode);
                declined++;
                continue;
            }

            // A second charge before the first decline fails here, since the checks below count on
            // exactly one unfinished purchase.
            Assert.Null(charged);
            charged = receipt;
        }

        // The game was cut off before it took the purchase: the store still offers it, the server grants it once.
        var waiting = Assert.Single(await loopback.UnfinishedAsync(player.Id));
        // Only the receipt text is compared. The store signs again what it still holds, so the
        // signature may differ from the one handed out at purchase.
        Assert.Equal(charged.ReceiptJson, waiting.ReceiptJson);
        var (_, granted, _) = await player.ValidateAsync(waiting);
        Assert.Equal("gems_small", granted!.Fulfillments[0].ProductId);
        // This is the same purchase in its first copy. The back-end must recognise it although it
        // arrives with the signature from the original sale.
        Assert.Equal(ErrorCodes.ReceiptAlreadyUsed, (await player.ValidateAsync(charged)).ErrorCode);
        // Consuming comes after the grant. Until then the store keeps offering the receipt, which
        // is what makes an interrupted purchase recoverable.
        await loopback.ConsumeAsync(player.Id, charged);
        Assert.Empty(await loopback.UnfinishedAsync(player.Id));
        Assert.Equal(gems + 100, (await player.CurrenciesAsync())["GM"]);

        // A receipt is the buyer's: another player cannot bring it.
        var other = await loopback.NewPlayerAsync();
        // A fresh receipt that nobody has redeemed, so the refusal is about the buyer and not
        // about an earlier use.
        var stolen = await loopback.BuyChargedAsync(player.Id, "gems_small");
        Assert.Equal(ErrorCodes.ReceiptMismatch, (await other.ValidateAsync(stolen)).ErrorCode);
    }

    [Fact]
    public async Task A_refund_takes_back_what_the_purchase_granted_never_below_zero_and_the_operators_tool_lists_it()
    {
        var player = await loopback.NewPlayerAsync();
        var receipt = await loopback.BuyChargedAsync(player.Id, "gems_medium");
        Assert.Equal(HttpStatusCode.OK, (await player.ValidateAsync(receipt)).Status);
        // The pack grants 550 on top of the 100 gems a new player has. Spending 400 next leaves
        // 250, less than the refund will claim.
        Assert.Equal(650, (await player.CurrenciesAsync())["GM"]);
        Assert.Equal(HttpStatusCode.OK, await player.BuyWithGemsAsync("bundle_chest_diamond", 400));
        string transaction = JsonSerializer.Deserialize<StoreReceipt>(receipt.ReceiptJson, WireJson.Options)!.TransactionId;

        // Only the store's refund token may refund.
        var (denied, _, refusal) = await loopback.PlatformAsync<JsonElement>(HttpMethod.Post, PlatformRoutes.Refund(transaction), new StoreRefundRequest("chargeback"));
        Assert.Equal((HttpStatusCode.Forbidden, ErrorCodes.RefundNotAllowed), (denied, refusal!.ErrorCode));
        using (var refund = new HttpRequestMessage(HttpMethod.Post, PlatformRoutes.Refund(transaction).TrimStart('/')))
        {
            refund.Content = System.Net.Http.Json.JsonContent.Create(new StoreRefundRequest("chargeback"), options: WireJson.Options);
            refund.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", Loopback.RefundToken);
            Assert.Equal(HttpStatusCode.OK, (await loopback.PlatformHttp.SendAsync(refund)).StatusCode);
        }

        // The server reads the refunds by itself: the 250 gems left are taken, the 300 already spent are owed.
        Assert.True(await Loopback.Eventually(async () => (await player.CurrenciesAsync())["GM"] == 0), "the refund was not taken back");
        Assert.DoesNotContain(await player.InventoryAsync(), i => i.ItemId == "gems_medium");
        var (code, listed) = await AdminAsync("refunds");
        Assert.Equal(0, code);
        Assert.Contains($"{transaction} gems_medium {player.Id}", listed, StringComparison.Ordinal);
        // 550 granted less the 250 that could be taken leaves 300 owed.
        Assert.Contains("alreadyapplied owed: GM 300", listed, StringComparison.Ordinal);

        // Applying again changes nothing, and every balance is still explained by its ledger.
        Assert.Equal(0, (await AdminAsync("apply-refunds")).ExitCode);
        Assert.Equal(0, (await player.CurrenciesAsync())["GM"]);
        var (ledgerCode, ledger) = await AdminAsync("check-ledger");
        Assert.True(ledgerCode == 0, ledger);
        var (_, shown) = await AdminAsync("show", player.Id, "--ledger", "50");
        // The ledger records what was really taken, 250 and not 550, followed by the resulting
        // balance and the refund's transaction.
        Assert.Contains("GM -250 = 0 refund:" + transaction, shown, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_pack_the_server_does_not_allow_is_refused_and_refunded_through_the_store()
    {
        var player = await loopback.NewPlayerAsync();
        var first = await loopback.BuyChargedAsync(player.Id, "pack_daily_small");
        Assert.Equal(HttpStatusCode.OK, (await player.ValidateAsync(first)).Status);
        await loopback.ConsumeAsync(player.Id, first);
        // Read after the first pack was granted, so any gold paid by the two refused receipts
        // would show as a difference.
        var gold = (await player.CurrenciesAsync())["GD"];
        var second = await loopback.BuyChargedAsync(player.Id, "pack_daily_small");
        var chapterFive = await loopback.BuyChargedAsync(player.Id, "chapter5pack");

        foreach (var receipt in new[] { second, chapterFive })
        {
            // Both receipts are genuine and paid for, so the expected code is the back-end's
            // refusal of the purchase, not an invalid receipt.
            Assert.Equal(ErrorCodes.PurchaseRefused, (await player.ValidateAsync(receipt)).ErrorCode);
        }

        Assert.Equal(gold, (await player.CurrenciesAsync())["GD"]);
        Assert.DoesNotContain(await player.InventoryAsync(), i => i.ItemId == "chapter5pack");
        // Read once without retrying, so the store must have recorded both refunds by the time the
        // refusals are answered. The list may also hold refunds from other tests, hence the check
        // for containment only.
        var refunded = (await loopback.PlatformAsync<SignedVoidedList>(HttpMethod.Get, PlatformRoutes.Voided(0))).Value!;
        var voided = JsonSerializer.Deserialize<VoidedPurchases>(refunded.BodyJson, WireJson.Options)!.Purchases.Select(p => p.TransactionId).ToList();
        foreach (var receipt in new[] { second, chapterFive })
        {
            string transaction = JsonSerializer.Deserialize<StoreReceipt>(receipt.ReceiptJson, WireJson.Options)!.TransactionId;
            Assert.Contains(transaction, voided);
            Assert.DoesNotContain(await loopback.UnfinishedAsync(player.Id), r => r.ReceiptJson.Contains(transaction, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Runs the operator's tool inside the test process with the back-end's own settings. Normal
    /// and error output are joined, so an assertion on the text, or its failure message, covers
    /// both.
    /// </summary>
    private async Task<(int ExitCode, string Output)> AdminAsync(params string[] command)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        int code = await AdminTool.RunAsync(["--store", "sqlite", "--connection", "Data Source=" + loopback.Database, .. command], output, errors, loopback.BackendSettings!);
        return (code, output + errors.ToString());
    }
}
