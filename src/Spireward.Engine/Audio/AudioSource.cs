namespace Spireward.Engine.Audio;

/// <summary>A sound source on an object: a volume and one-shot playback.</summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;

    /// <summary>Volume 0..1; 0 mutes the source.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Plays <paramref name="clip"/> once at <see cref="Volume"/> × <paramref name="volumeScale"/>. A null clip or a muted source plays nothing.</summary>
    public void PlayOneShot(Audio.SoundClip? clip, float volumeScale = 1f)
    {
        if (clip is null || SceneObject.World is not { } world)
        {
            return;
        }

        float final = volume * Math.Clamp(volumeScale, 0f, 1f);
        if (final <= 0f)
        {
            return;
        }

        world.Audio.Play(this, clip, final);
    }
}
