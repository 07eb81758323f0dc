namespace Spireward.Contracts;

/// <summary>Stable error numbers of the back-end. Clients branch on these, never on the message.</summary>
public static class ErrorCodes
{
    public const int InternalError = 1000;
    public const int InvalidRequest = 1001;
    public const int BodyTooLarge = 1002;
    public const int NotAuthenticated = 1003;
    public const int SessionExpired = 1004;
    public const int TooManyRequests = 1005;
    public const int AccountNotFound = 1006;
    public const int InvalidAuthCode = 1007;
    public const int IdempotencyKeyReused = 1008;

    /// <summary>The server cannot reach its database just now (HTTP 503 with Retry-After); a write may or may not have happened, so retry it with the same idempotency key.</summary>
    public const int ServiceUnavailable = 1009;
    public const int InvalidIdentity = 1010;
    public const int AccountAlreadyLinked = 1011;
    public const int LinkedAccountAlreadyClaimed = 1012;
    public const int ItemNotFound = 1020;
    public const int WrongPrice = 1021;
    public const int InsufficientFunds = 1022;
    public const int NotForSale = 1023;
    public const int ReceiptInvalid = 1030;
    public const int ReceiptAlreadyUsed = 1031;
    public const int ReceiptMismatch = 1032;
    public const int StoreNotConfigured = 1033;
    public const int UnknownFunction = 1040;
    public const int InvalidParameters = 1041;
    public const int FunctionRefused = 1042;
    public const int NotFound = 1050;
    public const int MethodNotAllowed = 1051;

    // Advertisement rewards: the token a paid-for-by-ad function carries.
    public const int AdRewardMissing = 1060;
    public const int AdRewardForged = 1061;
    public const int AdRewardExpired = 1062;
    public const int AdRewardWrongPlayer = 1063;
    public const int AdRewardWrongPlace = 1064;
    public const int AdRewardAlreadyUsed = 1065;
    public const int AdRewardsNotConfigured = 1066;

    /// <summary>The item, instance or container named is not the player's.</summary>
    public const int NotOwned = 1070;

    /// <summary>Already at its highest level (its rarity's, the player's or the perk's), or a cape, which has no levels.</summary>
    public const int MaxLevelReached = 1071;

    /// <summary>The three instances cannot be fused: not three different copies of one item at one rarity, or Legendary.</summary>
    public const int CannotFuse = 1072;

    /// <summary>A wait measured by the server's clock is not over: a free chest, the time reward, the daily reset.</summary>
    public const int NotReady = 1073;

    /// <summary>That daily pack has been taken already today (UTC).</summary>
    public const int AlreadyTaken = 1074;

    /// <summary>No validated store receipt for that product is waiting to be used.</summary>
    public const int NoReceipt = 1075;

    /// <summary>The item named is of the wrong kind for this function (not a chest, pack, container, hero or perk).</summary>
    public const int WrongItemKind = 1076;

    /// <summary>A store purchase that a server-side rule refuses (a daily pack taken today, a chapter pack not open); the store refunds it.</summary>
    public const int PurchaseRefused = 1077;

    /// <summary>The player has no starting profile yet: every server function but "setNewUserData" waits for it.</summary>
    public const int PlayerNotSetUp = 1078;

    /// <summary>The server replayed the run's recording and it does not agree with the report (or with its own checkpoints): nothing is credited.</summary>
    public const int RunNotReplayed = 1080;

    /// <summary>The run's recording is larger than the server accepts ("Verifier:MaxRecordingBytes").</summary>
    public const int RecordingTooLarge = 1081;

    /// <summary>The run can only be credited by its replay, and its report carries no recording of the build that started it.</summary>
    public const int RecordingRequired = 1082;

    /// <summary>Reported by the client when the server could not be reached.</summary>
    public const int ConnectionFailed = 1100;

    /// <summary>Reported by the client when the server did not answer in time.</summary>
    public const int Timeout = 1101;

    /// <summary>Reported by the client when an answer could not be read.</summary>
    public const int UnreadableAnswer = 1102;

    /// <summary>Reported by the client when the call failed inside the client itself.</summary>
    public const int ClientFailure = 1103;

    // The platform service (the store's and the ad network's servers).

    /// <summary>The ad network had no advertisement for this request.</summary>
    public const int NoFill = 2001;

    /// <summary>No such advertisement: never loaded, or too old.</summary>
    public const int AdUnknown = 2002;

    /// <summary>The advertisement was loaded for another player.</summary>
    public const int AdOtherPlayer = 2003;

    /// <summary>The advertisement has been shown already.</summary>
    public const int AdAlreadyShown = 2004;

    /// <summary>A reward asked for an advertisement that was never shown.</summary>
    public const int AdNotShown = 2005;

    /// <summary>The advertisement has not run its full length yet, by the service's clock.</summary>
    public const int AdViewNotFinished = 2006;

    /// <summary>The advertisement's reward has been given already.</summary>
    public const int AdAlreadyRewarded = 2007;

    /// <summary>The advertisement was closed before it ran its full length.</summary>
    public const int AdClosedEarly = 2008;

    /// <summary>The reward is asked for another ad place than the one the advertisement was shown at.</summary>
    public const int AdOtherPlace = 2009;

    /// <summary>The store does not sell that product.</summary>
    public const int ProductUnknown = 2010;

    /// <summary>The payment was declined.</summary>
    public const int PaymentDeclined = 2011;

    /// <summary>The player has a purchase of that product the game has not yet consumed.</summary>
    public const int PurchasePending = 2012;

    /// <summary>No such purchase of that player.</summary>
    public const int PurchaseUnknown = 2013;

    /// <summary>A refund without the store's refund token.</summary>
    public const int RefundNotAllowed = 2014;

    // The player token the back-end issues for the platform service ("Authorization: Bearer ...").

    /// <summary>A request that acts for a player carries no player token.</summary>
    public const int PlayerTokenMissing = 2020;

    /// <summary>The player token is not signed by a key the service trusts, or is not a token at all.</summary>
    public const int PlayerTokenForged = 2021;

    /// <summary>The player token has expired: ask the back-end for a new one and try again.</summary>
    public const int PlayerTokenExpired = 2022;

    /// <summary>The player token was issued for another audience than the platform service.</summary>
    public const int PlayerTokenWrongAudience = 2023;

    /// <summary>The request names another player than its token does.</summary>
    public const int PlayerTokenOtherPlayer = 2024;

    /// <summary>The back-end has no key to sign player tokens with ("Secrets:PlayerTokenKey").</summary>
    public const int PlayerTokensNotConfigured = 2025;
}
