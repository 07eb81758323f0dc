using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spireward.Contracts;

namespace Spireward.Platform.Tests;

/// <summary>
/// The platform service and the back-end, each as its own process on loopback, wired as a deployment wires them:
/// the back-end reads the service's public keys from a keys file and knows its address and refund token; the service
/// trusts the public half of the back-end's player-token key.
/// </summary>
public sealed class Loopback : IAsyncLifetime
{
    public const string RefundToken = "loopback-refund-token-0123456789abcdef";

    /// <summary>The back-end's player-token key ("Secrets:PlayerTokenKey"); tests sign expired or misdirected tokens with it.</summary>
    public ECDsa PlayerTokenKey { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>The player token the back-end issued each player of <see cref="NewPlayerAsync"/>.</summary>
    private readonly ConcurrentDictionary<string, string> tokens = new();

    public string Work { get; } = Directory.CreateTempSubdirectory("spireward-loopback-").FullName;

    internal ServiceProcess Platform { get; private set; } = null!;

    internal ServiceProcess Backend { get; private set; } = null!;

    public string KeysDirectory => Path.Combine(Work, "keys");

    public string KeysFile => Path.Combine(Work, "platform-keys.json");

    public string Database => Path.Combine(Work, "backend.db");

    public HttpClient PlatformHttp { get; private set; } = null!;

    /// <summary>The settings the back-end runs with (the operator's tool reads the same).</summary>
    public Dictionary<string, string> BackendSettings => new()
    {
        ["Storage:Provider"] = "sqlite",
        ["Storage:ConnectionString"] = "Data Source=" + Database,
        ["Storage:SqliteSynchronous"] = "NORMAL",
        ["Platform:KeysFile"] = KeysFile,
        ["Platform:Url"] = Platform.BaseUrl.ToString(),
        ["Platform:RefundToken"] = RefundToken,
        ["Platform:RefundPollSeconds"] = "1",
        // One line each, as a deployment's environment file holds them.
        ["Secrets:PlayerTokenKey"] = Convert.ToBase64String(PlayerTokenKey.ExportPkcs8PrivateKey()),
        ["Limits:Burst"] = "10000",
        ["Limits:RequestsPerSecond"] = "10000",
        ["Limits:LoginBurst"] = "10000",
        ["Limits:LoginsPerSecond"] = "10000",
    };

    public async Task InitializeAsync()
    {
        await StartPlatformAsync(new Dictionary<string, string>
        {
            ["Ads:ViewSeconds"] = "0.5",
            ["Ads:LoadDelaySeconds"] = "0",
            ["Ads:FillRate"] = "1",
            ["Store:DeclineRate"] = "0.5",
            ["Store:Seed"] = "7",
        });
        await PublishKeysAsync();
        Backend = await ServiceProcess.StartAsync("Spireward.Backend.dll", Work, BackendSettings);
    }

    /// <summary>(Re)starts the platform service on the same keys folder and purchases file.</summary>
    public async Task StartPlatformAsync(IReadOnlyDictionary<string, string> settings)
    {
        Platform?.Dispose();
        PlatformHttp?.Dispose();
        var all = new Dictionary<string, string>(settings)
        {
            ["Keys:Directory"] = KeysDirectory,
            ["Store:PurchasesFile"] = Path.Combine(Work, "platform-purchases.json"),
            ["Access:RefundToken"] = RefundToken,
            ["Backend:PublicKeys:current"] = Convert.ToBase64String(PlayerTokenKey.ExportSubjectPublicKeyInfo()),
        };
        Platform = await ServiceProcess.StartAsync("Spireward.Platform.dll", Work, all);
        PlatformHttp = new HttpClient { BaseAddress = Platform.BaseUrl, Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>Writes the service's public keys (as /v1/keys answers them) where the back-end reads them.</summary>
    public async Task<PlatformKeySet> PublishKeysAsync(Func<PlatformKeySet, PlatformKeySet>? edit = null)
    {
        var keys = (await PlatformHttp.GetFromJsonAsync<PlatformKeySet>(PlatformRoutes.Keys.TrimStart('/'), WireJson.Options))!;
        keys = edit?.Invoke(keys) ?? keys;
        string temporary = KeysFile + ".tmp";
        await File.WriteAllTextAsync(temporary, JsonSerializer.Serialize(keys, WireJson.Options));
        File.Move(temporary, KeysFile, overwrite: true);
        return keys;
    }

    public Task DisposeAsync()
    {
        Backend?.Dispose();
        Platform?.Dispose();
        PlatformHttp?.Dispose();
        try
        {
            Directory.Delete(Work, recursive: true);
        }
        catch (IOException)
        {
            // A file a process still closes; the folder is in the temporary area anyway.
        }

        return Task.CompletedTask;
    }

    /// <summary>
    /// A call to the platform service as the game's client makes it, with the player token the back-end issued
    /// <paramref name="asPlayer"/> (or <paramref name="bearer"/> as it stands): its answer, or its error.
    /// </summary>
    public async Task<(HttpStatusCode Status, T? Value, ErrorResponse? Error)> PlatformAsync<T>(HttpMethod method, string route, object? body = null, string? asPlayer = null, string? bearer = null)
    {
        using var request = new HttpRequestMessage(method, route.TrimStart('/'));
        if (body is not null)
        {
            request.Content = JsonContent.Create(body, body.GetType(), options: WireJson.Options);
        }

        // An empty bearer sends none at all.
        bearer ??= asPlayer is null ? null : tokens[asPlayer];
        if (!string.IsNullOrEmpty(bearer))
        {
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bearer);
        }

        using var response = await PlatformHttp.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        return response.IsSuccessStatusCode
            ? (response.StatusCode, JsonSerializer.Deserialize<T>(text, WireJson.Options), null)
            : (response.StatusCode, default, JsonSerializer.Deserialize<ErrorResponse>(text, WireJson.Options));
    }

    /// <summary>Buys a product at the store for <paramref name="playerId"/>: the signed receipt, or the store's refusal.</summary>
    public async Task<(SignedReceipt? Receipt, ErrorResponse? Error)> BuyAsync(string playerId, string productId)
    {
        var (_, receipt, error) = await PlatformAsync<SignedReceipt>(HttpMethod.Post, PlatformRoutes.StorePurchases, new StorePurchaseRequest(playerId, productId), playerId);
        return (receipt, error);
    }

    /// <summary>Buys until the store charges (it declines half the payments).</summary>
    public async Task<SignedReceipt> BuyChargedAsync(string playerId, string productId)
    {
        for (int attempt = 0; attempt < 40; attempt++)
        {
            var (receipt, error) = await BuyAsync(playerId, productId);
            if (receipt is not null)
            {
                return receipt;
            }

            Assert.Equal(ErrorCodes.PaymentDeclined, error!.ErrorCode);
        }

        throw new InvalidOperationException("The store declined 40 payments in a row.");
    }

    /// <summary>Tells the store the game has taken the purchase, as the game does once the server answered.</summary>
    public Task ConsumeAsync(string playerId, SignedReceipt receipt) =>
        PlatformAsync<JsonElement>(HttpMethod.Post, PlatformRoutes.Consume(JsonSerializer.Deserialize<StoreReceipt>(receipt.ReceiptJson, WireJson.Options)!.TransactionId), new StoreConsumeRequest(playerId), playerId);

    public async Task<IReadOnlyList<SignedReceipt>> UnfinishedAsync(string playerId) =>
        (await PlatformAsync<StorePurchasesAnswer>(HttpMethod.Get, PlatformRoutes.Unfinished(playerId), asPlayer: playerId)).Value!.Purchases;

    /// <summary>A new player on the back-end with the starting profile.</summary>
    public async Task<Player> NewPlayerAsync()
    {
        var http = new HttpClient { BaseAddress = Backend.BaseUrl, Timeout = TimeSpan.FromSeconds(30) };
        var login = await http.PostAsJsonAsync(Routes.DeviceLogin.TrimStart('/'), new DeviceLoginRequest("loopback-" + Guid.NewGuid().ToString("N"), CreateAccount: true), WireJson.Options);
        var result = (await login.Content.ReadFromJsonAsync<LoginResult>(WireJson.Options))!;
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", result.SessionTicket);
        var player = new Player(result.PlayerId, http);
        Assert.Equal(HttpStatusCode.OK, (await player.CallAsync("setNewUserData")).Status);
        var (status, token) = await player.PlatformTokenAsync();
        Assert.Equal(HttpStatusCode.OK, status);
        tokens[player.Id] = token!.PlatformToken;
        return player;
    }

    /// <summary>A signed-in player of the back-end.</summary>
    public sealed class Player(string id, HttpClient http)
    {
        public string Id { get; } = id;

        public async Task<(HttpStatusCode Status, JsonNode? Body)> CallAsync(string function, JsonObject? parameters = null)
        {
            var response = await http.PostAsJsonAsync(Routes.Function(function).TrimStart('/'), new FunctionRequest(parameters), WireJson.Options);
            return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync()));
        }

        public async Task<(HttpStatusCode Status, ReceiptValidationResponse? Granted, int? ErrorCode)> ValidateAsync(SignedReceipt receipt)
        {
            var data = JsonSerializer.Deserialize<StoreReceipt>(receipt.ReceiptJson, WireJson.Options)!;
            var response = await http.PostAsJsonAsync(Routes.ValidateReceipt.TrimStart('/'), new ReceiptValidationRequest(receipt.ReceiptJson, receipt.Signature, data.CurrencyCode, data.PriceInHundredths), WireJson.Options);
            string text = await response.Content.ReadAsStringAsync();
            return response.IsSuccessStatusCode
                ? (response.StatusCode, JsonSerializer.Deserialize<ReceiptValidationResponse>(text, WireJson.Options), null)
                : (response.StatusCode, null, JsonSerializer.Deserialize<ErrorResponse>(text, WireJson.Options)!.ErrorCode);
        }

        /// <summary>The back-end's player token for the platform service, asked with this player's ticket.</summary>
        public async Task<(HttpStatusCode Status, PlatformTokenResponse? Token)> PlatformTokenAsync()
        {
            var response = await http.PostAsync(Routes.PlatformToken.TrimStart('/'), null);
            return (response.StatusCode, response.IsSuccessStatusCode ? await response.Content.ReadFromJsonAsync<PlatformTokenResponse>(WireJson.Options) : null);
        }

        public async Task<IReadOnlyDictionary<string, int>> CurrenciesAsync() =>
            (await http.GetFromJsonAsync<PlayerRecord>(Routes.Player.TrimStart('/'), WireJson.Options))!.Currencies;

        public async Task<IReadOnlyList<ItemInstance>> InventoryAsync() =>
            (await http.GetFromJsonAsync<PlayerRecord>(Routes.Player.TrimStart('/'), WireJson.Options))!.Inventory;

        public async Task<HttpStatusCode> BuyWithGemsAsync(string itemId, uint price) =>
            (await http.PostAsJsonAsync(Routes.Purchase.TrimStart('/'), new PurchaseRequest(itemId, price, "GM"), WireJson.Options)).StatusCode;
    }

    public static async Task<bool> Eventually(Func<Task<bool>> condition, double seconds = 15)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (await condition())
            {
                return true;
            }

            await Task.Delay(100);
        }

        return await condition();
    }
}
