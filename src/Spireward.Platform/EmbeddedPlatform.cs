using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Spireward.Platform;

/// <summary>
/// The platform service started inside another process (the game, or a test) on 127.0.0.1 at a free port, signing
/// with keys held in memory only. Stop it by disposing it.
/// </summary>
public sealed class EmbeddedPlatform : IAsyncDisposable
{
    private readonly WebApplication app;

    private EmbeddedPlatform(WebApplication app, Uri baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    public Uri BaseUrl { get; }

    public IServiceProvider Services => app.Services;

    /// <summary>
    /// Starts the service with <paramref name="keys"/> (the last one signs), configuration such as "Ads:ViewSeconds"
    /// and "Store:PurchasesFile", the clock the views are timed on, and its logging set up by <paramref name="logging"/>.
    /// </summary>
    public static Task<EmbeddedPlatform> StartAsync(
        IReadOnlyList<ECDsa> keys,
        IReadOnlyDictionary<string, string?> settings,
        TimeProvider? clock = null,
        Action<ILoggingBuilder>? logging = null,
        CancellationToken cancellationToken = default) =>
        StartAsync(keys, settings, clock, logging, null, cancellationToken);

    /// <summary>
    /// A socket bound to a free port of 127.0.0.1 for <see cref="StartAsync(IReadOnlyList{ECDsa}, IReadOnlyDictionary{string, string?}, TimeProvider?, Action{ILoggingBuilder}?, Socket?, CancellationToken)"/>
    /// to listen on: its address is known before the service starts, so a server that calls the service can be
    /// configured and started at the same time.
    /// </summary>
    public static Socket BindLoopback()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>The address a service started on <paramref name="bound"/> (from <see cref="BindLoopback"/>) answers at.</summary>
    public static Uri UrlOf(Socket bound)
    {
        ArgumentNullException.ThrowIfNull(bound);
        return new Uri($"http://127.0.0.1:{((IPEndPoint)bound.LocalEndPoint!).Port}/");
    }

    /// <summary>Starts the service as above, listening on <paramref name="bound"/> when given (the service then owns it), else on a free port.</summary>
    public static async Task<EmbeddedPlatform> StartAsync(
        IReadOnlyList<ECDsa> keys,
        IReadOnlyDictionary<string, string?> settings,
        TimeProvider? clock,
        Action<ILoggingBuilder>? logging,
        Socket? bound,
        CancellationToken cancellationToken = default)
    {
        var app = PlatformApp.Build([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(settings);
            if (bound is null)
            {
                builder.WebHost.UseUrls("http://127.0.0.1:0");
            }
            else
            {
                builder.WebHost.UseUrls(UrlOf(bound).ToString());
                builder.WebHost.UseSockets(sockets => sockets.CreateBoundListenSocket = _ => bound);
            }

            builder.Services.AddSingleton(SigningKeys.InMemory([.. keys]));
            if (clock is not null)
            {
                builder.Services.AddSingleton(clock);
            }

            if (logging is not null)
            {
                logging(builder.Logging);
            }
            else
            {
                builder.Logging.SetMinimumLevel(LogLevel.Warning);
            }
        });
        await app.StartAsync(cancellationToken);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EmbeddedPlatform(app, new Uri(address.EndsWith('/') ? address : address + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
