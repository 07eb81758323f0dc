namespace Spireward.Contracts;

/// <summary>
/// The purchase data the simulated store signs (the receipt's JSON text): one transaction of one product
/// at a price in hundredths of the currency.
/// </summary>
public sealed record StoreReceipt(string TransactionId, string ProductId, string CurrencyCode, uint PriceInHundredths, DateTimeOffset PurchaseTime);
