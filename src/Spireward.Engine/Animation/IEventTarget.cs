namespace Spireward.Engine.Animation;

/// <summary>Receives the events of a clip window one by one.</summary>
internal interface IEventTarget
{
    /// <summary>Delivers one event; false stops the rest of the window (the player was switched off or changed state).</summary>
    bool FireEvent(in AnimationEvent animationEvent);
}
