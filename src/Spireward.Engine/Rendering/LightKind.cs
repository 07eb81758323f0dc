namespace Spireward.Engine.Rendering;

public enum LightKind
{
    /// <summary>Light from one direction (the object's forward axis), like the sun.</summary>
    Directional,

    /// <summary>Light from every side.</summary>
    Ambient,
}
