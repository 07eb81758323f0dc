using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spireward.Contracts;
using Spireward.Engine;

namespace Spireward.Game.Platform;

/// <summary>
/// The game's client of its back-end. Every operation returns at once; its result or its error is delivered
/// later through <see cref="MainThread.Post"/>, so callbacks run on the main thread between frames and never
/// block one. A login keeps the session ticket, which every later call sends.
/// </summary>
public sealed class BackendClient : IDisposable
{
    private readonly HttpClient http;
    private readonly MainThread mainThread;
    private string? sessionTicket;

    public BackendClient(Uri baseUrl, MainThread mainThread, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        this.mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        http = handler is null ? new HttpClient() : new HttpClient(handler);
        http.BaseAddress = baseUrl;
        http.Timeout = timeout ?? TimeSpan.FromSeconds(15);
    }

    /// <summary>The signed-in player's id, set when a login succeeds (before its callback runs).</summary>
    public string? PlayerId { get; private set; }

    public bool IsLoggedIn => sessionTicket is not null;

    public void LoginWithDevice(DeviceLoginRequest request, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Send<LoginResult>("LoginWithDevice", HttpMethod.Post, Routes.DeviceLogin, request, Remember(onSuccess), onError);

    /// <summary>Exchanges the desktop game account's local key for a one-time server authorisation code.</summary>
    public void GetPlatformAuthCode(PlatformCodeRequest request, Action<PlatformCodeResponse> onSuccess, Action<BackendError> onError) =>
        Send("GetPlatformAuthCode", HttpMethod.Post, Routes.PlatformCode, request, onSuccess, onError);

    public void LoginWithPlatform(PlatformLoginRequest request, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Send<LoginResult>("LoginWithPlatform", HttpMethod.Post, Routes.PlatformLogin, request, Remember(onSuccess), onError);

    public void LinkGameCenter(GameCenterLinkRequest request, Action onSuccess, Action<BackendError> onError) =>
        Send<JsonNode>("LinkGameCenter", HttpMethod.Post, Routes.LinkGameCenter, request, _ => onSuccess(), onError);

    public void GetPlayerRecord(Action<PlayerRecord> onSuccess, Action<BackendError> onError) =>
        Send("GetPlayerRecord", HttpMethod.Get, Routes.Player, null, onSuccess, onError);

    public void GetCatalog(Action<CatalogResponse> onSuccess, Action<BackendError> onError) =>
        Send("GetCatalog", HttpMethod.Get, Routes.Catalog, null, onSuccess, onError);

    public void GetInventory(Action<InventoryResponse> onSuccess, Action<BackendError> onError) =>
        Send("GetInventory", HttpMethod.Get, Routes.Inventory, null, onSuccess, onError);

    public void PurchaseItem(PurchaseRequest request, Action<PurchaseResponse> onSuccess, Action<BackendError> onError) =>
        Send("PurchaseItem", HttpMethod.Post, Routes.Purchase, request, onSuccess, onError);

    public void ValidateReceipt(ReceiptValidationRequest request, Action<ReceiptValidationResponse> onSuccess, Action<BackendError> onError) =>
        Send("ValidateReceipt", HttpMethod.Post, Routes.ValidateReceipt, request, onSuccess, onError);

    public void WritePlayerEvent(PlayerEventRequest request, Action onSuccess, Action<BackendError> onError) =>
        Send<JsonNode>("WritePlayerEvent", HttpMethod.Post, Routes.Events, request, _ => onSuccess(), onError);

    /// <summary>
    /// Runs a server function: its name, its parameter object (an anonymous object, a plain record, a
    /// <see cref="JsonObject"/>, or null for none) and whether the back-end records the call as a player event.
    /// </summary>
    public void ExecuteFunction(string name, object? parameters, bool recordEvent, Action<JsonNode?> onSuccess, Action<BackendError> onError)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var parameterObject = parameters switch
        {
            null => null,
            JsonObject json => json,
            _ => JsonSerializer.SerializeToNode(parameters, ServerResult.RecordOptions) as JsonObject
                ?? throw new ArgumentException("The parameters of a server function must form a JSON object.", nameof(parameters)),
        };
        Send<FunctionResponse>("ExecuteFunction " + name, HttpMethod.Post, Routes.Function(name), new FunctionRequest(parameterObject, recordEvent), r => onSuccess(r.Result), onError);
    }

    public void Dispose() => http.Dispose();

    private Action<LoginResult> Remember(Action<LoginResult> onSuccess) => login =>
    {
        sessionTicket = login.SessionTicket;
        PlayerId = login.PlayerId;
        onSuccess(login);
    };

    private void Send<T>(string operation, HttpMethod method, string route, object? body, Action<T> onSuccess, Action<BackendError> onError)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        var request = new HttpRequestMessage(method, route.TrimStart('/'));
        if (body is not null)
        {
            request.Content = JsonContent.Create(body, body.GetType(), options: WireJson.Options);
        }

        if (sessionTicket is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", sessionTicket);
        }

        _ = RunAsync(operation, request, onSuccess, onError);
    }

    private async Task RunAsync<T>(string operation, HttpRequestMessage request, Action<T> onSuccess, Action<BackendError> onError)
    {
        using (request)
        {
            BackendError error;
            try
            {
                using var response = await http.SendAsync(request).ConfigureAwait(false);
                var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                {
                    var value = JsonSerializer.Deserialize<T>(text, WireJson.Options);
                    if (value is not null)
                    {
                        mainThread.Post(() => onSuccess(value));
                        return;
                    }

                    error = new BackendError(operation, (int)response.StatusCode, "UnreadableAnswer", ErrorCodes.UnreadableAnswer, "The server answered nothing.");
                }
                else
                {
                    error = ReadError(operation, (int)response.StatusCode, text);
                }
            }
            catch (TaskCanceledException)
            {
                error = new BackendError(operation, 0, "Timeout", ErrorCodes.Timeout, $"The server did not answer within {http.Timeout.TotalSeconds:0} s.");
            }
            catch (HttpRequestException ex)
            {
                error = new BackendError(operation, 0, "ConnectionFailed", ErrorCodes.ConnectionFailed, "The server could not be reached: " + ex.Message);
            }
            catch (JsonException ex)
            {
                error = new BackendError(operation, 0, "UnreadableAnswer", ErrorCodes.UnreadableAnswer, "The answer could not be read: " + ex.Message);
            }

            mainThread.Post(() => onError(error));
        }
    }

    private static BackendError ReadError(string operation, int status, string text)
    {
        try
        {
            var error = JsonSerializer.Deserialize<ErrorResponse>(text, WireJson.Options);
            if (error is not null)
            {
                return new BackendError(operation, status, error.Error, error.ErrorCode, error.ErrorMessage);
            }
        }
        catch (JsonException)
        {
            // Not our error shape (a proxy's page, say): report the status alone.
        }

        return new BackendError(operation, status, "HttpError", ErrorCodes.InternalError, $"The server answered HTTP {status}.");
    }
}
