namespace Spireward.Game.Profile;

/// <summary>The game's own key-value preferences (integers).</summary>
public static class Preferences
{
    /// <summary>1 sound on, 0 off.</summary>
    public const string Sound = "Sound";

    /// <summary>1 high quality, 0 low; read by the renderer.</summary>
    public const string Graphics = "Graphics";
}
