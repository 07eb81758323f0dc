/*
 * Covers the ways a player signs in and how session tickets behave afterwards: device login,
 * single-use platform codes, ticket expiry, sign-out, forged tickets, tickets without a player id,
 * and linking a Game Center identity. Most tests run once per store, going through the HTTP routes
 * and comparing status and error codes. LoginAsync, CodeAsync and ErrorOfAsync wrap the repeated
 * requests, while Sign and FixedKeySource together stand in for Game Center, one producing
 * signatures and the other supplying the matching public key. Only the test of the older ticket
 * form writes to the store directly.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Spireward.Backend.Core;
using Spireward.Backend.Storage;
using Spireward.Backend.Tests.Support;
using Spireward.Contracts;

namespace Spireward.Backend.Tests;

/// <summary>
/// The fixture's servers are shared between tests, so those using them create fresh devices or
/// players and leave the clock alone. Tests that advance the clock or need their own settings start
/// a separate server.
/// </summary>
public sealed class LoginTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Device_login_creates_once_then_finds_the_same_account(string store)
    {
        var server = await fixture.GetAsync(store);
        using var http = server.NewClient();
        var device = "device-" + Guid.NewGuid();

        // Has to come before the logins that create the account: the device is still unknown, and
        // with creation switched off the answer must be 404.
        var unknown = await http.PostAsJsonAsync(Routes.DeviceLogin, new DeviceLoginRequest(device, CreateAccount: false), WireJson.Options);
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        Assert.Equal(ErrorCodes.AccountNotFound, (await unknown.Content.ReadFromJsonAsync<ErrorResponse>(WireJson.Options))!.ErrorCode);

        var first = await LoginAsync(http, Routes.DeviceLogin, new DeviceLoginRequest(device, "pc", "linux", true));
        var second = await LoginAsync(http, Routes.DeviceLogin, new DeviceLoginRequest(device, "pc", "linux", true));
        Assert.True(first.NewlyCreated);
        Assert.False(second.NewlyCreated);
        Assert.Equal(first.PlayerId, second.PlayerId);
        Assert.NotEqual(first.SessionTicket, second.SessionTicket);
        // At six bits per character 21 characters hold 126 bits, so 128 bits need at least 22.
        Assert.True(first.SessionTicket.Length >= 22, "a ticket carries at least 128 random bits");
        // Logging in creates only the account; no setNewUserData call has been made, so there are
        // no items yet.
        Assert.Empty(first.Inventory);
    }

    /// <summary>
    /// The first login gives the ticket that authorises setNewUserData. A second login on the same
    /// device must then list the items that call granted, with perk_bundle as the sign of a set-up
    /// profile.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Login_answers_the_inventory_so_a_set_up_profile_is_recognised(string store)
    {
        var server = await fixture.GetAsync(store);
        using var http = server.NewClient();
        var device = "device-" + Guid.NewGuid();
        var login = await LoginAsync(http, Routes.DeviceLogin, new DeviceLoginRequest(device, CreateAccount: true));
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", login.SessionTicket);
        (await http.PostAsJsonAsync(Routes.Function("setNewUserData"), new FunctionRequest(), WireJson.Options)).EnsureSuccessStatusCode();
        var again = await LoginAsync(http, Routes.DeviceLogin, new DeviceLoginRequest(device, CreateAccount: true));
        Assert.Contains(again.Inventory, i => i.ItemId == "perk_bundle");
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Platform_code_is_redeemed_once_and_expires_within_minutes(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        using var http = server.NewClient();
        // Thirty-two random bytes become 64 hex characters. The key identifies the platform
        // account, so both codes requested with it must lead to the same player.
        var accountKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));

        var code = await CodeAsync(http, accountKey);
        var first = await LoginAsync(http, Routes.PlatformLogin, new PlatformLoginRequest(code, true));
        Assert.True(first.NewlyCreated);

        // The code was used up by the login above, so sending it again must fail although no time
        // has passed.
        var replay = await http.PostAsJsonAsync(Routes.PlatformLogin, new PlatformLoginRequest(code, true), WireJson.Options);
        Assert.Equal(ErrorCodes.InvalidAuthCode, (await replay.Content.ReadFromJsonAsync<ErrorResponse>(WireJson.Options))!.ErrorCode);

        var second = await LoginAsync(http, Routes.PlatformLogin, new PlatformLoginRequest(await CodeAsync(http, accountKey), true));
        Assert.Equal(first.PlayerId, second.PlayerId);
        Assert.False(second.NewlyCreated);

        var late = await CodeAsync(http, accountKey);
        // Six minutes on the server's clock put the unused code past its lifetime, so this refusal
        // is due to age and not to reuse.
        server.Clock.Advance(TimeSpan.FromMinutes(6));
        var expired = await http.PostAsJsonAsync(Routes.PlatformLogin, new PlatformLoginRequest(late, true), WireJson.Options);
        Assert.Equal(HttpStatusCode.Unauthorized, expired.StatusCode);

        // A key that is too short is turned down when the code is requested, before any login
        // takes place.
        var weakKey = await http.PostAsJsonAsync(Routes.PlatformCode, new PlatformCodeRequest("short"), WireJson.Options);
        Assert.Equal(HttpStatusCode.BadRequest, weakKey.StatusCode);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Tickets_are_required_and_expire_after_a_day(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var player = await Player.CreateAsync(server, setUp: false);
        using var anonymous = server.NewClient();

        // A missing ticket and an unknown one get different error codes, so a client can tell
        // "never signed in" from "sign in again".
        Assert.Equal(ErrorCodes.NotAuthenticated, await ErrorOfAsync(anonymous, null));
        Assert.Equal(ErrorCodes.SessionExpired, await ErrorOfAsync(anonymous, "not-a-ticket"));

        // Checks both sides of the 24-hour limit: the ticket works at 23.9 hours and is refused at
        // 24.1. The successful call in between also shows that using a ticket does not extend it.
        server.Clock.Advance(TimeSpan.FromHours(23.9));
        Assert.Equal(HttpStatusCode.OK, (await player.Http.GetAsync(Routes.Player)).StatusCode);
        server.Clock.Advance(TimeSpan.FromHours(0.2));
        Assert.Equal(ErrorCodes.SessionExpired, await ErrorOfAsync(anonymous, player.Login.SessionTicket));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Signing_out_ends_only_the_callers_ticket_and_signing_in_again_is_the_same_player(string store)
    {
        var server = await fixture.GetAsync(store);
        var device = "device-" + Guid.NewGuid();
        // Both logins use one device id, so they are the same player holding two tickets. Only the
        // first runs the set-up.
        var phone = await Player.CreateAsync(server, deviceId: device);
        var laptop = await Player.CreateAsync(server, setUp: false, deviceId: device);
        var before = await phone.RecordAsync();

        using (var signedOut = await phone.Http.PostAsync(Routes.SignOut, null))
        {
            Assert.Equal(HttpStatusCode.OK, signedOut.StatusCode);
            Assert.Equal("{\"signedOut\":true}", await signedOut.Content.ReadAsStringAsync());
        }

        // Both calls start while the array is being built and may overlap. That does no harm, as
        // the ticket ended before either was sent, and a second sign-out is refused just like a
        // read.
        foreach (var call in new[] { phone.Http.GetAsync(Routes.Player), phone.Http.PostAsync(Routes.SignOut, null) })
        {
            using var refused = await call;
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
            Assert.Contains($"\"errorCode\":{ErrorCodes.SessionExpired}", await refused.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        using var stranger = server.NewClient();
        using (var anonymous = await stranger.PostAsync(Routes.SignOut, null))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
        }

        // The laptop's ticket still works, so signing out ended a single ticket and not the
        // player's other sessions.
        Assert.Equal(before.Currencies, (await laptop.RecordAsync()).Currencies);
        var again = await Player.CreateAsync(server, setUp: false, deviceId: device);
        Assert.Equal(phone.Id, again.Id);
        Assert.Equal(before.Currencies, (await again.RecordAsync()).Currencies);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_ticket_that_names_a_real_player_but_not_its_secret_is_refused_on_every_route_and_changes_nothing(string store)
    {
        var server = await fixture.GetAsync(store);
        var player = await Player.CreateAsync(server);
        var before = await player.RecordAsync();
        // The part before the dot is a real player id and the part after it a fresh random secret,
        // so only the secret is wrong.
        var forged = player.Id + "." + Secrets.NewToken();
        var start = "{\"parameters\":{\"sessionKey\":\"" + Player.SessionKey() + "\"}}";
        // The first four cases would be valid with a good ticket. The last four have another fault
        // as well: an unknown function, broken JSON, a bad key or the wrong method. All eight must
        // answer 401, so the ticket has to be checked before the rest.
        var cases = new (HttpMethod Method, string Route, string? Body)[]
        {
            (HttpMethod.Post, Routes.Function("StartNewSession"), start),
            (HttpMethod.Post, Routes.Purchase, "{\"itemId\":\"pack_energy\",\"price\":40,\"currency\":\"GM\"}"),
            (HttpMethod.Get, Routes.Player, null),
            (HttpMethod.Get, Routes.Inventory, null),
            // Refusals that come before any database work still answer the bad ticket first.
            (HttpMethod.Post, Routes.Function("NoSuchFunction"), "{}"),
            (HttpMethod.Post, Routes.Function("StartNewSession"), "{"),
            (HttpMethod.Post, Routes.Function("StartNewSession"), "{\"parameters\":{\"sessionKey\":\"short\"}}"),
            (HttpMethod.Get, Routes.Function("StartNewSession"), null),
        };
        using var http = server.NewClient();
        foreach (var (method, route, body) in cases)
        {
            using var request = new HttpRequestMessage(method, route);
            if (body is not null)
            {
                request.Content = new StringContent(body, Encoding.UTF8, "application/json");
                // A new key for each request keeps one case from being answered as a retry of
                // another.
                request.Headers.Add(Routes.IdempotencyKeyHeader, Guid.NewGuid().ToString("N"));
            }

            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", forged);
            var response = await http.SendAsync(request);
            Assert.True(response.StatusCode == HttpStatusCode.Unauthorized, $"{method} {route} {body} answered {response.StatusCode}");
            Assert.Equal(ErrorCodes.SessionExpired, (await response.Content.ReadFromJsonAsync<ErrorResponse>(WireJson.Options))?.ErrorCode);
        }

        var after = await player.RecordAsync();
        Assert.Equal(before.Currencies, after.Currencies);
        Assert.Equal(before.Inventory.Count, after.Inventory.Count);
        // The genuine ticket can still start a session, so the forged attempts neither revoked it
        // nor blocked the player.
        Assert.Equal("true", (await player.CallOkAsync("StartNewSession", new JsonObject { ["sessionKey"] = Player.SessionKey() }))!.ToJsonString());
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_ticket_issued_before_tickets_named_their_player_still_signs_calls_in(string store)
    {
        var server = await fixture.GetAsync(store);
        var player = await Player.CreateAsync(server);
        // The bare token carries no player id, so the server has to find its owner from the stored
        // session alone.
        var oldStyle = Secrets.NewToken();
        // One hour ahead in milliseconds, counted from the server's clock, which is the one expiry
        // is judged by.
        long expires = server.Clock.GetUtcNow().ToUnixTimeMilliseconds() + 3_600_000;
        await server.Services.GetRequiredService<IGameStore>().WriteAsync(player.Id, async s =>
        {
            // The store receives only the hash, while the request below sends the token itself.
            await s.AddSessionAsync(Secrets.Hash(oldStyle), player.Id, expires);
            return true;
        }, CancellationToken.None);

        using var http = server.NewClient();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", oldStyle);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(Routes.Player)).StatusCode);
        var call = await http.PostAsJsonAsync(Routes.Function("StartNewSession"), new FunctionRequest(new JsonObject { ["sessionKey"] = Player.SessionKey() }), WireJson.Options);
        Assert.Equal(HttpStatusCode.OK, call.StatusCode);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Game_center_links_once_per_account_and_identity_after_verifying_its_signature(string store)
    {
        using var gameCenterKey = RSA.Create(2048);
        // The bundle id must equal the one Signed puts into the signature, and the allowed host
        // must match the key URL that Sign writes.
        await using var server = await TestServer.StartAsync(
            store,
            new Dictionary<string, string?> { ["GameCenter:BundleId"] = "com.spireward.game", ["GameCenter:AllowedKeyHosts:0"] = "keys.example.test" },
            new FixedKeySource(gameCenterKey));
        var alice = await Player.CreateAsync(server, setUp: false);
        var bob = await Player.CreateAsync(server, setUp: false);
        var now = (ulong)server.Clock.GetUtcNow().ToUnixTimeMilliseconds();

        // A random suffix keeps the identities distinct from those of other runs if the database
        // outlives the test.
        var run = Guid.NewGuid().ToString("N");
        GameCenterLinkRequest Signed(string id, ulong timestamp, RSA key) => Sign(id + run, timestamp, key, "com.spireward.game");

        var (linked, _, _) = await alice.PostAsync<object>(Routes.LinkGameCenter, Signed("G:alice", now, gameCenterKey));
        Assert.Equal(HttpStatusCode.OK, linked);
        // Linking the same identity to the same player again succeeds, so a client may repeat the
        // call.
        Assert.Equal(HttpStatusCode.OK, (await alice.PostAsync<object>(Routes.LinkGameCenter, Signed("G:alice", now, gameCenterKey))).Status);

        // Alice already has an identity, and Bob may not claim hers. Bob's other requests each
        // spoil one thing: the signing key, the age (one hour old), the URL scheme, the key host
        // or the timestamp format. Changing the URL through "with" leaves the signature valid,
        // because the URL is not part of the signed data, so those two cases test the URL rules
        // alone.
        var cases = new (Player Who, GameCenterLinkRequest Request, int Code)[]
        {
            (alice, Signed("G:other", now, gameCenterKey), ErrorCodes.AccountAlreadyLinked),
            (bob, Signed("G:alice", now, gameCenterKey), ErrorCodes.LinkedAccountAlreadyClaimed),
            (bob, Signed("G:bob", now, RSA.Create(2048)), ErrorCodes.InvalidIdentity),
            (bob, Signed("G:bob", now - 3_600_000, gameCenterKey), ErrorCodes.InvalidIdentity),
            (bob, Signed("G:bob", now, gameCenterKey) with { PublicKeyUrl = "http://keys.example.test/k.cer" }, ErrorCodes.InvalidIdentity),
            (bob, Signed("G:bob", now, gameCenterKey) with { PublicKeyUrl = "https://elsewhere.test/k.cer" }, ErrorCodes.InvalidIdentity),
            (bob, Signed("G:bob", now, gameCenterKey) with { Timestamp = "soon" }, ErrorCodes.InvalidIdentity),
        };
        foreach (var (who, request, code) in cases)
        {
            var (_, _, error) = await who.PostAsync<object>(Routes.LinkGameCenter, request);
            Assert.Equal(code, error?.ErrorCode);
        }

        // The signed-in player's own identity can be moved over when the caller forces it.
        Assert.Equal(HttpStatusCode.OK, (await bob.PostAsync<object>(Routes.LinkGameCenter, Signed("G:alice", now, gameCenterKey) with { ForceLink = true })).Status);
        // Alice can link a new identity only because the forced link moved her old one to Bob.
        // Before that, a different identity was refused as already linked.
        Assert.Equal(HttpStatusCode.OK, (await alice.PostAsync<object>(Routes.LinkGameCenter, Signed("G:new", now, gameCenterKey))).Status);
    }

    /// <summary>
    /// The shared server is started without this test naming any key host, so even a correctly
    /// signed request must be refused.
    /// </summary>
    [Fact]
    public async Task Game_center_without_configured_key_hosts_is_refused_as_unverifiable()
    {
        var server = await fixture.GetAsync(Stores.Sqlite);
        var player = await Player.CreateAsync(server, setUp: false);
        using var key = RSA.Create(2048);
        var (_, _, error) = await player.PostAsync<object>(
            Routes.LinkGameCenter, Sign("G:x", (ulong)server.Clock.GetUtcNow().ToUnixTimeMilliseconds(), key, ""));
        Assert.Equal(ErrorCodes.InvalidIdentity, error?.ErrorCode);
    }

    /// <summary>
    /// Signs the player id, the bundle id, an 8-byte big-endian timestamp and a 4-byte salt, joined
    /// in that order. For "G:alice" plus the 32-character suffix and the 18-character bundle id,
    /// the timestamp starts at byte 39 + 18 = 57, the salt at 65, and the whole is 69 bytes long.
    /// </summary>
    private static GameCenterLinkRequest Sign(string playerId, ulong timestamp, RSA key, string bundleId)
    {
        var salt = RandomNumberGenerator.GetBytes(4);
        var data = Encoding.UTF8.GetBytes(playerId).Concat(Encoding.UTF8.GetBytes(bundleId)).Concat(new byte[8]).Concat(salt).ToArray();
        // Fills the eight bytes reserved above. The offset counts UTF-8 bytes, not characters, so
        // it stays right for ids outside ASCII.
        BinaryPrimitives.WriteUInt64BigEndian(data.AsSpan(Encoding.UTF8.GetByteCount(playerId) + Encoding.UTF8.GetByteCount(bundleId)), timestamp);
        var signature = key.SignData(data, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return new GameCenterLinkRequest(playerId, "https://keys.example.test/k.cer", Convert.ToBase64String(salt), Convert.ToBase64String(signature), timestamp.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Requests the player record, with no authorization header when the ticket is null. It insists
    /// on a 401 before returning the error code, so it suits only calls that are expected to be
    /// refused.
    /// </summary>
    private static async Task<int?> ErrorOfAsync(HttpClient http, string? ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Routes.Player);
        if (ticket is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        }

        var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<ErrorResponse>(WireJson.Options))?.ErrorCode;
    }

    /// <summary>
    /// Each call asks for a new code, so tests can get several for one account key.
    /// </summary>
    private static async Task<string> CodeAsync(HttpClient http, string accountKey)
    {
        var response = await http.PostAsJsonAsync(Routes.PlatformCode, new PlatformCodeRequest(accountKey), WireJson.Options);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<PlatformCodeResponse>(WireJson.Options))!.ServerAuthCode;
    }

    /// <summary>
    /// The body is read once for the failure message and again as the result; this works because
    /// the client buffers the response before returning it.
    /// </summary>
    private static async Task<LoginResult> LoginAsync(HttpClient http, string route, object body)
    {
        var response = await http.PostAsJsonAsync(route, body, WireJson.Options);
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
        return (await response.Content.ReadFromJsonAsync<LoginResult>(WireJson.Options))!;
    }

    /// <summary>
    /// Gives out the same key whatever URL is asked for, so refusals based on scheme or host must
    /// come from the server's own checks.
    /// </summary>
    private sealed class FixedKeySource(RSA key) : IGameCenterKeySource
    {
        public Task<RSA?> GetKeyAsync(Uri publicKeyUrl, CancellationToken cancellationToken)
        {
            // The copy holds only the public half. It is also a separate object, so a caller that
            // disposes it does not end the key the test goes on signing with.
            var copy = RSA.Create();
            copy.ImportSubjectPublicKeyInfo(key.ExportSubjectPublicKeyInfo(), out _);
            return Task.FromResult<RSA?>(copy);
        }
    }
}
