namespace Spireward.Contracts;

/// <summary>The back-end's routes, shared by the server and its client.</summary>
public static class Routes
{
    public const string DeviceLogin = "/v1/auth/device";
    public const string PlatformCode = "/v1/auth/platform/code";
    public const string PlatformLogin = "/v1/auth/platform";
    public const string SignOut = "/v1/auth/signout";
    public const string PlatformToken = "/v1/platform/token";
    public const string LinkGameCenter = "/v1/link/gamecenter";
    public const string Player = "/v1/player";
    public const string Catalog = "/v1/catalog";
    public const string Inventory = "/v1/inventory";
    public const string Purchase = "/v1/purchase";
    public const string ValidateReceipt = "/v1/receipts/validate";
    public const string Events = "/v1/events";
    public const string FunctionsPrefix = "/v1/functions/";
    public const string Health = "/healthz";
    public const string Ready = "/readyz";

    /// <summary>
    /// The header that names one intended write: a repeat with the same key (a retry after a lost answer)
    /// gets the first answer again instead of a second purchase, grant or call.
    /// </summary>
    public const string IdempotencyKeyHeader = "Idempotency-Key";

    public static string Function(string name) => FunctionsPrefix + Uri.EscapeDataString(name);
}
