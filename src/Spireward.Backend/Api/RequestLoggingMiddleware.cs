using System.Diagnostics;

namespace Spireward.Backend.Api;

/// <summary>One structured line per request: method, path, status, time and player. Headers and bodies are never logged.</summary>
internal sealed class RequestLoggingMiddleware(RequestDelegate next, ILogger<RequestLoggingMiddleware> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        long started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            if (logger.IsEnabled(LogLevel.Information))
            {
                logger.LogInformation(
                    "{Method} {Path} answered {Status} in {ElapsedMs:0.0} ms for {PlayerId}",
                    context.Request.Method,
                    LogSafe(context.Request.Path.Value),
                    context.Response.StatusCode,
                    Stopwatch.GetElapsedTime(started).TotalMilliseconds,
                    context.Items.TryGetValue(SessionMiddleware.PlayerKey, out var player) ? player : "-");
            }
        }
    }

    /// <summary>The path with control characters written as %XX, so a decoded line break cannot start a forged log line.</summary>
    public static string LogSafe(string? path)
    {
        if (string.IsNullOrEmpty(path) || !path.Any(char.IsControl))
        {
            return path ?? "";
        }

        var safe = new System.Text.StringBuilder(path.Length + 8);
        foreach (char c in path)
        {
            safe.Append(char.IsControl(c) ? $"%{(int)c:X2}" : c);
        }

        return safe.ToString();
    }
}
