using System.Diagnostics;
using Spireward.Engine;
using Spireward.Engine.Audio;

namespace Spireward.Bench;

/// <summary>
/// Whether the music reaches a sound device without gaps at the frame rates the window runs (60 focused, 20
/// unfocused, 5 minimised): a headless world plays a looping piece and a sound every frame, paced in real time, while a
/// device of the bench's own takes 10 ms of samples every 10 ms on a thread of its own, as a sound card's callback
/// does. Two ways of feeding it, in turns: the game's feed, mixed ahead on its own thread (1024 samples, as the
/// desktop's sound output keeps), and the way before it, topped up after each frame into the stream's two blocks of
/// 1024. A read that found too few samples is an underrun, heard as a click or a gap.
/// </summary>
internal static class AudioFeedBenchmark
{
    private const int DeviceLead = 1024;
    private const int FrameFedBlock = 1024;
    private static readonly TimeSpan DevicePeriod = TimeSpan.FromMilliseconds(10);
    private static readonly int[] FrameRates = [60, 20, 5];

    /// <summary>Arguments: the seconds each case plays (4).</summary>
    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out double s) ? s : 4;
        foreach (int rate in FrameRates)
        {
            var (feedUnderruns, feedReads) = Play(rate, seconds, frameFed: false);
            var (frameUnderruns, frameReads) = Play(rate, seconds, frameFed: true);
            Measure.Print($"audio_feed_underruns_{rate}fps", feedUnderruns, $"of {feedReads} device reads (fed from its own thread)");
            Measure.Print($"audio_frame_fed_underruns_{rate}fps", frameUnderruns, $"of {frameReads} device reads (topped up after each frame)");
        }

        return 0;
    }

    private static (long Underruns, long Reads) Play(int frameRate, double seconds, bool frameFed)
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true, Seed = 7 });
        var mixer = world.Audio.Mixer;
        mixer.PlayMusic(Tone("music", 220f, 2f));
        var blip = Tone("blip", 880f, 0.05f);
        IDeviceSource source = frameFed ? new FrameFedSource(mixer) : new FeedSource(new AudioFeed(mixer, DeviceLead));
        using var device = new Device(source);
        var clock = Stopwatch.StartNew();
        double frame = 1.0 / frameRate;
        double next = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            world.Tick((float)frame);
            mixer.Start(blip, 0.3f);
            source.AfterFrame();
            next += frame;
            double left = next - clock.Elapsed.TotalSeconds;
            if (left > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(left));
            }
        }

        return device.Stop();
    }

    private static SoundClip Tone(string name, float hertz, float seconds)
    {
        var samples = new float[(int)(seconds * AudioMixer.SampleRate)];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.5f * MathF.Sin(i * hertz * MathF.Tau / AudioMixer.SampleRate);
        }

        return new SoundClip(name, samples, AudioMixer.SampleRate);
    }

    private interface IDeviceSource : IDisposable
    {
        /// <summary>Fills <paramref name="output"/>; false when it could not fill it all.</summary>
        bool Read(Span<float> output);

        void AfterFrame();
    }

    private sealed class FeedSource : IDeviceSource
    {
        private readonly AudioFeed feed;

        public FeedSource(AudioFeed feed)
        {
            this.feed = feed;
            feed.Start();
        }

        public bool Read(Span<float> output)
        {
            long before = feed.Underruns;
            feed.Read(output);
            return feed.Underruns == before;
        }

        public void AfterFrame()
        {
            // Nothing: the feed's thread does it.
        }

        public void Dispose() => feed.Dispose();
    }

    /// <summary>Two blocks the device plays in turn; after each frame, every block it has finished is mixed anew.</summary>
    private sealed class FrameFedSource : IDeviceSource
    {
        private readonly Lock gate = new();
        private readonly Queue<float> queued = new();
        private readonly float[] block = new float[FrameFedBlock];
        private readonly AudioMixer mixer;

        public FrameFedSource(AudioMixer mixer)
        {
            this.mixer = mixer;
            AfterFrame();
        }

        public bool Read(Span<float> output)
        {
            lock (gate)
            {
                int i = 0;
                for (; i < output.Length && queued.Count > 0; i++)
                {
                    output[i] = queued.Dequeue();
                }

                output[i..].Clear();
                return i == output.Length;
            }
        }

        public void AfterFrame()
        {
            lock (gate)
            {
                while (queued.Count <= FrameFedBlock)
                {
                    mixer.Mix(block);
                    foreach (float sample in block)
                    {
                        queued.Enqueue(sample);
                    }
                }
            }
        }

        public void Dispose()
        {
        }
    }

    /// <summary>Takes a period's samples every period, on time by the clock, catching up on any period its thread missed.</summary>
    private sealed class Device : IDisposable
    {
        private readonly IDeviceSource source;
        private readonly Thread thread;
        private volatile bool stopping;
        private long underruns;
        private long reads;

        public Device(IDeviceSource source)
        {
            this.source = source;
            thread = new Thread(Play) { IsBackground = true, Name = "Bench sound device", Priority = ThreadPriority.Highest };
            thread.Start();
        }

        public (long Underruns, long Reads) Stop()
        {
            stopping = true;
            thread.Join();
            return (underruns, reads);
        }

        public void Dispose()
        {
            if (!stopping)
            {
                Stop();
            }

            source.Dispose();
        }

        private void Play()
        {
            var period = new float[(int)(AudioMixer.SampleRate * DevicePeriod.TotalSeconds)];
            var clock = Stopwatch.StartNew();
            var due = TimeSpan.Zero;
            while (!stopping)
            {
                while (due <= clock.Elapsed && !stopping)
                {
                    reads++;
                    underruns += source.Read(period) ? 0 : 1;
                    due += DevicePeriod;
                }

                var left = due - clock.Elapsed;
                if (left > TimeSpan.Zero)
                {
                    Thread.Sleep(left);
                }
            }
        }
    }
}
