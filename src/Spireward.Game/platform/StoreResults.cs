namespace Spireward.Game.Platform;

/// <summary>The game's answer to a completed purchase: dealt with, or to be offered again until confirmed.</summary>
public enum PurchaseProcessingResult
{
    Complete,
    Pending,
}

/// <summary>Why the store could not start.</summary>
public enum InitializationFailureReason
{
    /// <summary>Purchasing is switched off or cannot work here (no store account, no signing key).</summary>
    PurchasingUnavailable,

    /// <summary>None of the products asked about is on sale.</summary>
    NoProductsAvailable,

    /// <summary>The store does not know this game.</summary>
    AppNotKnown,
}

/// <summary>Why a purchase did not complete.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}
