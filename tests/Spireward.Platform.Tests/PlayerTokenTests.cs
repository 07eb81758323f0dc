/*
 * Sends real HTTP requests to the servers behind the shared Loopback fixture and checks who a
 * player token lets a caller act for. The first test sets up a charged purchase and a shown
 * advertisement for one player, tries every listed route with every listed bad bearer, then
 * finishes both with the rightful token to show that the refusals left them intact. The second
 * follows the token back to its issuer: a live ticket yields one that verifies and names the
 * ticket's player, while an absent or unknown ticket yields an error code.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Spireward.Contracts;

namespace Spireward.Platform.Tests;

/// <summary>
/// The platform service knows its player from the back-end's player token alone: a player id is no secret, so
/// naming one without that player's token acts for nobody.
/// </summary>
public sealed class PlayerTokenTests(Loopback loopback) : IClassFixture<Loopback>
{
    [Fact]
    public async Task Every_route_for_a_player_refuses_a_missing_forged_expired_or_misdirected_token_and_changes_nothing()
    {
        var victim = await loopback.NewPlayerAsync();
        var intruder = await loopback.NewPlayerAsync();
        // Purchase and advertisement must exist before the refusals, because their ids go into the
        // routes below and their survival is what the end of the test measures.
        var waiting = await loopback.BuyChargedAsync(victim.Id, "gems_small");
        string transaction = JsonSerializer.Deserialize<StoreReceipt>(waiting.ReceiptJson, WireJson.Options)!.TransactionId;
        var view = new AdViewRequest(victim.Id, AdPlaces.Energy);
        var (_, ad, _) = await loopback.PlatformAsync<AdLoaded>(HttpMethod.Post, PlatformRoutes.Ads, new AdLoadRequest(victim.Id, "rewarded"), victim.Id);
        Assert.Equal(HttpStatusCode.OK, (await loopback.PlatformAsync<JsonElement>(HttpMethod.Post, PlatformRoutes.AdShown(ad!.AdId), view, victim.Id)).Status);

        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string backendKeyId = PlatformSignature.KeyIdOf(loopback.PlayerTokenKey);
        // Ten minutes ahead, so the rows using it cannot be refused for their expiry.
        var later = DateTimeOffset.UtcNow.AddMinutes(10);
        // Each row spoils one thing, so its code points to one check. "another key" still states
        // the back-end's key id, which leaves the signature as the only mismatch. The intruder's
        // token is genuine, hence Forbidden where the other rows expect Unauthorized.
        var bearers = new (string Case, string? Bearer, HttpStatusCode Status, int Code)[]
        {
            ("none", null, HttpStatusCode.Unauthorized, ErrorCodes.PlayerTokenMissing),
            ("not a token", "victim", HttpStatusCode.Unauthorized, ErrorCodes.PlayerTokenForged),
            ("another key", PlayerToken.Create(otherKey, backendKeyId, victim.Id, PlayerToken.PlatformAudience, later), HttpStatusCode.Unauthorized, ErrorCodes.PlayerTokenForged),
            ("expired", PlayerToken.Create(loopback.PlayerTokenKey, backendKeyId, victim.Id, PlayerToken.PlatformAudience, DateTimeOffset.UtcNow.AddSeconds(-1)), HttpStatusCode.Unauthorized, ErrorCodes.PlayerTokenExpired),
            ("another audience", PlayerToken.Create(loopback.PlayerTokenKey, backendKeyId, victim.Id, "backend", later), HttpStatusCode.Unauthorized, ErrorCodes.PlayerTokenWrongAudience),
            ("the intruder's own", (await intruder.PlatformTokenAsync()).Token!.PlatformToken, HttpStatusCode.Forbidden, ErrorCodes.PlayerTokenOtherPlayer),
        };
        // Every entry concerns the victim, through the body, the path or the id of something the
        // victim owns. Six bearers against seven routes make 42 refused calls.
        var routes = new (HttpMethod Method, string Route, object? Body)[]
        {
            (HttpMethod.Post, PlatformRoutes.Ads, new AdLoadRequest(victim.Id, "rewarded")),
            (HttpMethod.Post, PlatformRoutes.AdShown(ad.AdId), view),
            (HttpMethod.Post, PlatformRoutes.AdReward(ad.AdId), view),
            (HttpMethod.Post, PlatformRoutes.AdClosed(ad.AdId), view),
            (HttpMethod.Post, PlatformRoutes.StorePurchases, new StorePurchaseRequest(victim.Id, "gems_medium")),
            (HttpMethod.Get, PlatformRoutes.Unfinished(victim.Id), null),
            (HttpMethod.Post, PlatformRoutes.Consume(transaction), new StoreConsumeRequest(victim.Id)),
        };
        foreach (var (name, bearer, status, code) in bearers)
        {
            foreach (var (method, route, body) in routes)
            {
                // The bearer is passed by name, in place of the player id the other calls give.
                // The null row goes in as an empty string and expects the missing-token code.
                var (answered, _, error) = await loopback.PlatformAsync<JsonElement>(method, route, body, bearer: bearer ?? "");
                // Status and code are compared as a pair, so the right status with the wrong code
                // still fails. An answer without an error body gives a null code, which equals no
                // expected one.
                Assert.True((status, code) == (answered, error?.ErrorCode), $"{name} token at {method} {route}: {answered} {error?.ErrorCode}");
            }
        }

        // Nothing moved: the purchase still waits for its player alone, and the advertisement still pays its viewer.
        Assert.Equal([waiting.ReceiptJson], (await loopback.UnfinishedAsync(victim.Id)).Select(r => r.ReceiptJson));
        Assert.Empty(await loopback.UnfinishedAsync(intruder.Id));
        await Task.Delay(TimeSpan.FromSeconds(0.6));
        // The loop already tried to close this same advertisement and claim its reward, so a
        // reward here shows that none of those attempts used it up.
        var (_, reward, refusal) = await loopback.PlatformAsync<AdRewardAnswer>(HttpMethod.Post, PlatformRoutes.AdReward(ad.AdId), view, victim.Id);
        Assert.True(reward is not null, refusal?.ErrorMessage);
        Assert.Equal(HttpStatusCode.OK, (await victim.CallAsync("IWatchedAdForEnergy", new System.Text.Json.Nodes.JsonObject { ["key"] = reward.Token })).Status);

        // The victim's own token takes the purchase, and it reaches the victim's account once.
        Assert.Equal(HttpStatusCode.OK, (await victim.ValidateAsync(waiting)).Status);
        // Validation comes first and consumption second; only after consuming is the list of
        // unfinished purchases expected to be empty.
        await loopback.ConsumeAsync(victim.Id, waiting);
        Assert.Empty(await loopback.UnfinishedAsync(victim.Id));
    }

    [Fact]
    public async Task The_back_end_issues_a_token_only_for_a_live_ticket_and_names_its_own_player()
    {
        var player = await loopback.NewPlayerAsync();
        var (status, issued) = await player.PlatformTokenAsync();
        Assert.Equal(HttpStatusCode.OK, status);
        // The key lookup ignores the key id it is asked for, so this checks signature, audience
        // and expiry but not which id the token carries.
        Assert.Equal(PlayerTokenCheck.Valid, PlayerToken.Verify(_ => loopback.PlayerTokenKey, issued!.PlatformToken, PlayerToken.PlatformAudience, DateTimeOffset.UtcNow, out string named));
        Assert.Equal(player.Id, named);

        using var http = new HttpClient { BaseAddress = loopback.Backend.BaseUrl };
        // Both cases answer Unauthorized, so only the error code tells them apart. A null ticket
        // sends no Authorization header at all.
        foreach (var (ticket, code) in new (string?, int)[] { (null, ErrorCodes.NotAuthenticated), ("not-a-ticket", ErrorCodes.SessionExpired) })
        {
            // A request message can be sent only once, so each pass builds its own. The leading
            // slash is trimmed to keep the route relative to the base address.
            using var request = new HttpRequestMessage(HttpMethod.Post, Routes.PlatformToken.TrimStart('/'));
            if (ticket is not null)
            {
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ticket);
            }

            using var response = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.Equal(code, JsonSerializer.Deserialize<ErrorResponse>(await response.Content.ReadAsStringAsync(), WireJson.Options)!.ErrorCode);
        }
    }
}
