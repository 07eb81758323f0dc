namespace Spireward.Game.Platform;

/// <summary>
/// The platform services of the running game, set once by the host before the first scene loads
/// (tests set their own). Game code reaches the back-end through here, as it would a platform SDK.
/// </summary>
public static class GameServices
{
    /// <summary>The signed-in (or not yet signed-in) client of the game's back-end; null when none is connected.</summary>
    public static BackendClient? Backend { get; set; }
}
