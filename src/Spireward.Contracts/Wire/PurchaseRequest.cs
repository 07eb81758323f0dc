namespace Spireward.Contracts;

/// <summary>Buy one catalog item; the price must be the catalog's own price in that currency.</summary>
public sealed record PurchaseRequest(string ItemId, uint Price, string Currency);
