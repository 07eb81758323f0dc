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
}
