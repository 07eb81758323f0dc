using System.Globalization;
using System.Security.Cryptography;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Game.Platform;
using Spireward.Platform;

namespace Spireward.Game.Tests.Run;

/// <summary>How the ad network's server of a test world behaves: always filled and instant unless told otherwise.</summary>
internal sealed record TestAds(double Fill = 1, double LoadSeconds = 0, double AdSeconds = 1)
{
    /// <summary>The signing key of every test world's platform service; tests check tokens with its public half.</summary>
    public static readonly ECDsa Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>Stands in for the back-end's key: a test world has no back-end, so its player tokens are signed here.</summary>
    public static readonly ECDsa PlayerTokenKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>The setting by which a platform service trusts the tokens of <see cref="PlayerTokenKey"/>.</summary>
    public static KeyValuePair<string, string?> TrustingPlayerTokens => new("Backend:PublicKeys:" + PlatformSignature.KeyIdOf(PlayerTokenKey), PlayerTokenKey.ExportSubjectPublicKeyInfoPem());

    /// <summary>A platform client that knows its player as <paramref name="player"/>, as one signed in at a back-end would.</summary>
    public static PlatformClient Client(Uri platform, Func<string?> player, TimeSpan? timeout = null) => new(platform, () =>
    {
        lock (PlayerTokenKey)
        {
            return Task.FromResult<(string?, BackendError?)>((PlayerToken.Create(PlayerTokenKey, PlatformSignature.KeyIdOf(PlayerTokenKey), player() ?? "nobody", PlayerToken.PlatformAudience, DateTimeOffset.UtcNow.AddMinutes(15)), null));
        }
    }, timeout);

    /// <summary>
    /// Starts the real platform service on loopback for <paramref name="world"/>, timing views on the world's real
    /// time: headless, the world plays faster than the machine's clock, and an advertisement's length is the world's.
    /// </summary>
    public EmbeddedPlatform Start(World world) => EmbeddedPlatform.StartAsync(
        [Key],
        new Dictionary<string, string?>
        {
            ["Ads:FillRate"] = Fill.ToString(CultureInfo.InvariantCulture),
            ["Ads:LoadDelaySeconds"] = LoadSeconds.ToString(CultureInfo.InvariantCulture),
            ["Ads:ViewSeconds"] = AdSeconds.ToString(CultureInfo.InvariantCulture),
            ["Store:PurchasesFile"] = Path.Combine(Path.GetTempPath(), "spireward-game-tests-" + Guid.NewGuid().ToString("N") + ".json"),
            [TrustingPlayerTokens.Key] = TrustingPlayerTokens.Value,
        },
        new WorldClock(world)).GetAwaiter().GetResult();

    /// <summary>The machine's time at the start, moved on by the world's real time since.</summary>
    public sealed class WorldClock(World world) : TimeProvider
    {
        private readonly DateTimeOffset start = System.GetUtcNow();

        public override DateTimeOffset GetUtcNow() => start + TimeSpan.FromSeconds(world.Time.RealTime);
    }
}
