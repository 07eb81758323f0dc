using System.Diagnostics.Metrics;

namespace Spireward.Backend.Api;

/// <summary>
/// Logs, as one line each, the requests the web server refuses itself before any middleware runs (a request line or
/// headers too long, a malformed header, a missing Host): Kestrel answers them with the status alone and closes the
/// connection. It reads the reason Kestrel gives when such a connection ends; no byte of the request is logged.
/// </summary>
internal sealed class WebServerRefusals(IMeterFactory meters, ILogger<WebServerRefusals> logger) : IHostedService, IDisposable
{
    private const string KestrelMeter = "Microsoft.AspNetCore.Server.Kestrel";
    private const string ConnectionDuration = "kestrel.connection.duration";

    private readonly MeterListener listener = new();

    public Task StartAsync(CancellationToken cancellationToken)
    {
        listener.InstrumentPublished = (instrument, l) =>
        {
            // Each server's meters come from its own factory: another server in this process is not this one's to log.
            if (instrument.Meter.Name == KestrelMeter && instrument.Name == ConnectionDuration && ReferenceEquals(instrument.Meter.Scope, meters))
            {
                l.EnableMeasurementEvents(instrument);
            }
        };
        listener.SetMeasurementEventCallback<double>(OnConnectionEnded);
        listener.Start();
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public void Dispose() => listener.Dispose();

    /// <summary>
    /// Whether a connection's end reason is a request the web server refused as unreadable ("invalid_request_line",
    /// "invalid_request_headers", "invalid_http_version") or too large ("max_request_headers_total_size_exceeded" and
    /// the other "max_request_" limits).
    /// </summary>
    public static bool IsRefusal(string reason) =>
        reason.StartsWith("invalid_", StringComparison.Ordinal) || reason.StartsWith("max_request_", StringComparison.Ordinal);

    private void OnConnectionEnded(Instrument instrument, double seconds, ReadOnlySpan<KeyValuePair<string, object?>> tags, object? state)
    {
        foreach (var tag in tags)
        {
            if (tag.Key == "error.type" && tag.Value is string reason && IsRefusal(reason))
            {
                logger.LogWarning("The web server refused a request before it reached the server: {Reason}", reason);
                return;
            }
        }
    }
}
