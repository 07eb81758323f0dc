using System.Diagnostics;
using System.Net;
using Spireward.Contracts;

namespace Spireward.Platform.Tests;

/// <summary>Rotating the platform service's signing key while the back-end keeps running.</summary>
public sealed class KeyRotationTests
{
    [Fact]
    public async Task A_rotated_key_is_trusted_without_restarting_the_back_end_and_a_withdrawn_one_no_longer_is()
    {
        var loopback = new Loopback();
        await loopback.InitializeAsync();
        try
        {
            var player = await loopback.NewPlayerAsync();
            var oldKey = Assert.Single((await loopback.PublishKeysAsync()).Keys);
            var signedWithOld = await loopback.BuyChargedAsync(player.Id, "gems_small");
            Assert.StartsWith(oldKey.KeyId + ".", signedWithOld.Signature, StringComparison.Ordinal);

            // The operator makes a new key (owner-only) and restarts the service, which signs with the newest key.
            using (var keygen = Process.Start(new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Spireward.Platform.dll"), "keygen", "--keys", loopback.KeysDirectory]) { RedirectStandardOutput = true })!)
            {
                await keygen.WaitForExitAsync();
                Assert.Equal(0, keygen.ExitCode);
            }

            if (!OperatingSystem.IsWindows())
            {
                foreach (string file in Directory.GetFiles(loopback.KeysDirectory, "*.pem"))
                {
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
                }
            }
            await loopback.StartPlatformAsync(new Dictionary<string, string> { ["Store:DeclineRate"] = "0" });
            var signedWithNew = await loopback.BuyChargedAsync(player.Id, "gems_medium");
            Assert.False(signedWithNew.Signature.StartsWith(oldKey.KeyId + ".", StringComparison.Ordinal));
            Assert.Equal(ErrorCodes.ReceiptInvalid, (await player.ValidateAsync(signedWithNew)).ErrorCode);

            // Published to the running back-end, the new key is trusted at once.
            var both = await loopback.PublishKeysAsync();
            Assert.Equal(2, both.Keys.Count);
            Assert.True(await Loopback.Eventually(async () => (await player.ValidateAsync(signedWithNew)).Status == HttpStatusCode.OK), "the new key was not trusted");

            // Withdrawn, the old key signs nothing the back-end accepts, though its receipt was never granted.
            await loopback.PublishKeysAsync(keys => new PlatformKeySet([.. keys.Keys.Where(k => k.KeyId != oldKey.KeyId)]));
            Assert.Equal(ErrorCodes.ReceiptInvalid, (await player.ValidateAsync(signedWithOld)).ErrorCode);

            // The service re-signs what it still holds with today's key, so that purchase is not lost.
            var resigned = (await loopback.UnfinishedAsync(player.Id)).Single(r => r.ReceiptJson == signedWithOld.ReceiptJson);
            Assert.Equal(HttpStatusCode.OK, (await player.ValidateAsync(resigned)).Status);
        }
        finally
        {
            await loopback.DisposeAsync();
        }
    }
}
