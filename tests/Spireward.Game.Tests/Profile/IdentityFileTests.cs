/*
 * Checks through real files how DeviceIdentity.Get finds, makes or rescues the device id. Each
 * test has its own temporary folder, and each call of World builds a new world on it, like a new
 * start of the game. The tests prepare or damage files in that folder between calls and compare
 * the ids that come back.
 */
using Spireward.Engine;
using Spireward.Game.Platform;

namespace Spireward.Game.Tests.Profile;

/// <summary>The device id in its own small file: made once, kept across starts, carried over from the old preference, never lost to a damaged file.</summary>
public sealed class IdentityFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("spireward-identity-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void TheDeviceIdIsMadeOnceAndSurvivesADamagedSettingsFile()
    {
        string id = DeviceIdentity.Get(World());
        Assert.StartsWith("desktop-", id, StringComparison.Ordinal);
        Assert.Equal(id, File.ReadAllText(Path.Combine(folder, "device.id")).Trim());
        // Writing the id may not leave a temporary file beside it.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));

        // The id has to come from device.id, so broken settings cannot change it.
        File.WriteAllText(Path.Combine(folder, "settings.json"), "{damaged");
        Assert.Equal(id, DeviceIdentity.Get(World()));
    }

    [Fact]
    public void AnIdKeptInTheOldPreferenceIsCarriedOverSoThePlayerKeepsTheirAccount()
    {
        using var world = World();
        world.Prefs.SetString(DeviceIdentity.LegacyPreference, "desktop-0123456789abcdef");
        Assert.Equal("desktop-0123456789abcdef", DeviceIdentity.Get(world));
        Assert.Equal("desktop-0123456789abcdef", DeviceIdentity.Get(World()));
    }

    [Fact]
    public void AnIdFileThatHoldsNoIdIsKeptAsideAndANewOneMade()
    {
        // Trimmed, this text is empty, so it counts as damaged. The file is not overwritten but
        // kept under a name starting with device.id.damaged-.
        File.WriteAllText(Path.Combine(folder, "device.id"), "  \n\t ");
        using var world = World();
        string id = DeviceIdentity.Get(world);
        Assert.StartsWith("desktop-", id, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(folder, "device.id.damaged-*"));
        Assert.True(world.Log.Contains("The device id file held no valid device id"));
    }

    private World World() => new(new WorldOptions { DataFolder = folder });
}
