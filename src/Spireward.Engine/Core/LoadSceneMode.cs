namespace Spireward.Engine;

public enum LoadSceneMode
{
    /// <summary>Replaces every loaded scene (objects kept across scenes stay).</summary>
    Single,

    /// <summary>Adds the scene beside the loaded ones.</summary>
    Additive,
}
