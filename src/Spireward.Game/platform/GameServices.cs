using Spireward.Engine;

namespace Spireward.Game.Platform;

/// <summary>
/// The platform services of one running game: made once by the host's composition and added to its
/// <see cref="World"/> before the first scene loads (a test makes its own for its own world). Game code reaches the
/// back-end through here, as it would a platform SDK.
/// </summary>
public sealed class GameServices
{
    private volatile BackendClient? backend;
    private volatile string? backendFailure;

    /// <summary>
    /// The services of <paramref name="world"/>; a world whose host added none gets an empty set (no back-end, no
    /// store, no sign-in), which is what a headless world without a server has.
    /// </summary>
    public static GameServices Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static () => new GameServices());
    }

    /// <summary>
    /// The signed-in (or not yet signed-in) client of the game's back-end; null while none is connected. A host
    /// that starts its back-end in the background sets it when the server answers; the login waits for it.
    /// </summary>
    public BackendClient? Backend
    {
        get => backend;
        set => backend = value;
    }

    /// <summary>Why the back-end could not be started, when it could not; the login shows it instead of waiting.</summary>
    public string? BackendFailure
    {
        get => backendFailure;
        set => backendFailure = value;
    }

    /// <summary>The platform game account the login tries first; null when the platform has none.</summary>
    public IPlatformSignIn? PlatformSignIn { get; set; }

    /// <summary>The store's purchasing client; null where the platform has no store (the menu then sells nothing for money).</summary>
    public IStore? Store { get; set; }

    /// <summary>The Game Center identity service; the desktop's answers that it has none.</summary>
    public IGameCenter GameCenter { get; set; } = new DesktopGameCenter();
}
