using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.Game.UI;

/// <summary>Gives the image on its object its own copy of the interface material with another depth test, once per request.</summary>
public sealed class CustomRenderQueue : Component
{
    public DepthComparison comparison = DepthComparison.Always;
    public bool apply;

    protected override void Update()
    {
        if (!apply)
        {
            return;
        }

        apply = false;
        World.Log.Info("Updated material val");
        if (SceneObject.GetComponent<Image>() is not { } image)
        {
            return;
        }

        var copy = image.EffectiveMaterial.Copy();
        copy.DepthTest = comparison;
        image.Material = copy;
    }
}
