using System.Text.Json;
using System.Text.Json.Serialization;
using Spireward.Game.Platform;

namespace Spireward.Game.Monetisation;

/// <summary>
/// A store receipt as the store hands it over: the store's name, its transaction id and its payload, a JSON text
/// of its own that is read again as <see cref="PayloadData"/>.
/// </summary>
public sealed class GooglePurchase
{
    public string Store = "";

    public string TransactionID = "";

    public string Payload = "";

    [JsonIgnore]
    public PayloadData? PayloadData;

    /// <summary>The receipt and its payload, or null for a text that is not such a receipt.</summary>
    public static GooglePurchase? Read(string receipt)
    {
        try
        {
            var purchase = ServerResult.ParseText<GooglePurchase>(receipt);
            if (purchase is null || string.IsNullOrEmpty(purchase.Payload))
            {
                return null;
            }

            purchase.PayloadData = ServerResult.ParseText<PayloadData>(purchase.Payload);
            return purchase.PayloadData is { json.Length: > 0, signature.Length: > 0 } ? purchase : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>A receipt's payload: the store's signed purchase data, sent unchanged for validation, and its signature.</summary>
public sealed class PayloadData
{
    public string json = "";

    public string signature = "";
}
