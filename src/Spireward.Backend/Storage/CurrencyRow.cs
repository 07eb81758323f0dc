namespace Spireward.Backend.Storage;

/// <summary>A stored balance; <see cref="RechargeFrom"/> is when the current recharge step started, if one runs.</summary>
public sealed record CurrencyRow(string Code, long Amount, long? RechargeFrom);
