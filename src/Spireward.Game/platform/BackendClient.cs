using System.Net.Http.Headers;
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

    /// <summary>
    /// True while a call is waiting to be sent again because the server could not be reached or could not reach its
    /// database: the game shows that it is reconnecting, not that the call failed.
    /// </summary>
    public bool IsReconnecting => Volatile.Read(ref reconnecting) > 0;

    private int reconnecting;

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

    /// <summary>
    /// Ends this session's ticket on the server and forgets it here (also when the server no longer knew it); the
    /// game account's key is kept, so signing in again brings back the same player.
    /// </summary>
    public void SignOut(Action onSuccess, Action<BackendError> onError)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        var ticket = sessionTicket;
        void Forget()
        {
            if (sessionTicket == ticket)
            {
                sessionTicket = null;
                PlayerId = null;
            }

            onSuccess();
        }

        Send<JsonNode>("SignOut", HttpMethod.Post, Routes.SignOut, null, _ => Forget(), error =>
        {
            if (error.ErrorCode is ErrorCodes.NotAuthenticated or ErrorCodes.SessionExpired)
            {
                Forget();
            }
            else
            {
                onError(error);
            }
        });
    }

    public void LinkGameCenter(GameCenterLinkRequest request, Action onSuccess, Action<BackendError> onError) =>
        Send<JsonNode>("LinkGameCenter", HttpMethod.Post, Routes.LinkGameCenter, request, _ => onSuccess(), onError);

    public void GetPlayerRecord(Action<PlayerRecord> onSuccess, Action<BackendError> onError) =>
        Send("GetPlayerRecord", HttpMethod.Get, Routes.Player, null, onSuccess, onError);

    public void GetCatalog(Action<CatalogResponse> onSuccess, Action<BackendError> onError) =>
        Send("GetCatalog", HttpMethod.Get, Routes.Catalog, null, onSuccess, onError);

    public void GetInventory(Action<InventoryResponse> onSuccess, Action<BackendError> onError) =>
        Send("GetInventory", HttpMethod.Get, Routes.Inventory, null, onSuccess, onError);

    public void PurchaseItem(PurchaseRequest request, Action<PurchaseResponse> onSuccess, Action<BackendError> onError) =>
        Send("PurchaseItem", HttpMethod.Post, Routes.Purchase, request, onSuccess, onError, retried: true);

    public void ValidateReceipt(ReceiptValidationRequest request, Action<ReceiptValidationResponse> onSuccess, Action<BackendError> onError) =>
        Send("ValidateReceipt", HttpMethod.Post, Routes.ValidateReceipt, request, onSuccess, onError, retried: true);

    public void WritePlayerEvent(PlayerEventRequest request, Action onSuccess, Action<BackendError> onError) =>
        Send<JsonNode>("WritePlayerEvent", HttpMethod.Post, Routes.Events, request, _ => onSuccess(), onError);

    /// <summary>
    /// Runs a server function: its name, its parameter object (an anonymous object, a plain record, a
    /// <see cref="JsonObject"/>, or null for none) and whether the back-end records the call as a player event.
    /// A write sent again later (a kept report) passes its own <paramref name="idempotencyKey"/>, so the server answers it once.
    /// </summary>
    public void ExecuteFunction(string name, object? parameters, bool recordEvent, Action<JsonNode?> onSuccess, Action<BackendError> onError, string? idempotencyKey = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var parameterObject = parameters switch
        {
            null => null,
            JsonObject json => json,
            _ => JsonSerializer.SerializeToNode(parameters, ServerResult.RecordOptions) as JsonObject
                ?? throw new ArgumentException("The parameters of a server function must form a JSON object.", nameof(parameters)),
        };
        Send<FunctionResponse>("ExecuteFunction " + name, HttpMethod.Post, Routes.Function(name), new FunctionRequest(parameterObject, recordEvent), r => onSuccess(r.Result), onError, retried: true, idempotencyKey);
    }

    /// <summary>
    /// A player token for the platform service, for the player signed in now; an error when nobody is. Answers on
    /// whichever thread the call ends, as the platform client's calls do.
    /// </summary>
    public async Task<(string? Token, BackendError? Error)> PlatformTokenAsync()
    {
        var call = new Call("PlatformToken", HttpMethod.Post, Routes.PlatformToken.TrimStart('/'), sessionTicket, null);
        if (call.Ticket is null)
        {
            return (null, new BackendError(call.Operation, 0, "NotAuthenticated", ErrorCodes.NotAuthenticated, "Sign in first."));
        }

        var (value, error, _) = await AttemptAsync<PlatformTokenResponse>(call, null).ConfigureAwait(false);
        return (value?.PlatformToken, error);
    }

    public void Dispose() => http.Dispose();

    /// <summary>
    /// Builds the readers and writers of the sign-in's and the profile's calls and answers now (a start-up worker
    /// does it while the servers start), so the first calls do not pay for looking their members up.
    /// </summary>
    public static void PrepareContracts() =>
        WireJson.Prepare(typeof(PlatformCodeRequest), typeof(PlatformCodeResponse), typeof(PlatformLoginRequest), typeof(DeviceLoginRequest), typeof(LoginResult), typeof(PlayerRecord), typeof(CatalogResponse), typeof(FunctionRequest), typeof(FunctionResponse), typeof(ErrorResponse));

    /// <summary>
    /// Opens one connection to the server (kept for the next call) by asking its health, so the first real call finds
    /// the HTTP code on both sides ready. Answers once done; a server that cannot be reached only means the real call
    /// will say so.
    /// </summary>
    public async Task WarmUpAsync()
    {
        try
        {
            using var response = await http.GetAsync(Routes.Health.TrimStart('/')).ConfigureAwait(false);
            _ = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException)
        {
            // Nothing to get ready: the sign-in reports the server's state itself.
        }
    }

    private Action<LoginResult> Remember(Action<LoginResult> onSuccess) => login =>
    {
        sessionTicket = login.SessionTicket;
        PlayerId = login.PlayerId;
        onSuccess(login);
    };

    /// <summary>
    /// Sends one call. A <paramref name="retried"/> call is a write the server answers once per idempotency
    /// key: when no answer arrives (a timeout, a dropped connection, a busy proxy), or the server answers that its
    /// database cannot be reached, it is sent again with the same key, so a write that did commit is answered as it
    /// was the first time instead of being repeated.
    /// </summary>
    private void Send<T>(string operation, HttpMethod method, string route, object? body, Action<T> onSuccess, Action<BackendError> onError, bool retried = false, string? idempotencyKey = null)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        var call = new Call(operation, method, route.TrimStart('/'), sessionTicket, retried ? idempotencyKey ?? Guid.NewGuid().ToString("N") : null);
        _ = RunAsync(call, body, onSuccess, onError);
    }

    /// <summary>Ends in exactly one callback, whatever fails on the way.</summary>
    private async Task RunAsync<T>(Call call, object? body, Action<T> onSuccess, Action<BackendError> onError)
    {
        BackendError error;
        bool waiting = false;
        try
        {
            // Serialised once, before anything is sent, so every attempt carries the same bytes.
            byte[]? content = body is null ? null : JsonSerializer.SerializeToUtf8Bytes(body, body.GetType(), WireJson.Options);
            for (int retry = 0; ; retry++)
            {
                var (value, failure, retryAfter) = await AttemptAsync<T>(call, content).ConfigureAwait(false);
                if (failure is null)
                {
                    // No longer reconnecting by the time the answer is handled.
                    if (waiting)
                    {
                        waiting = false;
                        Interlocked.Decrement(ref reconnecting);
                    }

                    mainThread.Post(() => onSuccess(value!));
                    return;
                }

                error = failure;
                if (call.IdempotencyKey is null || RetryDelay(failure, retry, retryAfter) is not { } delay)
                {
                    break;
                }

                if (!waiting)
                {
                    waiting = true;
                    Interlocked.Increment(ref reconnecting);
                }

                await Task.Delay(delay).ConfigureAwait(false);
            }
        }
        catch (Exception ex)
        {
            error = new BackendError(call.Operation, 0, "ClientFailure", ErrorCodes.ClientFailure, "The call failed in the client: " + ex.Message);
        }
        finally
        {
            if (waiting)
            {
                Interlocked.Decrement(ref reconnecting);
            }
        }

        mainThread.Post(() => onError(error));
    }

    /// <summary>Waits before the first, second… repeat of a call that got no answer.</summary>
    private static readonly TimeSpan[] AnswerlessDelays = [TimeSpan.FromMilliseconds(250), TimeSpan.FromSeconds(1)];

    /// <summary>Waits before each repeat of a call whose server could not reach its database: a restart or a fail-over takes seconds.</summary>
    private static readonly TimeSpan[] UnavailableDelays = [TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(4), TimeSpan.FromSeconds(8)];

    private static readonly TimeSpan LongestWait = TimeSpan.FromSeconds(30);

    /// <summary>
    /// How long to wait before sending a keyed write again, or null to report the failure. No answer came, or a proxy
    /// answered for a server it could not reach (a 502–504 without our error shape): the write may or may not have
    /// happened. The server's own 503 says the same of its database and how long to wait (Retry-After). Any other
    /// refusal in our shape is the server's answer.
    /// </summary>
    private static TimeSpan? RetryDelay(BackendError error, int retry, TimeSpan? retryAfter)
    {
        if (error.ErrorCode == ErrorCodes.ServiceUnavailable)
        {
            return retry < UnavailableDelays.Length ? Max(UnavailableDelays[retry], retryAfter ?? TimeSpan.Zero) : null;
        }

        bool answerless = error.ErrorCode is ErrorCodes.Timeout or ErrorCodes.ConnectionFailed || (error.HttpStatus is 502 or 503 or 504 && error.Error == ProxyError);
        return answerless && retry < AnswerlessDelays.Length ? AnswerlessDelays[retry] : null;
    }

    private static TimeSpan Max(TimeSpan scheduled, TimeSpan asked) => asked > scheduled ? (asked < LongestWait ? asked : LongestWait) : scheduled;

    private const string ProxyError = "HttpError";

    private async Task<(T? Value, BackendError? Error, TimeSpan? RetryAfter)> AttemptAsync<T>(Call call, byte[]? content)
    {
        using var request = new HttpRequestMessage(call.Method, call.Route);
        if (content is not null)
        {
            request.Content = new ByteArrayContent(content);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        }

        if (call.Ticket is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", call.Ticket);
        }

        if (call.IdempotencyKey is not null)
        {
            request.Headers.Add(Routes.IdempotencyKeyHeader, call.IdempotencyKey);
        }

        try
        {
            using var response = await http.SendAsync(request).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return (default, ReadError(call.Operation, (int)response.StatusCode, text), response.Headers.RetryAfter?.Delta);
            }

            var value = JsonSerializer.Deserialize<T>(text, WireJson.Options);
            return value is null
                ? (default, new BackendError(call.Operation, (int)response.StatusCode, "UnreadableAnswer", ErrorCodes.UnreadableAnswer, "The server answered nothing."), null)
                : (value, null, null);
        }
        catch (OperationCanceledException)
        {
            return (default, new BackendError(call.Operation, 0, "Timeout", ErrorCodes.Timeout, $"The server did not answer within {http.Timeout.TotalSeconds:0} s."), null);
        }
        catch (HttpRequestException ex)
        {
            return (default, new BackendError(call.Operation, 0, "ConnectionFailed", ErrorCodes.ConnectionFailed, "The server could not be reached: " + ex.Message), null);
        }
        catch (JsonException ex)
        {
            return (default, new BackendError(call.Operation, 0, "UnreadableAnswer", ErrorCodes.UnreadableAnswer, "The answer could not be read: " + ex.Message), null);
        }
    }

    /// <summary>What one call sends; the ticket is taken when the call is made, so a later login does not change it.</summary>
    private sealed record Call(string Operation, HttpMethod Method, string Route, string? Ticket, string? IdempotencyKey);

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

        return new BackendError(operation, status, ProxyError, ErrorCodes.InternalError, $"The server answered HTTP {status}.");
    }
}
