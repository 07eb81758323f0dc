namespace Spireward.Contracts;

/// <summary>A store receipt to validate: the signed purchase data, its signature and the price paid in hundredths.</summary>
public sealed record ReceiptValidationRequest(string ReceiptJson, string Signature, string CurrencyCode, uint PurchasePrice);
