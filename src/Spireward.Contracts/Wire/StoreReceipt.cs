namespace Spireward.Contracts;

/// <summary>
/// The purchase data the store's server signs (the receipt's JSON text): one transaction of one product at a
/// price in hundredths of the currency, bought by one player (the back-end grants it to that player only).
/// </summary>
public sealed record StoreReceipt(string TransactionId, string ProductId, string CurrencyCode, uint PriceInHundredths, DateTimeOffset PurchaseTime, string? PlayerId = null);
