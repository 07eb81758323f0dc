using System.Net.Http.Headers;
using System.Text.Json;
using Spireward.Backend.Hosting;
using Spireward.Contracts;

namespace Spireward.Backend.Core;

/// <summary>
/// The server's side of the store: it asks the platform service to refund a purchase it refused, and reads the
/// signed list of refunded purchases, which it trusts only when a trusted platform key signed it.
/// </summary>
public sealed class PlatformStoreClient(BackendSettings settings, PlatformPublicKeys keys)
{
    private readonly HttpClient? http = settings.Platform.Url is { Length: > 0 } url
        ? new HttpClient { BaseAddress = new Uri(url.EndsWith('/') ? url : url + "/"), Timeout = TimeSpan.FromSeconds(10) }
        : null;

    public bool IsConfigured => http is not null;

    /// <summary>Asks the store to refund a purchase; false when the store cannot be asked (no address, no token) or refused.</summary>
    public async Task<bool> RefundAsync(string transactionId, string reason, CancellationToken cancellationToken)
    {
        if (http is null || string.IsNullOrEmpty(settings.Platform.RefundToken))
        {
            return false;
        }

        using var request = new HttpRequestMessage(HttpMethod.Post, PlatformRoutes.Refund(transactionId).TrimStart('/'))
        {
            Content = JsonContent.Create(new StoreRefundRequest(reason), options: WireJson.Options),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", settings.Platform.RefundToken);
        using var response = await http.SendAsync(request, cancellationToken);
        return response.IsSuccessStatusCode;
    }

    /// <summary>The purchases the store voided since a time, checked against the trusted keys.</summary>
    public async Task<VoidedPurchases> VoidedAsync(long sinceUnixMs, CancellationToken cancellationToken)
    {
        if (http is null)
        {
            throw new InvalidOperationException("Platform:Url is not set, so the refunded purchases cannot be read.");
        }

        var list = await http.GetFromJsonAsync<SignedVoidedList>(PlatformRoutes.Voided(sinceUnixMs).TrimStart('/'), WireJson.Options, cancellationToken)
            ?? throw new InvalidDataException("The platform service answered no list.");
        if (!PlatformSignature.Verify(keys.Find, list.Signature, list.BodyJson))
        {
            throw new InvalidDataException("The list of refunded purchases is not signed by a trusted platform key.");
        }

        return JsonSerializer.Deserialize<VoidedPurchases>(list.BodyJson, WireJson.Options) ?? throw new InvalidDataException("The list of refunded purchases is empty.");
    }
}
