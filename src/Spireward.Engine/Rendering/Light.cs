namespace Spireward.Engine.Rendering;

/// <summary>A light of the scene; directional lights shine along their object's forward axis.</summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;
}
