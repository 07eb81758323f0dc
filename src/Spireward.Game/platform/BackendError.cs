namespace Spireward.Game.Platform;

/// <summary>A failed back-end call: the operation, the HTTP status (0 when no answer came) and the server's error.</summary>
public sealed record BackendError(string Operation, int HttpStatus, string Error, int ErrorCode, string ErrorMessage)
{
    /// <summary>The readable report that goes to the debug log.</summary>
    public string GenerateErrorReport() =>
        HttpStatus == 0
            ? $"{Operation} failed: {Error} ({ErrorCode}): {ErrorMessage}"
            : $"{Operation} failed: {Error} ({ErrorCode}, HTTP {HttpStatus}): {ErrorMessage}";

    public override string ToString() => GenerateErrorReport();
}
