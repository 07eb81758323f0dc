/*
 * Gathers one settings object per configuration section, with the property's name as the
 * section's, so Storage:Provider=postgres sets Storage.Provider. Each property starts with a new
 * instance, so a section left out of the configuration keeps its class's defaults
 * (Storage.Provider stays "sqlite") and is not null.
 */
namespace Spireward.Backend.Hosting;

/// <summary>All settings of the back-end, bound from configuration (appsettings.json, environment variables such as Storage__Provider).</summary>
public sealed class BackendSettings
{
    public StorageSettings Storage { get; set; } = new();

    public SessionSettings Sessions { get; set; } = new();

    public LimitSettings Limits { get; set; } = new();

    public SecretSettings Secrets { get; set; } = new();

    public StoreSettings Store { get; set; } = new();

    public PlatformServiceSettings Platform { get; set; } = new();

    public GameCenterSettings GameCenter { get; set; } = new();

    public EventSettings Events { get; set; } = new();

    public NetworkSettings Network { get; set; } = new();

    public HousekeepingSettings Housekeeping { get; set; } = new();

    public ShutdownSettings Shutdown { get; set; } = new();

    public MetricsSettings Metrics { get; set; } = new();

    public VerifierSettings Verifier { get; set; } = new();
}
