using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Spireward.Engine;
using Spireward.Engine.Audio;

namespace Spireward.Desktop.Sound;

/// <summary>
/// Sends the world's mixed sound somewhere: to the sound device through one Raylib stream, fed from a thread of its
/// own, or to a WAV file after each frame, exactly as long as the frames were (a machine without a sound card, a test
/// that listens). Without a sound device the game runs silent.
/// </summary>
internal abstract class AudioOutput : IDisposable
{
    protected AudioOutput(AudioMixer mixer) => Mixer = mixer;

    protected AudioMixer Mixer { get; }

    /// <summary>The file named by <paramref name="wavPath"/> when given, else the sound device, else nothing audible.</summary>
    public static AudioOutput? Open(World world, string? wavPath)
    {
        if (wavPath is not null)
        {
            try
            {
                var file = new WavFileOutput(world.Audio.Mixer, wavPath);
                world.Log.Info($"Sound is written to {file.Path}.");
                return file;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                world.Log.Error($"The sound cannot be written to {wavPath}: {ex.Message}");
                return null;
            }
        }

        // A machine without a sound card is told once, by the warning below, not by the libraries' own lines.
        AlsaMessages.Silence();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            world.Log.Warning("No sound device: sounds are not played.");
            return null;
        }

        return new DeviceOutput(world.Audio.Mixer);
    }

    /// <summary>Called after each frame of <paramref name="frameSeconds"/>: an output paced by the frames mixes and sends that long.</summary>
    public abstract void Pump(float frameSeconds);

    public abstract void Dispose();

    /// <summary>
    /// The device pulls samples through Raylib's stream callback, on its own thread, from a feed that a thread of
    /// ours keeps mixed ahead: the music does not wait for frames, however few the window runs.
    /// </summary>
    private sealed class DeviceOutput : AudioOutput
    {
        // About 46 ms ready ahead: a frame's sound starts that soon, and the feeder may stall that long unheard.
        private const int LeadSamples = 1024;

        // The device's callback cannot carry a reference of ours, and a process opens one sound device.
        private static volatile AudioFeed? current;
        private readonly AudioFeed feed;
        private readonly AudioStream stream;

        public unsafe DeviceOutput(AudioMixer mixer)
            : base(mixer)
        {
            feed = new AudioFeed(mixer, LeadSamples);
            feed.Start();
            current = feed;
            Raylib.SetAudioStreamBufferSizeDefault(LeadSamples / 2);
            stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, 1);
            Raylib.SetAudioStreamCallback(stream, &Fill);
            Raylib.PlayAudioStream(stream);
        }

        public override void Pump(float frameSeconds)
        {
            // The feed's thread does it.
        }

        public override void Dispose()
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            Raylib.CloseAudioDevice();
            current = null;
            feed.Dispose();
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static unsafe void Fill(void* buffer, uint frames)
        {
            var samples = new Span<float>(buffer, (int)frames);
            if (current is { } feed)
            {
                feed.Read(samples);
            }
            else
            {
                samples.Clear();
            }
        }
    }

    /// <summary>Exactly as many samples as the frames' time, so the file's clock is the game's.</summary>
    private sealed class WavFileOutput : AudioOutput
    {
        private readonly float[] block = new float[4096];
        private readonly byte[] bytes = new byte[4096 * 2];
        private readonly FileStream file;
        private double seconds;
        private long written;

        public WavFileOutput(AudioMixer mixer, string path)
            : base(mixer)
        {
            Path = System.IO.Path.GetFullPath(path);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
            WavFile.WriteHeader(file, AudioMixer.SampleRate, 0);
        }

        public string Path { get; }

        public override void Pump(float frameSeconds)
        {
            seconds += frameSeconds;
            long due = (long)Math.Round(seconds * AudioMixer.SampleRate);
            while (written < due)
            {
                int count = (int)Math.Min(block.Length, due - written);
                var span = block.AsSpan(0, count);
                Mixer.Mix(span);
                for (int i = 0; i < count; i++)
                {
                    short sample = (short)Math.Round(span[i] * short.MaxValue);
                    bytes[2 * i] = (byte)sample;
                    bytes[(2 * i) + 1] = (byte)(sample >> 8);
                }

                file.Write(bytes, 0, count * 2);
                written += count;
            }
        }

        public override void Dispose()
        {
            file.Position = 0;
            WavFile.WriteHeader(file, AudioMixer.SampleRate, written);
            file.Dispose();
        }
    }
}
