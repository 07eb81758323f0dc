namespace Spireward.Engine.Audio;

/// <summary>One playback: the clip, its final volume (source volume × one-shot volume), and when it started.</summary>
public readonly record struct PlayedSound(SoundClip Clip, float Volume, double RealTime, AudioSource Source);
