using Spireward.Engine.Audio;

namespace Spireward.Engine.Tests.Audio;

/// <summary>The feed a sound device reads from: mixed ahead by its own thread, whatever the game's frames do.</summary>
public sealed class AudioFeedTests
{
    private const int Lead = 1024;
    private static readonly SoundClip Tone = new("tone", [.. Enumerable.Range(0, 64).Select(i => MathF.Sin(i * MathF.Tau / 64f))], AudioMixer.SampleRate);

    [Fact]
    public void The_feeder_thread_keeps_the_device_supplied_while_no_frame_runs()
    {
        var mixer = new AudioMixer();
        mixer.PlayMusic(Tone);
        using var feed = new AudioFeed(mixer, Lead);
        feed.Start();

        // Ten leads' worth, each read waiting for the thread to have mixed it: nobody else calls the mixer, so only
        // the feed's own thread can have refilled the ring.
        var block = new float[Lead / 2];
        float loudest = 0f;
        for (int i = 0; i < 20; i++)
        {
            Assert.True(SpinWait.SpinUntil(() => feed.Available >= block.Length, TimeSpan.FromSeconds(30)), $"the feed had mixed nothing more after read {i}");
            feed.Read(block);
            loudest = Math.Max(loudest, block.Max(MathF.Abs));

            // The game may start sounds meanwhile, from its own thread.
            mixer.Start(Tone, 0.5f);
        }

        Assert.Equal(0, feed.Underruns);
        Assert.True(loudest > 0.5f, $"the music was not in the feed (loudest sample {loudest})");
    }

    [Fact]
    public void A_read_longer_than_what_is_mixed_ends_in_silence_and_counts_as_one_underrun()
    {
        var mixer = new AudioMixer { MusicVolume = 1f };
        mixer.PlayMusic(new SoundClip("constant", [.. Enumerable.Repeat(0.5f, 100)], AudioMixer.SampleRate));
        using var feed = new AudioFeed(mixer, Lead);
        feed.Start();

        // The ring never holds more than twice the lead, so this read cannot be served whole.
        var output = new float[Lead * 4];
        output.AsSpan().Fill(1f);
        feed.Read(output);

        Assert.Equal(1, feed.Underruns);
        Assert.All(output[(Lead * 2)..], s => Assert.Equal(0f, s));
        Assert.Contains(output[..Lead], s => s > 0f);
    }
}
