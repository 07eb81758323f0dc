namespace Spireward.Engine.Audio;

/// <summary>
/// Mixes what the world plays into one mono stream: every one-shot that is still sounding, scaled by the effects
/// and master volumes, and the looping music, scaled by the music and master volumes and lowered while it is ducked.
/// The host pulls the stream (to a sound device, from a thread of its own, or to a file after each frame); a sound
/// played during a frame starts at the beginning of the next block pulled. Starting sounds and mixing may happen on
/// different threads. Mixing allocates nothing.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Samples per second of the mixed stream.</summary>
    public const int SampleRate = 22050;

    /// <summary>How many one-shots sound at once; a new one beyond them takes the place of the oldest.</summary>
    public const int VoiceCount = 32;

    /// <summary>The share of its volume the music keeps while ducked.</summary>
    public const float DuckedShare = 0.15f;

    // How fast the music follows a change of its level (duck, volume), per second: a few tens of milliseconds.
    private const float LevelGlidePerSecond = 12f;

    private readonly Voice[] voices = new Voice[VoiceCount];
    private readonly Lock gate = new();
    private long started;
    private SoundClip? music;
    private double musicPosition;
    private float musicLevel;

    /// <summary>The volume of everything, 0..1.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>The volume of the one-shot effects, 0..1.</summary>
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>The volume of the music, 0..1.</summary>
    public float MusicVolume { get; set; } = 1f;

    /// <summary>False silences the whole mix (the game's sound switch).</summary>
    public bool SoundOn { get; set; } = true;

    /// <summary>True lowers the music to <see cref="DuckedShare"/> (an advertisement is showing).</summary>
    public bool Ducked { get; set; }

    /// <summary>The music that loops, or null for none.</summary>
    public SoundClip? Music => music;

    /// <summary>How many one-shots are sounding.</summary>
    public int ActiveVoices
    {
        get
        {
            lock (gate)
            {
                int count = 0;
                foreach (var voice in voices)
                {
                    count += voice.Clip is null ? 0 : 1;
                }

                return count;
            }
        }
    }

    /// <summary>Loops <paramref name="clip"/> from its start (null stops the music); the same clip again carries on.</summary>
    public void PlayMusic(SoundClip? clip)
    {
        lock (gate)
        {
            if (ReferenceEquals(clip, music))
            {
                return;
            }

            music = clip;
            musicPosition = 0;
            musicLevel = 0f;
        }
    }

    /// <summary>Starts <paramref name="clip"/> once at <paramref name="volume"/> (before the effects and master volumes).</summary>
    public void Start(SoundClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Samples.Length == 0)
        {
            return;
        }

        lock (gate)
        {
            int slot = 0;
            for (int i = 0; i < voices.Length; i++)
            {
                if (voices[i].Clip is null)
                {
                    slot = i;
                    break;
                }

                if (voices[i].Order < voices[slot].Order)
                {
                    slot = i;
                }
            }

            voices[slot] = new Voice(clip, Math.Clamp(volume, 0f, 1f), 0, ++started);
        }
    }

    /// <summary>Fills <paramref name="output"/> with the next samples of the mix, each in −1..1.</summary>
    public void Mix(Span<float> output)
    {
        lock (gate)
        {
            MixLocked(output);
        }
    }

    private void MixLocked(Span<float> output)
    {
        output.Clear();
        float effects = Math.Clamp(EffectsVolume, 0f, 1f) * Math.Clamp(MasterVolume, 0f, 1f);
        for (int v = 0; v < voices.Length; v++)
        {
            ref var voice = ref voices[v];
            if (voice.Clip is not { } clip)
            {
                continue;
            }

            float gain = voice.Volume * effects;
            double step = (double)clip.SampleRate / SampleRate;
            double position = voice.Position;
            var samples = clip.Samples;
            for (int i = 0; i < output.Length; i++)
            {
                int at = (int)position;
                if (at >= samples.Length)
                {
                    break;
                }

                output[i] += samples[at] * gain;
                position += step;
            }

            voice = position >= samples.Length ? default : voice with { Position = position };
        }

        MixMusic(output);
        float master = SoundOn ? 1f : 0f;
        for (int i = 0; i < output.Length; i++)
        {
            output[i] = Math.Clamp(output[i] * master, -1f, 1f);
        }
    }

    private void MixMusic(Span<float> output)
    {
        if (music is not { Samples.Length: > 0 } clip)
        {
            return;
        }

        float target = Math.Clamp(MusicVolume, 0f, 1f) * Math.Clamp(MasterVolume, 0f, 1f) * (Ducked ? DuckedShare : 1f);
        float glide = Math.Min(1f, LevelGlidePerSecond / SampleRate);
        double step = (double)clip.SampleRate / SampleRate;
        var samples = clip.Samples;
        for (int i = 0; i < output.Length; i++)
        {
            musicLevel += (target - musicLevel) * glide;
            output[i] += samples[(int)musicPosition] * musicLevel;
            musicPosition += step;
            if (musicPosition >= samples.Length)
            {
                musicPosition -= samples.Length;
            }
        }
    }

    private readonly record struct Voice(SoundClip? Clip, float Volume, double Position, long Order);
}
