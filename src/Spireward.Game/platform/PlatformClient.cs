/*
 * Turns each platform-service operation into a typed HTTP exchange whose failure comes back as a
 * BackendError beside the value. The public calls pick a verb, a route and a body; SendAsync
 * decides which bearer token goes along and whether a second attempt follows, AttemptAsync
 * performs one exchange and translates its outcome, and TryRead parses the text. The cached token
 * is the one field reassigned after construction, and overlapping calls share it. WarmUpAsync
 * bypasses this path and uses only the connection.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Spireward.Contracts;

namespace Spireward.Game.Platform;

/// <summary>
/// The game's client of the platform service (the store's and the ad network's servers): small JSON calls over
/// HTTP. It holds no key and no secret: the service signs, and the game only carries what it signed to the back-end.
/// The service knows the player from the back-end's player token, fetched through <c>playerToken</c> when first
/// needed and again, once per call, when the service finds it expired or for another player (a new sign-in).
/// Every call answers its value or the service's error, never throws, and may finish on any thread.
/// </summary>
public sealed class PlatformClient : IDisposable
{
    private readonly HttpClient http;
    /// <summary>
    /// Null means the client works without a player: no bearer is sent and token errors go back to
    /// the caller as they came.
    /// </summary>
    private readonly Func<Task<(string? Token, BackendError? Error)>>? playerToken;
    /// <summary>
    /// Null until the first fetch, then replaced but not cleared. Continuations may run on
    /// different threads, hence the Volatile reads and writes.
    /// </summary>
    private string? token;

    public PlatformClient(Uri baseUrl, Func<Task<(string? Token, BackendError? Error)>>? playerToken, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        this.playerToken = playerToken;
        // HttpClient takes ownership of a handler given here, so disposing this client disposes
        // the handler too.
        http = handler is null ? new HttpClient() : new HttpClient(handler);
        http.BaseAddress = baseUrl;
        // Must be set before the first request, as HttpClient refuses changes afterwards. The
        // limit covers one attempt, not one call: at the default, a call that is retried may spend
        // up to 15 s twice, plus the token fetches.
        http.Timeout = timeout ?? TimeSpan.FromSeconds(15);
    }

    public Uri BaseUrl => http.BaseAddress!;

    public Task<(AdLoaded? Value, BackendError? Error)> LoadAdAsync(AdLoadRequest request) =>
        SendAsync<AdLoaded>("LoadAd", HttpMethod.Post, PlatformRoutes.Ads, request);

    public Task<(JsonElement Value, BackendError? Error)> AdShownAsync(string adId, AdViewRequest request) =>
        SendAsync<JsonElement>("AdShown", HttpMethod.Post, PlatformRoutes.AdShown(adId), request);

    public Task<(AdRewardAnswer? Value, BackendError? Error)> AdRewardAsync(string adId, AdViewRequest request) =>
        SendAsync<AdRewardAnswer>("AdReward", HttpMethod.Post, PlatformRoutes.AdReward(adId), request);

    public Task<(JsonElement Value, BackendError? Error)> AdClosedAsync(string adId, AdViewRequest request) =>
        SendAsync<JsonElement>("AdClosed", HttpMethod.Post, PlatformRoutes.AdClosed(adId), request);

    public Task<(StoreProductsAnswer? Value, BackendError? Error)> ProductsAsync() =>
        SendAsync<StoreProductsAnswer>("StoreProducts", HttpMethod.Get, PlatformRoutes.StoreProducts, null);

    public Task<(SignedReceipt? Value, BackendError? Error)> PurchaseAsync(StorePurchaseRequest request) =>
        SendAsync<SignedReceipt>("StorePurchase", HttpMethod.Post, PlatformRoutes.StorePurchases, request);

    public Task<(StorePurchasesAnswer? Value, BackendError? Error)> UnfinishedAsync(string playerId) =>
        SendAsync<StorePurchasesAnswer>("StoreUnfinished", HttpMethod.Get, PlatformRoutes.Unfinished(playerId), null);

    public Task<(JsonElement Value, BackendError? Error)> ConsumeAsync(string transactionId, StoreConsumeRequest request) =>
        SendAsync<JsonElement>("StoreConsume", HttpMethod.Post, PlatformRoutes.Consume(transactionId), request);

    public void Dispose() => http.Dispose();

    /// <summary>Opens a connection to the service (kept for the next call) by asking its health; answers once done, whatever it answered.</summary>
    public async Task WarmUpAsync()
    {
        try
        {
            // Sent directly rather than through SendAsync, so warming up neither waits for a
            // player token nor fetches one.
            using var response = await http.GetAsync(PlatformRoutes.Health.TrimStart('/')).ConfigureAwait(false);
            _ = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException)
        {
            // The calls that matter report the service's state themselves.
        }
    }

    private async Task<(T? Value, BackendError? Error)> SendAsync<T>(string operation, HttpMethod method, string route, object? body)
    {
        string? held = Volatile.Read(ref token);
        // The product list does not wait for a sign-in, though it still carries a token that is
        // already held.
        if (held is null && playerToken is not null && route != PlatformRoutes.StoreProducts)
        {
            (held, var failure) = await FreshTokenAsync(operation).ConfigureAwait(false);
            if (failure is not null)
            {
                return (default, failure);
            }
        }

        var answer = await AttemptAsync<T>(operation, method, route, body, held).ConfigureAwait(false);
        // Only these three refusals cause a second attempt, with a newly fetched token. A timeout
        // or lost connection is returned at once, because the service may already have acted on
        // the request. The second answer is final, even if it is another token error.
        if (playerToken is not null && answer.Error?.ErrorCode is ErrorCodes.PlayerTokenExpired or ErrorCodes.PlayerTokenOtherPlayer or ErrorCodes.PlayerTokenMissing)
        {
            (held, var failure) = await FreshTokenAsync(operation).ConfigureAwait(false);
            return failure is not null ? (default, failure) : await AttemptAsync<T>(operation, method, route, body, held).ConfigureAwait(false);
        }

        return answer;
    }

    private async Task<(string? Token, BackendError? Error)> FreshTokenAsync(string operation)
    {
        // Both callers check that playerToken is not null first.
        var (fresh, error) = await playerToken!().ConfigureAwait(false);
        if (fresh is null)
        {
            return (null, error ?? new BackendError(operation, 0, "PlayerTokenMissing", ErrorCodes.PlayerTokenMissing, "The back-end gave no player token."));
        }

        // Overlapping calls may each fetch; the last write stays cached, while each call goes on
        // with the token it fetched itself.
        Volatile.Write(ref token, fresh);
        return (fresh, null);
    }

    private async Task<(T? Value, BackendError? Error)> AttemptAsync<T>(string operation, HttpMethod method, string route, object? body, string? bearer)
    {
        try
        {
            // Built anew for each attempt, since HttpClient will not send the same message twice.
            // The leading slash is trimmed so that the route extends the base address: under a
            // base path "/svc/", "/x" would resolve to "/x", but "x" gives "/svc/x".
            using var request = new HttpRequestMessage(method, route.TrimStart('/'));
            if (body is not null)
            {
                request.Content = JsonContent.Create(body, body.GetType(), options: WireJson.Options);
            }

            if (bearer is not null)
            {
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bearer);
            }

            using var response = await http.SendAsync(request).ConfigureAwait(false);
            string text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                // A readable error body keeps the service's own code, which SendAsync needs to
                // recognise a token refusal. Otherwise, say for a 502 with an HTML page, the error
                // carries status 502 and InternalError.
                var error = TryRead<ErrorResponse>(text);
                return (default, error is null
                    ? new BackendError(operation, (int)response.StatusCode, "HttpError", ErrorCodes.InternalError, $"The platform service answered HTTP {(int)response.StatusCode}.")
                    : new BackendError(operation, (int)response.StatusCode, error.Error, error.ErrorCode, error.ErrorMessage));
            }

            // For the record answers, malformed JSON and a literal null both read as null and
            // become UnreadableAnswer, with the successful HTTP status kept.
            return TryRead<T>(text) is { } value
                ? (value, null)
                : (default, new BackendError(operation, (int)response.StatusCode, "UnreadableAnswer", ErrorCodes.UnreadableAnswer, "The platform service's answer could not be read."));
        }
        catch (OperationCanceledException)
        {
            // No cancellation token is passed in, so HttpClient's own timeout surfaces here as a
            // cancellation. Status 0 marks an error without an HTTP answer.
            return (default, new BackendError(operation, 0, "Timeout", ErrorCodes.Timeout, $"The platform service did not answer within {http.Timeout.TotalSeconds:0} s."));
        }
        catch (HttpRequestException ex)
        {
            return (default, new BackendError(operation, 0, "ConnectionFailed", ErrorCodes.ConnectionFailed, "The platform service could not be reached: " + ex.Message));
        }
    }

    private static T? TryRead<T>(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, WireJson.Options);
        }
        catch (JsonException)
        {
            return default;
        }
    }
}
