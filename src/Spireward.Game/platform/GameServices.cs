namespace Spireward.Game.Platform;

/// <summary>
/// The platform services of the running game, set once by the host before the first scene loads
/// (tests set their own). Game code reaches the back-end through here, as it would a platform SDK.
/// </summary>
public static class GameServices
{
    private static volatile BackendClient? backend;
    private static volatile string? backendFailure;

    /// <summary>
    /// The signed-in (or not yet signed-in) client of the game's back-end; null while none is connected. A host
    /// that starts its back-end in the background sets it when the server answers; the login waits for it.
    /// </summary>
    public static BackendClient? Backend
    {
        get => backend;
        set => backend = value;
    }

    /// <summary>Why the back-end could not be started, when it could not; the login shows it instead of waiting.</summary>
    public static string? BackendFailure
    {
        get => backendFailure;
        set => backendFailure = value;
    }

    /// <summary>The platform game account the login tries first; null when the platform has none.</summary>
    public static IPlatformSignIn? PlatformSignIn { get; set; }

    /// <summary>The store's purchasing client; null where the platform has no store (the menu then sells nothing for money).</summary>
    public static IStore? Store { get; set; }

    /// <summary>The Game Center identity service; the desktop's answers that it has none.</summary>
    public static IGameCenter GameCenter { get; set; } = new DesktopGameCenter();
}
