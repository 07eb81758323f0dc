/*
 * Checks the samples the mixer writes, using short clips at the mixer's own sample rate so that
 * expected values can be worked out sample by sample. Each test starts effects or music, and those
 * that look at the sound call Mix to fill a buffer, each call carrying on where the last one
 * stopped.
 */
using Spireward.Engine.Audio;

namespace Spireward.Engine.Tests.Audio;

/// <summary>The mix the host sends to the device or a file: volumes, the sound switch, ducking, overlapping voices.</summary>
public sealed class AudioMixerTests
{
    private static readonly SoundClip Constant = new("constant", Enumerable.Repeat(0.5f, 100).ToArray(), AudioMixer.SampleRate);

    /// <summary>
    /// The expected value is sample times start volume times master times effects, as in 0.5 * 0.8
    /// * 0.25. The row with music at 0 shows that music volume leaves effects alone.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, true, 0.5f * 0.8f)]
    [InlineData(0.5f, 1f, 1f, true, 0.5f * 0.8f * 0.5f)]
    [InlineData(1f, 0.25f, 1f, true, 0.5f * 0.8f * 0.25f)]
    [InlineData(1f, 1f, 0f, true, 0.5f * 0.8f)]
    [InlineData(1f, 1f, 1f, false, 0f)]
    [InlineData(0f, 1f, 1f, true, 0f)]
    public void An_effect_is_scaled_by_its_volume_the_effects_and_master_volumes_and_the_sound_switch(float master, float effects, float music, bool soundOn, float expected)
    {
        var mixer = new AudioMixer { MasterVolume = master, EffectsVolume = effects, MusicVolume = music, SoundOn = soundOn };
        mixer.Start(Constant, 0.8f);
        var output = new float[150];
        mixer.Mix(output);
        Assert.All(output[..100], s => Assert.Equal(expected, s, 5));
        Assert.All(output[100..], s => Assert.Equal(0f, s));
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void A_sound_carries_on_across_blocks_and_overlapping_sounds_add_up_within_the_range()
    {
        var mixer = new AudioMixer();
        var ramp = new SoundClip("ramp", Enumerable.Range(0, 10).Select(i => i / 10f).ToArray(), AudioMixer.SampleRate);
        mixer.Start(ramp, 1f);
        var first = new float[4];
        mixer.Mix(first);
        // The second ramp starts at 0 while the first goes on at 0.4, so the sums run 0.4, 0.6,
        // 0.8, 1. The next two, 1.2 and 1.4, are held at 1, and then the second ramp's 0.6 and 0.7
        // stand alone.
        mixer.Start(ramp, 1f);
        var second = new float[8];
        mixer.Mix(second);
        Assert.Equal([0f, 0.1f, 0.2f, 0.3f], first);
        Assert.Equal([0.4f, 0.6f, 0.8f, 1f, 1f, 1f, 0.6f, 0.7f], second.Select(s => MathF.Round(s, 4)));
    }

    [Fact]
    public void Past_the_voice_count_a_new_sound_takes_the_place_of_the_oldest()
    {
        var mixer = new AudioMixer();
        var longClip = new SoundClip("long", new float[1000], AudioMixer.SampleRate);
        for (int i = 0; i < AudioMixer.VoiceCount + 5; i++)
        {
            // Nothing is mixed between the starts, so no voice can end by itself and only the
            // limit holds the count down.
            mixer.Start(longClip, 1f);
        }

        Assert.Equal(AudioMixer.VoiceCount, mixer.ActiveVoices);
    }

    [Fact]
    public void The_music_loops_at_its_volume_and_steps_back_while_ducked()
    {
        var mixer = new AudioMixer { MusicVolume = 0.5f };
        mixer.PlayMusic(Constant);
        var output = new float[AudioMixer.SampleRate];
        mixer.Mix(output);

        // It fades in over a few tens of milliseconds, then holds, looping past the clip's 100 samples.
        Assert.True(output[0] < 0.01f);
        Assert.Equal(0.25f, output[^1], 3);
        mixer.Ducked = true;
        mixer.Mix(output);
        Assert.Equal(0.25f * AudioMixer.DuckedShare, output[^1], 3);
        mixer.Ducked = false;
        mixer.PlayMusic(null);
        // Mix overwrites the buffer, which still holds the ducked music, and the music stops from
        // the first sample without a fade.
        mixer.Mix(output);
        Assert.All(output, s => Assert.Equal(0f, s));
    }
}
