using Spireward.Engine;
using Spireward.Engine.Audio;

namespace Spireward.Game.Content;

/// <summary>
/// The game's two pieces of background music, synthesised like its sounds: a slow, soft loop for the login and the
/// menu, and a quicker one with a pulse for the runs and the tutorial. Each scene that loads starts its own.
/// </summary>
public static class GameMusic
{
    public const string MenuKey = "Music_Menu";
    public const string RunKey = "Music_Run";

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Assets.Register(MenuKey, Menu);
        world.Assets.Register(RunKey, Run);
        world.Scenes.SceneLoaded += scene =>
        {
            string? key = scene.Name switch
            {
                "LoginScene" or "MainMenu" => MenuKey,
                "Main" or "Tutorial" => RunKey,
                _ => null,
            };
            if (key is not null)
            {
                world.Assets.LoadAsync<SoundClip>(key).OnCompleted(h => world.Audio.Mixer.PlayMusic(h.Result));
            }
        };
    }

    // Four bars of a calm progression (I–vi–IV–V in C), a soft pad and a slow arpeggio.
    private static SoundClip Menu() => Loop("MenuMusic", 76f, [261.63f, 220.00f, 174.61f, 196.00f], pulse: false, level: 0.16f);

    // Four bars in A minor (i–VI–III–VII) at a walking pace, with a plucked bass on every beat.
    private static SoundClip Run() => Loop("RunMusic", 112f, [220.00f, 174.61f, 130.81f, 196.00f], pulse: true, level: 0.14f);

    private static SoundClip Loop(string name, float beatsPerMinute, float[] roots, bool pulse, float level)
    {
        const int Rate = AudioMixer.SampleRate;
        float beat = 60f / beatsPerMinute;
        float bar = beat * 4f;
        var samples = new float[(int)(Rate * bar * roots.Length)];
        float[] chord = [1f, 1.25f, 1.5f];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / Rate;
            int chordIndex = Math.Min(roots.Length - 1, (int)(t / bar));
            float root = roots[chordIndex];
            float inBar = t - (chordIndex * bar);

            // The pad swells in and out over each bar, so the bars join without a click.
            float swell = MathF.Sin(MathF.PI * inBar / bar);
            float pad = 0f;
            foreach (float ratio in chord)
            {
                pad += MathF.Sin(2f * MathF.PI * root * ratio * t);
            }

            // An arpeggio note every half beat, each dying away.
            float half = beat / 2f;
            int step = (int)(inBar / half);
            float inNote = inBar - (step * half);
            float note = root * 2f * chord[step % chord.Length];
            float arpeggio = MathF.Sin(2f * MathF.PI * note * t) * MathF.Exp(-inNote * 6f);

            float value = (pad * 0.35f * swell) + (arpeggio * 0.5f);
            if (pulse)
            {
                float inBeat = t % beat;
                value += MathF.Sin(2f * MathF.PI * (root / 2f) * t) * MathF.Exp(-inBeat * 9f) * 0.9f;
            }

            samples[i] = Math.Clamp(value * level, -1f, 1f);
        }

        return new SoundClip(name, samples, Rate);
    }
}
