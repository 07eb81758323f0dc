/*
 * Turns a played sound into Raylib calls. The constructor opens the audio device and records in
 * Ready whether that worked; Play and Dispose do nothing when it did not. Play gets the clip's
 * voices from VoicesOf, which uploads them on the clip's first use and caches them until Dispose,
 * then starts one that is idle.
 */
using Raylib_cs;
using Spireward.Engine;
using Spireward.Engine.Audio;

namespace Spireward.Desktop.Sound;

/// <summary>
/// Plays the world's one-shot sounds through Raylib audio. Each clip is uploaded once; a few
/// aliases of it let the same clip overlap. Without a sound device the host keeps running silent.
/// </summary>
internal sealed class SoundPlayer : IDisposable
{
    private const int VoicesPerClip = 4;
    /// <summary>
    /// Keyed by clip identity, not content. Element 0 owns the sample buffer; the others are
    /// aliases that share it.
    /// </summary>
    private readonly Dictionary<SoundClip, Raylib_cs.Sound[]> voices = new(ReferenceEqualityComparer.Instance);
    private readonly Log log;

    public SoundPlayer(Log log)
    {
        this.log = log;
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
        {
            log.Warning("No sound device: sounds are not played.");
        }
    }

    public bool Ready { get; }

    public void Play(PlayedSound played)
    {
        if (!Ready || played.Clip.Samples.Length == 0)
        {
            return;
        }

        var clipVoices = VoicesOf(played.Clip);
        // Voice 0 is the fallback: with all four voices busy, a fifth overlapping play restarts it
        // and cuts off its sound.
        var voice = clipVoices[0];
        foreach (var candidate in clipVoices)
        {
            if (!Raylib.IsSoundPlaying(candidate))
            {
                voice = candidate;
                break;
            }
        }

        Raylib.SetSoundVolume(voice, Math.Clamp(played.Volume, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    public void Dispose()
    {
        if (!Ready)
        {
            return;
        }

        foreach (var clipVoices in voices.Values)
        {
            // Aliases go first because they point into the buffer that unloading voice 0 frees.
            for (int i = 1; i < clipVoices.Length; i++)
            {
                Raylib.UnloadSoundAlias(clipVoices[i]);
            }

            Raylib.UnloadSound(clipVoices[0]);
        }

        voices.Clear();
        Raylib.CloseAudioDevice();
    }

    private unsafe Raylib_cs.Sound[] VoicesOf(SoundClip clip)
    {
        if (voices.TryGetValue(clip, out var existing))
        {
            return existing;
        }

        var loaded = new Raylib_cs.Sound[VoicesPerClip];
        // Pinned so the garbage collector cannot move the array while Raylib reads it. The clip is
        // mono, so its array length is also its frame count.
        fixed (float* samples = clip.Samples)
        {
            // Raylib copies the samples into its own buffer.
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            loaded[0] = Raylib.LoadSoundFromWave(wave);
        }

        for (int i = 1; i < VoicesPerClip; i++)
        {
            loaded[i] = Raylib.LoadSoundAlias(loaded[0]);
        }

        voices[clip] = loaded;
        return loaded;
    }
}
