namespace Spireward.Engine.Audio;

/// <summary>
/// Where sound playback goes: every one-shot and the music go into <see cref="Mixer"/>, whose stream the desktop
/// host sends to the sound device or a file; every playback is also recorded (bounded) so headless tests can read
/// what was heard.
/// </summary>
public sealed class AudioSystem
{
    private const int MaxRecorded = 1000;
    private readonly World world;
    // Sized once for the bound, so recording never grows the queue during play.
    private readonly Queue<PlayedSound> recorded = new(MaxRecorded + 1);

    internal AudioSystem(World world)
    {
        this.world = world;
    }

    /// <summary>The mix of everything played, with the volumes, the sound switch and the music.</summary>
    public AudioMixer Mixer { get; } = new();

    public IReadOnlyCollection<PlayedSound> Recorded => recorded;

    public void ClearRecorded() => recorded.Clear();

    internal void Play(AudioSource source, SoundClip clip, float volume)
    {
        var played = new PlayedSound(clip, volume, world.Time.RealTime, source);
        recorded.Enqueue(played);
        if (recorded.Count > MaxRecorded)
        {
            recorded.Dequeue();
        }

        Mixer.Start(clip, volume);
    }
}
