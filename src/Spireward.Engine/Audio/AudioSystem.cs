namespace Spireward.Engine.Audio;

/// <summary>
/// Where sound playback goes: the desktop host plays each sound through <see cref="Player"/>;
/// every playback is also recorded (bounded) so headless tests can read what was heard.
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

    /// <summary>Plays a sound for real (set by the desktop host).</summary>
    public Action<PlayedSound>? Player { get; set; }

    /// <summary>Overall volume 0..1 applied by the host.</summary>
    public float MasterVolume { get; set; } = 1f;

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

        Player?.Invoke(played);
    }
}
