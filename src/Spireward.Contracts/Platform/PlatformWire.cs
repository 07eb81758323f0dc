namespace Spireward.Contracts;

/// <summary>The platform service's routes (the store's and the ad network's servers), shared by the service and its clients.</summary>
public static class PlatformRoutes
{
    public const string Keys = "/v1/keys";
    public const string Ads = "/v1/ads";
    public const string StoreProducts = "/v1/store/products";
    public const string StorePurchases = "/v1/store/purchases";
    public const string StoreVoided = "/v1/store/voided";
    public const string Health = "/healthz";

    public static string AdShown(string adId) => Ads + "/" + Uri.EscapeDataString(adId) + "/shown";

    public static string AdReward(string adId) => Ads + "/" + Uri.EscapeDataString(adId) + "/reward";

    public static string AdClosed(string adId) => Ads + "/" + Uri.EscapeDataString(adId) + "/closed";

    public static string Unfinished(string playerId) => StorePurchases + "?playerId=" + Uri.EscapeDataString(playerId);

    public static string Consume(string transactionId) => StorePurchases + "/" + Uri.EscapeDataString(transactionId) + "/consume";

    public static string Refund(string transactionId) => StorePurchases + "/" + Uri.EscapeDataString(transactionId) + "/refund";

    public static string Voided(long sinceUnixMs) => StoreVoided + "?since=" + sinceUnixMs.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A request for an advertisement to load, for the player who will watch it.</summary>
public sealed record AdLoadRequest(string PlayerId, string AdUnitId);

/// <summary>A filled request: the advertisement's id and how long it runs before it pays.</summary>
public sealed record AdLoaded(string AdId, double Seconds);

/// <summary>Names the viewer and the ad place of a view being shown, rewarded or closed.</summary>
public sealed record AdViewRequest(string PlayerId, string AdPlace);

/// <summary>The signed one-time reward token of a view that ran its full length.</summary>
public sealed record AdRewardAnswer(string Token);

/// <summary>One product the store sells, at its price in hundredths of the store's currency.</summary>
public sealed record StoreListingEntry(string ProductId, string Title, string Description, uint PriceInHundredths);

public sealed record StoreProductsAnswer(string Currency, IReadOnlyList<StoreListingEntry> Products);

/// <summary>The player confirmed a purchase in the store's dialog: the store charges (or declines) it.</summary>
public sealed record StorePurchaseRequest(string PlayerId, string ProductId);

/// <summary>A receipt as the store hands it out: the purchase data (a <see cref="StoreReceipt"/> as JSON text) and its signature.</summary>
public sealed record SignedReceipt(string ReceiptJson, string Signature);

/// <summary>The player's purchases the game has not yet reported consumed, oldest first.</summary>
public sealed record StorePurchasesAnswer(IReadOnlyList<SignedReceipt> Purchases);

public sealed record StoreConsumeRequest(string PlayerId);

/// <summary>Why a purchase is refunded (for the store's records).</summary>
public sealed record StoreRefundRequest(string Reason);

/// <summary>The voided purchases since a time: <see cref="VoidedPurchases"/> as JSON text, signed like a receipt.</summary>
public sealed record SignedVoidedList(string BodyJson, string Signature);

public sealed record VoidedPurchases(long IssuedAt, long Since, IReadOnlyList<VoidedPurchase> Purchases);

/// <summary>A purchase the store refunded: which transaction, whose, when (Unix milliseconds) and why.</summary>
public sealed record VoidedPurchase(string TransactionId, string ProductId, string PlayerId, long VoidedAt, string Reason);

/// <summary>The service's public keys by id: what a back-end verifies its receipts, tokens and lists with.</summary>
public sealed record PlatformKeySet(IReadOnlyList<PlatformPublicKey> Keys);

public sealed record PlatformPublicKey(string KeyId, string PublicKeyPem);
