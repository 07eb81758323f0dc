using Spireward.Contracts;

namespace Spireward.Backend.Api;

/// <summary>Writes the error shape every failed call answers.</summary>
internal static class ApiErrors
{
    public static Task WriteAsync(HttpContext context, int status, string error, int errorCode, string message)
    {
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(new ErrorResponse(error, errorCode, message), WireJson.Options);
    }

    /// <summary>
    /// The error shape for an answer that was left without a body: no such route, a route without that method,
    /// or a refusal of the web server's own.
    /// </summary>
    public static Task WriteForStatusAsync(HttpContext context)
    {
        int status = context.Response.StatusCode;
        var (error, code, message) = status switch
        {
            404 => ("NotFound", ErrorCodes.NotFound, "There is no such route on this server."),
            405 => ("MethodNotAllowed", ErrorCodes.MethodNotAllowed, $"This route does not take {context.Request.Method} requests."),
            413 => ("BodyTooLarge", ErrorCodes.BodyTooLarge, "The request body is larger than this server accepts."),
            429 => ("TooManyRequests", ErrorCodes.TooManyRequests, "Too many requests; slow down and try again shortly."),
            >= 500 => ("InternalError", ErrorCodes.InternalError, "The server could not complete the request."),
            _ => ("InvalidRequest", ErrorCodes.InvalidRequest, "The request could not be read."),
        };
        return WriteAsync(context, status, error, code, message);
    }
}
