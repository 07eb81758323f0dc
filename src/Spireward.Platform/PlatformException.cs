namespace Spireward.Platform;

/// <summary>A refusal of the service: an HTTP status with a stable name and number, and a message for people.</summary>
public sealed class PlatformException(int status, string error, int errorCode, string message) : Exception(message)
{
    public int Status { get; } = status;

    public string Error { get; } = error;

    public int ErrorCode { get; } = errorCode;
}
