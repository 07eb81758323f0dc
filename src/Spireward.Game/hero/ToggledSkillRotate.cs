using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.Game.Hero;

/// <summary>The passive skill's icon: a steady clockwise turn of 300° per second of game time.</summary>
public sealed class ToggledSkillRotate : Component
{
    public const float DegreesPerSecond = 300f;

    private RectTransform? rect;

    protected override void OnEnable()
    {
        rect = GetComponent<RectTransform>();

        // A passive skill's bar is always full: the icon is drawn whole, so that it can be seen turning.
        if (GetComponent<Image>() is { Type: ImageType.Filled } image)
        {
            image.Type = ImageType.Simple;
        }
    }

    protected override void Update()
    {
        var transform = rect?.Transform ?? Transform;
        transform.LocalRotation *= Rotation.Euler(0f, 0f, -DegreesPerSecond * World.Time.DeltaTime);
    }
}
