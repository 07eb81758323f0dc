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

    // Advertisement rewards: the token a paid-for-by-ad function carries.
    public const int AdRewardMissing = 1060;
    public const int AdRewardForged = 1061;
    public const int AdRewardExpired = 1062;
    public const int AdRewardWrongPlayer = 1063;
    public const int AdRewardWrongPlace = 1064;
    public const int AdRewardAlreadyUsed = 1065;
    public const int AdRewardsNotConfigured = 1066;

    /// <summary>Reported by the client when the server could not be reached.</summary>
    public const int ConnectionFailed = 1100;

    /// <summary>Reported by the client when the server did not answer in time.</summary>
    public const int Timeout = 1101;

    /// <summary>Reported by the client when an answer could not be read.</summary>
    public const int UnreadableAnswer = 1102;
}
