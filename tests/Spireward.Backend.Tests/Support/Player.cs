/*
 * Signs a test player in over HTTP and gives tests short ways to call the server as that player.
 * CreateAsync must run first: it logs a device in, puts the session ticket on the client's default
 * headers and optionally sets the profile up, so later calls through the same client carry the
 * ticket. CallAsync and PostAsync hand refusals back as values, while CallOkAsync and RecordAsync
 * fail the test on them.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spireward.Contracts;

namespace Spireward.Backend.Tests.Support;

/// <summary>One signed-in test player: a fresh device account and its ticket.</summary>
public sealed class Player(HttpClient http, LoginResult login)
{
    public HttpClient Http { get; } = http;

    public LoginResult Login { get; } = login;

    public string Id => Login.PlayerId;

    public static async Task<Player> CreateAsync(TestServer server, bool setUp = true, string? deviceId = null)
    {
        var http = server.NewClient();
        var response = await http.PostAsJsonAsync(Routes.DeviceLogin, new DeviceLoginRequest(deviceId ?? "device-" + Guid.NewGuid(), "test", "linux", true), WireJson.Options);
        response.EnsureSuccessStatusCode();
        var login = (await response.Content.ReadFromJsonAsync<LoginResult>(WireJson.Options))!;
        // Must come before setNewUserData below, which is called through this client and relies on
        // the ticket.
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", login.SessionTicket);
        var player = new Player(http, login);
        if (setUp)
        {
            // With setUp false this is skipped, leaving a signed-in account whose profile was
            // never initialised.
            Assert.Equal("true", (await player.CallOkAsync("setNewUserData"))!.ToJsonString());
        }

        return player;
    }

    /// <summary>Executes a server function and answers the status and the parsed answer.</summary>
    public async Task<(HttpStatusCode Status, JsonNode? Body)> CallAsync(string name, JsonObject? parameters = null, bool recordEvent = true)
    {
        // The status is not checked, so refusals can be asserted; a body that is not JSON throws
        // in the parse.
        var response = await Http.PostAsJsonAsync(Routes.Function(name), new FunctionRequest(parameters, recordEvent), WireJson.Options);
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync()));
    }

    public async Task<JsonNode?> CallOkAsync(string name, JsonObject? parameters = null)
    {
        var (status, body) = await CallAsync(name, parameters);
        Assert.True(status == HttpStatusCode.OK, $"{name} answered {status}: {body?.ToJsonString()}");
        // Null when the answer has no result or a JSON null one.
        return body!["result"];
    }

    public async Task<PlayerRecord> RecordAsync()
    {
        var record = await Http.GetFromJsonAsync<PlayerRecord>(Routes.Player, WireJson.Options);
        return record!;
    }

    /// <summary>
    /// The status decides which type the text is parsed as: T on 2xx with a null Error, otherwise
    /// ErrorResponse with a null Body.
    /// </summary>
    public async Task<(HttpStatusCode Status, T? Body, ErrorResponse? Error)> PostAsync<T>(string route, object body)
        where T : class
    {
        var response = await Http.PostAsJsonAsync(route, body, WireJson.Options);
        var text = await response.Content.ReadAsStringAsync();
        return response.IsSuccessStatusCode
            ? (response.StatusCode, JsonSerializer.Deserialize<T>(text, WireJson.Options), null)
            : (response.StatusCode, null, JsonSerializer.Deserialize<ErrorResponse>(text, WireJson.Options));
    }

    /// <summary>
    /// Thirteen characters keep the first two groups of the Guid: 8 hex digits, the hyphen and 4
    /// more.
    /// </summary>
    public static string SessionKey() => Guid.NewGuid().ToString()[..13];
}
