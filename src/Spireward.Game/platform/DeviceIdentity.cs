using System.Runtime.InteropServices;
using Spireward.Contracts;
using Spireward.Engine;

namespace Spireward.Game.Platform;

/// <summary>This machine's device identifier for the device-id login, kept in its own file in the data folder.</summary>
public static class DeviceIdentity
{
    public const string FileName = "device.id";

    /// <summary>The preference that kept the device id before it had a file of its own.</summary>
    public const string LegacyPreference = "DeviceId";

    /// <summary>The device id of <paramref name="world"/>'s data folder, made once; an id kept in the old preference is carried over.</summary>
    public static string Get(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        string path = Path.Combine(world.DataFolder, FileName);
        string legacy = world.Prefs.GetString(LegacyPreference);
        return LocalIdFile.ReadOrCreate(
            path,
            () => LocalIdFile.IsToken(legacy, 1) ? legacy : "desktop-" + Guid.NewGuid().ToString("N"),
            text => LocalIdFile.IsToken(text, 1),
            world.Log,
            "device id");
    }

    /// <summary>The device-id login of this data folder, making the account the first time; the login scene and a run started alone both sign in with it.</summary>
    public static DeviceLoginRequest LoginRequest(World world) => new(Get(world), DeviceName, OperatingSystem, CreateAccount: true);

    /// <summary>The machine's name as the login reports it.</summary>
    public static string DeviceName => Environment.MachineName;

    /// <summary>The operating system as the login reports it.</summary>
    public static string OperatingSystem => RuntimeInformation.OSDescription;
}
