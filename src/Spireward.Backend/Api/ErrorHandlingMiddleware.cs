using Spireward.Backend.Core;
using Spireward.Backend.Hosting;
using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Backend.Api;

/// <summary>
/// Turns refusals into their JSON error, a database that cannot be reached into a 503 with Retry-After, and anything
/// unexpected into a plain 500: the exception is logged on the server and never reaches the client.
/// </summary>
internal sealed class ErrorHandlingMiddleware(RequestDelegate next, ILogger<ErrorHandlingMiddleware> logger, BackendMetrics metrics)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (ServiceException ex) when (!context.Response.HasStarted)
        {
            metrics.Refused(context.GetEndpoint() is RouteEndpoint endpoint ? endpoint.RoutePattern.RawText : null, ex.Status, ex.ErrorCode);
            await ApiErrors.WriteAsync(context, ex.Status, ex.Error, ex.ErrorCode, ex.Message);
        }
        catch (BadHttpRequestException ex) when (!context.Response.HasStarted)
        {
            if (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                await ApiErrors.WriteAsync(context, 413, "BodyTooLarge", ErrorCodes.BodyTooLarge, "The request body is larger than this server accepts.");
            }
            else
            {
                await ApiErrors.WriteAsync(context, 400, "InvalidRequest", ErrorCodes.InvalidRequest, "The request could not be read.");
            }
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; there is nobody to answer.
        }
        catch (Exception ex) when (!context.Response.HasStarted && StoreUnavailable.Is(ex))
        {
            // Nothing was answered, so the client cannot know whether a write cut off at its commit went through;
            // its retry with the same idempotency key finds out without doing it twice.
            logger.LogWarning("The database is unavailable in {Method} {Path}: {Failure}", context.Request.Method, RequestLoggingMiddleware.LogSafe(context.Request.Path.Value), ex.Message);
            metrics.Refused(context.GetEndpoint() is RouteEndpoint endpoint ? endpoint.RoutePattern.RawText : null, 503, ErrorCodes.ServiceUnavailable);
            context.Response.Headers.RetryAfter = StoreUnavailable.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await ApiErrors.WriteAsync(context, 503, "ServiceUnavailable", ErrorCodes.ServiceUnavailable, "The game's database cannot be reached just now; try again shortly.");
        }
        catch (Exception ex) when (!context.Response.HasStarted)
        {
            logger.LogError(ex, "Unhandled failure in {Method} {Path}", context.Request.Method, RequestLoggingMiddleware.LogSafe(context.Request.Path.Value));
            await ApiErrors.WriteAsync(context, 500, "InternalError", ErrorCodes.InternalError, "The server could not complete the request.");
        }
    }
}
