using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.DependencyInjection;
using Spireward.Contracts;
using Spireward.Game.Platform;
using Spireward.Platform;

namespace Spireward.EndToEnd.Tests;

/// <summary>
/// The platform service (the store's and the ad network's servers) of a test, on loopback with a key made for it,
/// and the settings a back-end needs to trust it: its public key, its address and the refund token.
/// </summary>
internal static class TestPlatform
{
    public const string RefundToken = "end-to-end-refund-token-0123456789abcdef";

    /// <summary>The back-end's player-token key in these tests; every test platform service trusts its public half.</summary>
    public static readonly ECDsa PlayerTokenKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>The setting by which a back-end signs player tokens with <see cref="PlayerTokenKey"/>.</summary>
    public static KeyValuePair<string, string?> SigningPlayerTokens => new("Secrets:PlayerTokenKey", PlayerTokenKey.ExportPkcs8PrivateKeyPem());

    /// <summary>
    /// A platform client for a test without a back-end: its player tokens are signed here for <paramref name="player"/>.
    /// A test with a back-end gives <see cref="BackendClient.PlatformTokenAsync"/> instead.
    /// </summary>
    public static PlatformClient Client(Uri platform, string player) => new(platform, () =>
    {
        lock (PlayerTokenKey)
        {
            return Task.FromResult<(string?, BackendError?)>((PlayerToken.Create(PlayerTokenKey, PlatformSignature.KeyIdOf(PlayerTokenKey), player, PlayerToken.PlatformAudience, DateTimeOffset.UtcNow.AddMinutes(15)), null));
        }
    });

    /// <summary>
    /// Starts a service signing with <paramref name="key"/> (a new one when null); views are timed on
    /// <paramref name="clock"/>, which a test that plays faster than real time moves with the game.
    /// </summary>
    public static Task<EmbeddedPlatform> StartAsync(
        ECDsa? key = null, TimeProvider? clock = null, double adSeconds = 0.3, double fill = 1, double loadSeconds = 0, double decline = 0, string? purchasesFile = null) =>
        EmbeddedPlatform.StartAsync(
            [key ?? ECDsa.Create(ECCurve.NamedCurves.nistP256)],
            new Dictionary<string, string?>
            {
                ["Ads:FillRate"] = fill.ToString(CultureInfo.InvariantCulture),
                ["Ads:LoadDelaySeconds"] = loadSeconds.ToString(CultureInfo.InvariantCulture),
                ["Ads:ViewSeconds"] = adSeconds.ToString(CultureInfo.InvariantCulture),
                ["Store:DeclineRate"] = decline.ToString(CultureInfo.InvariantCulture),
                ["Store:PurchasesFile"] = purchasesFile ?? Path.Combine(Directory.CreateTempSubdirectory("spireward-purchases-").FullName, "store-purchases.json"),
                ["Access:RefundToken"] = RefundToken,
                ["Backend:PublicKeys:" + PlatformSignature.KeyIdOf(PlayerTokenKey)] = PlayerTokenKey.ExportSubjectPublicKeyInfoPem(),
            },
            clock);

    /// <summary>The setting by which a back-end trusts <paramref name="key"/>'s signatures.</summary>
    public static KeyValuePair<string, string?> Trusting(ECDsa key) => new("Platform:PublicKeys:" + PlatformSignature.KeyIdOf(key), key.ExportSubjectPublicKeyInfoPem());

    /// <summary>What a back-end needs to trust <paramref name="platform"/>: its keys, its address and its refund token.</summary>
    public static Dictionary<string, string?> ServerSettings(EmbeddedPlatform platform, Dictionary<string, string?>? more = null)
    {
        var settings = new Dictionary<string, string?>(more ?? [])
        {
            ["Platform:Url"] = platform.BaseUrl.ToString(),
            ["Platform:RefundToken"] = RefundToken,
            ["Platform:RefundPollSeconds"] = "0",
            [SigningPlayerTokens.Key] = SigningPlayerTokens.Value,
        };
        foreach (var key in platform.Services.GetRequiredService<SigningKeys>().PublicKeys().Keys)
        {
            settings["Platform:PublicKeys:" + key.KeyId] = key.PublicKeyPem;
        }

        return settings;
    }
}
