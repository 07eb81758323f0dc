using Spireward.Engine;
using Spireward.Engine.Audio;

namespace Spireward.Game.Settings;

/// <summary>
/// The player's sound settings, kept in the preferences: the sound switch ("Sound", 1 on and 0 off) and the
/// master, effects and music volumes, each a whole number from 0 to 100. They act on the world's mixer.
/// </summary>
public static class SoundSettings
{
    public const string MasterVolume = "MasterVolume";
    public const string EffectsVolume = "EffectsVolume";
    public const string MusicVolume = "MusicVolume";

    /// <summary>The volume a setting has before the player changes it.</summary>
    public static int DefaultOf(string key) => key == MusicVolume ? 70 : 100;

    /// <summary>The kept value of a volume, 0..100; a value out of range reads as the nearest end.</summary>
    public static int Volume(Prefs prefs, string key)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return Math.Clamp(prefs.GetInt(key, DefaultOf(key)), 0, 100);
    }

    /// <summary>Keeps a volume and lets the mixer follow it.</summary>
    public static void SetVolume(World world, string key, int volume)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Prefs.SetInt(key, Math.Clamp(volume, 0, 100));
        Apply(world);
    }

    /// <summary>True unless the player has switched the sound off.</summary>
    public static bool SoundOn(Prefs prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return !prefs.HasKey("Sound") || prefs.GetInt("Sound") != 0;
    }

    /// <summary>Sets the mixer from the kept settings.</summary>
    public static void Apply(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        AudioMixer mixer = world.Audio.Mixer;
        mixer.MasterVolume = Volume(world.Prefs, MasterVolume) / 100f;
        mixer.EffectsVolume = Volume(world.Prefs, EffectsVolume) / 100f;
        mixer.MusicVolume = Volume(world.Prefs, MusicVolume) / 100f;
        mixer.SoundOn = SoundOn(world.Prefs);
    }

    /// <summary>A volume as the settings show it: "70".</summary>
    public static string Shown(int volume) => volume.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
