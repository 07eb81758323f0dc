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
                    context.Request.Path.Value,
                    context.Response.StatusCode,
                    Stopwatch.GetElapsedTime(started).TotalMilliseconds,
                    context.Items.TryGetValue(SessionMiddleware.PlayerKey, out var player) ? player : "-");
            }
        }
    }
}
