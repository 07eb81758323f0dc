namespace Spireward.Engine.Animation;

/// <summary>Something the animation phase advances each frame while it runs.</summary>
internal interface IAnimated
{
    int AnimationSlot { get; set; }

    void Advance(float deltaTime);
}
