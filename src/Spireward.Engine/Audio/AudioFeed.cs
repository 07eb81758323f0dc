namespace Spireward.Engine.Audio;

/// <summary>
/// Keeps a sound device supplied from <see cref="AudioMixer"/> on a thread of its own, so the music plays on
/// whatever the frame rate (a minimised window runs a few frames a second). The thread mixes ahead into a ring of
/// samples, keeping <see cref="LeadSamples"/> ready; the device takes them with <see cref="Read"/> from its own
/// thread, which never waits for the game or the mixer. A read that finds too few samples plays silence for the rest
/// and is counted in <see cref="Underruns"/>. One reader, one feeder thread.
/// </summary>
public sealed class AudioFeed : IDisposable
{
    // Mixed a block at a time: small enough that the ring refills in steps of under 12 ms.
    private const int MixBlock = 256;

    // The feeder looks again this often even when the device does not ask (it asks at every read).
    private static readonly TimeSpan IdleWait = TimeSpan.FromMilliseconds(10);

    private readonly AudioMixer mixer;
    private readonly float[] ring;
    private readonly int mask;
    private readonly float[] block = new float[MixBlock];
    private readonly AutoResetEvent wanted = new(false);
    private readonly Thread thread;
    private long written;
    private long read;
    private long underruns;
    private volatile bool stopping;

    /// <param name="mixer">What is played.</param>
    /// <param name="leadSamples">How many samples the feeder keeps ready ahead of the device: the most a stall of its
    /// thread can last unheard, and the delay before a new sound is heard.</param>
    public AudioFeed(AudioMixer mixer, int leadSamples)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentOutOfRangeException.ThrowIfLessThan(leadSamples, MixBlock);
        this.mixer = mixer;
        LeadSamples = leadSamples;
        int capacity = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(leadSamples + MixBlock));
        ring = new float[capacity];
        mask = capacity - 1;
        thread = new Thread(Feed) { IsBackground = true, Name = "Audio feed", Priority = ThreadPriority.AboveNormal };
    }

    public int LeadSamples { get; }

    /// <summary>Reads that found fewer samples than asked for since the start.</summary>
    public long Underruns => Interlocked.Read(ref underruns);

    /// <summary>Samples mixed and waiting for the device.</summary>
    public int Available => (int)(Volatile.Read(ref written) - Volatile.Read(ref read));

    /// <summary>Mixes the first lead on the calling thread, so the device's first read finds it, then starts the feeder thread.</summary>
    public void Start()
    {
        Fill();
        thread.Start();
    }

    /// <summary>
    /// The device's pull: copies the next samples into <paramref name="output"/>; what is missing is silence and
    /// counts as an underrun. Never blocks.
    /// </summary>
    public void Read(Span<float> output)
    {
        long from = read;
        int count = (int)Math.Min(output.Length, Volatile.Read(ref written) - from);
        for (int i = 0; i < count; i++)
        {
            output[i] = ring[(int)((from + i) & mask)];
        }

        if (count < output.Length)
        {
            output[count..].Clear();
            Interlocked.Increment(ref underruns);
        }

        Volatile.Write(ref read, from + count);
        wanted.Set();
    }

    public void Dispose()
    {
        stopping = true;
        wanted.Set();
        if (thread.IsAlive)
        {
            thread.Join();
        }

        wanted.Dispose();
    }

    private void Feed()
    {
        while (!stopping)
        {
            Fill();
            wanted.WaitOne(IdleWait);
        }
    }

    // Tops the ring up to the lead, a block at a time.
    private void Fill()
    {
        while (Available < LeadSamples && !stopping)
        {
            mixer.Mix(block);
            long to = written;
            for (int i = 0; i < MixBlock; i++)
            {
                ring[(int)((to + i) & mask)] = block[i];
            }

            Volatile.Write(ref written, to + MixBlock);
        }
    }
}
