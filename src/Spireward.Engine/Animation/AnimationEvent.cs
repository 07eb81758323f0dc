namespace Spireward.Engine.Animation;

/// <summary>
/// A call made while a clip plays: at normalised time <see cref="Time"/> (0 = start, 1 = end) the
/// parameterless method <see cref="Handler"/> is called on every component of the animated object.
/// </summary>
/// <remarks>
/// Timing: each frame a clip covers the time it played, (previous, current]; the first frame after
/// the clip starts (state entry, <see cref="Animator.Play"/>, enabling a <see cref="ClipPlayer"/>)
/// also covers its start point. An event fires once in every pass of the clip whose covered time
/// includes it, so a long frame that spans several loops fires it once per loop, and a frame that adds
/// no time fires nothing. Where two passes of a loop meet, an event at 1 fires, then one at 0. Events
/// due at the same moment fire in the order they were added. A clip that does not loop fires each
/// event once. With an exit-time transition, the events up to the exit moment fire before it is taken.
/// </remarks>
public readonly record struct AnimationEvent(float Time, string Handler);
