using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Spireward.Contracts;

namespace Spireward.Platform;

/// <summary>
/// Builds the platform service: the store's and the ad network's servers, JSON over HTTP. Refusals answer
/// <see cref="ErrorResponse"/> with a stable number, as the back-end's do.
/// </summary>
public static class PlatformApp
{
    /// <summary>Largest request body; every request of the wire is a few hundred bytes.</summary>
    private const int MaxBodyBytes = 16 * 1024;

    /// <summary><paramref name="configure"/> runs before the services are added: it can add configuration, the clock or the keys.</summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        configure?.Invoke(builder);
        var settings = builder.Configuration.Get<PlatformSettings>() ?? new PlatformSettings();
        Validate(settings);
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = MaxBodyBytes);
        builder.Services.AddSingleton(settings);
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.TryAddSingleton(_ => SigningKeys.FromDirectory(settings.Keys.Directory, settings.Keys.ActiveKeyId));
        builder.Services.AddSingleton<AdService>();
        builder.Services.AddSingleton<StoreService>();

        var app = builder.Build();
        app.Use(Refusals);
        app.Logger.LogInformation("Signing with key {KeyId}.", app.Services.GetRequiredService<SigningKeys>().ActiveKeyId);
        if (string.IsNullOrEmpty(settings.Access.RefundToken))
        {
            app.Logger.LogWarning("Access:RefundToken is not set; purchases cannot be refunded over the wire.");
        }

        app.MapGet(PlatformRoutes.Health, () => Results.Json(new { status = "ok" }));
        app.MapGet(PlatformRoutes.Keys, (SigningKeys keys) => Results.Json(keys.PublicKeys(), WireJson.Options));

        app.MapPost(PlatformRoutes.Ads, async (HttpContext http, AdService ads) =>
            Answer(await ads.LoadAsync(await ReadAsync<AdLoadRequest>(http), http.RequestAborted)));
        app.MapPost(PlatformRoutes.Ads + "/{adId}/shown", async (string adId, HttpContext http, AdService ads) =>
        {
            ads.Shown(adId, await ReadAsync<AdViewRequest>(http));
            return Answer(new { shown = true });
        });
        app.MapPost(PlatformRoutes.Ads + "/{adId}/reward", async (string adId, HttpContext http, AdService ads) =>
            Answer(ads.Reward(adId, await ReadAsync<AdViewRequest>(http))));
        app.MapPost(PlatformRoutes.Ads + "/{adId}/closed", async (string adId, HttpContext http, AdService ads) =>
        {
            ads.Closed(adId, await ReadAsync<AdViewRequest>(http));
            return Answer(new { closed = true });
        });

        app.MapGet(PlatformRoutes.StoreProducts, (StoreService store) => Answer(store.Products()));
        app.MapPost(PlatformRoutes.StorePurchases, async (HttpContext http, StoreService store) =>
            Answer(store.Purchase(await ReadAsync<StorePurchaseRequest>(http))));
        app.MapGet(PlatformRoutes.StorePurchases, (string? playerId, StoreService store) => Answer(store.Unfinished(playerId)));
        app.MapPost(PlatformRoutes.StorePurchases + "/{transactionId}/consume", async (string transactionId, HttpContext http, StoreService store) =>
        {
            store.Consume(transactionId, await ReadAsync<StoreConsumeRequest>(http));
            return Answer(new { consumed = true });
        });
        app.MapPost(PlatformRoutes.StorePurchases + "/{transactionId}/refund", async (string transactionId, HttpContext http, StoreService store) =>
        {
            RequireRefundToken(http, settings);
            store.Refund(transactionId, await ReadAsync<StoreRefundRequest>(http));
            return Answer(new { voided = true });
        });
        app.MapGet(PlatformRoutes.StoreVoided, (long? since, StoreService store) => Answer(store.Voided(since ?? 0)));
        return app;
    }

    private static void Validate(PlatformSettings settings)
    {
        if (settings.Ads.FillRate is < 0 or > 1 || double.IsNaN(settings.Ads.FillRate))
        {
            throw new InvalidOperationException("Ads:FillRate is a share from 0 to 1.");
        }

        if (settings.Store.DeclineRate is < 0 or > 1 || double.IsNaN(settings.Store.DeclineRate))
        {
            throw new InvalidOperationException("Store:DeclineRate is a share from 0 to 1.");
        }

        if (settings.Ads.LoadDelaySeconds < 0 || settings.Ads.ViewSeconds < 0)
        {
            throw new InvalidOperationException("Ads:LoadDelaySeconds and Ads:ViewSeconds cannot be negative.");
        }

        if (settings.Access.RefundToken is { Length: > 0 and < 32 })
        {
            throw new InvalidOperationException("Access:RefundToken must be at least 32 characters.");
        }
    }

    private static void RequireRefundToken(HttpContext http, PlatformSettings settings)
    {
        string? header = http.Request.Headers.Authorization;
        byte[] expected = Encoding.UTF8.GetBytes("Bearer " + settings.Access.RefundToken);
        if (string.IsNullOrEmpty(settings.Access.RefundToken) || header is null
            || !CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(header)), SHA256.HashData(expected)))
        {
            throw new PlatformException(403, "RefundNotAllowed", ErrorCodes.RefundNotAllowed, "Refunds need the store's refund token.");
        }
    }

    private static IResult Answer<T>(T value) => Results.Json(value, WireJson.Options);

    private static async Task<T> ReadAsync<T>(HttpContext http)
    {
        try
        {
            return await JsonSerializer.DeserializeAsync<T>(http.Request.Body, WireJson.Options, http.RequestAborted)
                ?? throw Malformed("The body is empty.");
        }
        catch (JsonException ex)
        {
            throw Malformed("The body is not the expected JSON: " + ex.Message);
        }
    }

    private static PlatformException Malformed(string message) => new(400, "InvalidRequest", ErrorCodes.InvalidRequest, message);

    /// <summary>Every refusal, and every fault, answers the error shape; no stack trace reaches a client.</summary>
    private static async Task Refusals(HttpContext http, RequestDelegate next)
    {
        try
        {
            await next(http);
            if (http.Response is { HasStarted: false, StatusCode: 404 or 405 })
            {
                await WriteAsync(http, http.Response.StatusCode, http.Response.StatusCode == 404 ? "NotFound" : "MethodNotAllowed",
                    http.Response.StatusCode == 404 ? ErrorCodes.NotFound : ErrorCodes.MethodNotAllowed, "There is no such route.");
            }
        }
        catch (PlatformException ex) when (!http.Response.HasStarted)
        {
            await WriteAsync(http, ex.Status, ex.Error, ex.ErrorCode, ex.Message);
        }
        catch (BadHttpRequestException ex) when (!http.Response.HasStarted)
        {
            await WriteAsync(http, ex.StatusCode, ex.StatusCode == 413 ? "BodyTooLarge" : "InvalidRequest",
                ex.StatusCode == 413 ? ErrorCodes.BodyTooLarge : ErrorCodes.InvalidRequest, "The request could not be read.");
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // The caller left; nobody reads an answer.
        }
        catch (Exception ex) when (!http.Response.HasStarted)
        {
            http.RequestServices.GetRequiredService<ILogger<PlatformSettings>>().LogError(ex, "Request {Path} failed.", http.Request.Path);
            await WriteAsync(http, 500, "InternalError", ErrorCodes.InternalError, "The service failed; try again later.");
        }
    }

    private static Task WriteAsync(HttpContext http, int status, string error, int code, string message)
    {
        http.Response.StatusCode = status;
        return http.Response.WriteAsJsonAsync(new ErrorResponse(error, code, message), WireJson.Options);
    }
}
