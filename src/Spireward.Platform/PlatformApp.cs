/*
 * Turns HTTP requests into calls on AdService and StoreService and their results, or their
 * exceptions, into JSON answers. Build fixes the settings, checks them, registers the singletons,
 * resolves the keys and then maps the routes, so a bad configuration stops the start. Requests
 * pass through Refusals before a handler runs, which lets handlers, helpers and services refuse by
 * throwing PlatformException. Handlers that act for a player read the request, replace its player
 * id with the one PlayerTokens takes from the bearer token, and only then call a service.
 */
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
        // The content root is the program's own folder, so appsettings.json is found whatever the
        // working directory is. Relative paths in the settings, such as the key folder, still
        // resolve against the working directory.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        configure?.Invoke(builder);
        // One snapshot, shared as a singleton: a configuration value changed after this point is
        // not seen. With no configuration at all, the defaults apply.
        var settings = builder.Configuration.Get<PlatformSettings>() ?? new PlatformSettings();
        Validate(settings);
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = MaxBodyBytes);
        builder.Services.AddSingleton(settings);
        // TryAdd leaves a clock or keys that configure registered in place. The key factory then
        // never runs, so the key folder is neither read nor created.
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.TryAddSingleton(_ => SigningKeys.FromDirectory(settings.Keys.Directory, settings.Keys.ActiveKeyId));
        builder.Services.AddSingleton(_ => new PlayerTokens(settings.Backend));
        builder.Services.AddSingleton<AdService>();
        builder.Services.AddSingleton<StoreService>();

        var app = builder.Build();
        // Sits around the endpoints, so whatever a handler throws passes through its catch
        // clauses.
        app.Use(Refusals);
        // Resolving the keys here runs their factory at once: an unreadable key file or an unknown
        // active id fails the start, not the first signature.
        app.Logger.LogInformation("Signing with key {KeyId}.", app.Services.GetRequiredService<SigningKeys>().ActiveKeyId);
        if (string.IsNullOrEmpty(settings.Access.RefundToken))
        {
            app.Logger.LogWarning("Access:RefundToken is not set; purchases cannot be refunded over the wire.");
        }

        // Also resolved early, so a malformed public key stops the start. The player handlers
        // below capture this instance.
        var players = app.Services.GetRequiredService<PlayerTokens>();
        if (!players.IsConfigured)
        {
            app.Logger.LogWarning("Backend:PublicKeys is empty; every request for a player is refused.");
        }

        app.MapGet(PlatformRoutes.Health, () => Results.Json(new { status = "ok" }));
        app.MapGet(PlatformRoutes.Keys, (SigningKeys keys) => Results.Json(keys.PublicKeys(), WireJson.Options));

        // Every route that acts for a player takes the player from the caller's token, never from the body.
        app.MapPost(PlatformRoutes.Ads, async (HttpContext http, AdService ads, TimeProvider clock) =>
        {
            var request = await ReadAsync<AdLoadRequest>(http);
            return Answer(await ads.LoadAsync(request with { PlayerId = players.PlayerOf(http, request.PlayerId, clock) }, http.RequestAborted));
        });
        app.MapPost(PlatformRoutes.Ads + "/{adId}/shown", async (string adId, HttpContext http, AdService ads, TimeProvider clock) =>
        {
            // The awaited argument is evaluated first, so a bad body or token is refused before
            // Shown runs.
            ads.Shown(adId, await ReadViewAsync(http, players, clock));
            return Answer(new { shown = true });
        });
        app.MapPost(PlatformRoutes.Ads + "/{adId}/reward", async (string adId, HttpContext http, AdService ads, TimeProvider clock) =>
            Answer(ads.Reward(adId, await ReadViewAsync(http, players, clock))));
        app.MapPost(PlatformRoutes.Ads + "/{adId}/closed", async (string adId, HttpContext http, AdService ads, TimeProvider clock) =>
        {
            ads.Closed(adId, await ReadViewAsync(http, players, clock));
            return Answer(new { closed = true });
        });

        app.MapGet(PlatformRoutes.StoreProducts, (StoreService store) => Answer(store.Products()));
        app.MapPost(PlatformRoutes.StorePurchases, async (HttpContext http, StoreService store, TimeProvider clock) =>
        {
            var request = await ReadAsync<StorePurchaseRequest>(http);
            return Answer(store.Purchase(request with { PlayerId = players.PlayerOf(http, request.PlayerId, clock) }));
        });
        // A GET carries its player id in the query. It may be left out; the token's player is then
        // used, while a different id is refused with 403.
        app.MapGet(PlatformRoutes.StorePurchases, (string? playerId, HttpContext http, StoreService store, TimeProvider clock) =>
            Answer(store.Unfinished(players.PlayerOf(http, playerId, clock))));
        app.MapPost(PlatformRoutes.StorePurchases + "/{transactionId}/consume", async (string transactionId, HttpContext http, StoreService store, TimeProvider clock) =>
        {
            var request = await ReadAsync<StoreConsumeRequest>(http);
            // Another player's transaction gets the same 404 as an unknown one. Consuming twice
            // keeps the first time and still answers consumed.
            store.Consume(transactionId, request with { PlayerId = players.PlayerOf(http, request.PlayerId, clock) });
            return Answer(new { consumed = true });
        });
        app.MapPost(PlatformRoutes.StorePurchases + "/{transactionId}/refund", async (string transactionId, HttpContext http, StoreService store) =>
        {
            // Checked before the body is read, so a caller without the token gets 403 even when
            // the body is malformed.
            RequireRefundToken(http, settings);
            store.Refund(transactionId, await ReadAsync<StoreRefundRequest>(http));
            return Answer(new { voided = true });
        });
        // The bound is inclusive Unix milliseconds: since=1000 includes a purchase voided at 1000.
        // Left out, it counts as 0.
        app.MapGet(PlatformRoutes.StoreVoided, (long? since, StoreService store) => Answer(store.Voided(since ?? 0)));
        return app;
    }

    private static void Validate(PlatformSettings settings)
    {
        // NaN needs its own test, because it compares false with both bounds and would slip
        // through the pattern.
        if (settings.Ads.FillRate is < 0 or > 1 || double.IsNaN(settings.Ads.FillRate))
        {
            throw new InvalidOperationException("Ads:FillRate is a share from 0 to 1.");
        }

        // Purchase declines when a draw from 0 up to but excluding 1 falls below this rate: 0.25
        // declines about one payment in four, 1 declines them all.
        if (settings.Store.DeclineRate is < 0 or > 1 || double.IsNaN(settings.Store.DeclineRate))
        {
            throw new InvalidOperationException("Store:DeclineRate is a share from 0 to 1.");
        }

        if (settings.Ads.LoadDelaySeconds < 0 || settings.Ads.ViewSeconds < 0)
        {
            throw new InvalidOperationException("Ads:LoadDelaySeconds and Ads:ViewSeconds cannot be negative.");
        }

        // Null and empty pass, which leaves refunds switched off; 31 characters stop the start and
        // 32 are accepted.
        if (settings.Access.RefundToken is { Length: > 0 and < 32 })
        {
            throw new InvalidOperationException("Access:RefundToken must be at least 32 characters.");
        }
    }

    private static void RequireRefundToken(HttpContext http, PlatformSettings settings)
    {
        string? header = http.Request.Headers.Authorization;
        byte[] expected = Encoding.UTF8.GetBytes("Bearer " + settings.Access.RefundToken);
        // The unset case is tested first, as the expected text would then be the bare scheme with
        // no secret in it. FixedTimeEquals returns at once on different lengths, so both sides are
        // hashed to 32 bytes, which keeps the token's length out of the timing.
        if (string.IsNullOrEmpty(settings.Access.RefundToken) || header is null
            || !CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(header)), SHA256.HashData(expected)))
        {
            throw new PlatformException(403, "RefundNotAllowed", ErrorCodes.RefundNotAllowed, "Refunds need the store's refund token.");
        }
    }

    private static async Task<AdViewRequest> ReadViewAsync(HttpContext http, PlayerTokens players, TimeProvider clock)
    {
        var request = await ReadAsync<AdViewRequest>(http);
        return request with { PlayerId = players.PlayerOf(http, request.PlayerId, clock) };
    }

    private static IResult Answer<T>(T value) => Results.Json(value, WireJson.Options);

    private static async Task<T> ReadAsync<T>(HttpContext http)
    {
        try
        {
            // Only the JSON literal null reaches the throw; a body of zero bytes raises
            // JsonException and is answered below. An oversized body raises
            // BadHttpRequestException, which Refusals handles.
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
            // Routing leaves an unmatched path or method as a bare status without a body, so the
            // error shape is added here. Once a response has started, its status and headers can
            // no longer change.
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
            // A static class cannot be a type argument, so PlatformSettings names the log
            // category. The details go to the log only; the client gets a fixed text.
            http.RequestServices.GetRequiredService<ILogger<PlatformSettings>>().LogError(ex, "Request {Path} failed.", http.Request.Path);
            await WriteAsync(http, 500, "InternalError", ErrorCodes.InternalError, "The service failed; try again later.");
        }
    }

    private static Task WriteAsync(HttpContext http, int status, string error, int code, string message)
    {
        // Set before the body, because writing it sends the headers.
        http.Response.StatusCode = status;
        return http.Response.WriteAsJsonAsync(new ErrorResponse(error, code, message), WireJson.Options);
    }
}
