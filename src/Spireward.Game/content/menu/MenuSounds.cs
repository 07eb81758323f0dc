using Spireward.Engine;
using Spireward.Engine.Audio;

namespace Spireward.Game.Content.Menu;

/// <summary>The menu's sounds, synthesised: a short click for every button and a soft chime when the menu opens.</summary>
public static class MenuSounds
{
    public const string ButtonKey = "Sound_Button";
    public const string BackgroundKey = "Sound_MenuOpen";
    private const int Rate = 22050;

    public static void Register(AssetRegistry assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        assets.Register(ButtonKey, Click);
        assets.Register(BackgroundKey, Chime);
    }

    // A bright tick that dies away in a few hundredths of a second.
    private static SoundClip Click() => Synth("Button", 0.06f, t => MathF.Sin(2f * MathF.PI * 1400f * t) * MathF.Exp(-t * 70f) * 0.6f);

    // Three notes of a major chord, each entering a little after the last and fading.
    private static SoundClip Chime() => Synth("MenuOpen", 1.2f, t =>
    {
        float sum = 0f;
        float[] notes = [523.25f, 659.25f, 783.99f];
        for (int n = 0; n < notes.Length; n++)
        {
            float start = n * 0.12f;
            if (t >= start)
            {
                sum += MathF.Sin(2f * MathF.PI * notes[n] * t) * MathF.Exp(-(t - start) * 3.2f);
            }
        }

        return sum * 0.22f;
    });

    private static SoundClip Synth(string name, float seconds, Func<float, float> wave)
    {
        var samples = new float[(int)(Rate * seconds)];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = Math.Clamp(wave((float)i / Rate), -1f, 1f);
        }

        return new SoundClip(name, samples, Rate);
    }
}
