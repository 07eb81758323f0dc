namespace Spireward.Game.Platform;

/// <summary>
/// The desktop has no Game Center. There is no local account to refuse, so authentication passes; the signature
/// request then fails at once with the platform's own reason.
/// </summary>
public sealed class DesktopGameCenter : IGameCenter
{
    public const string NotAvailableReason = "GameCenter authentication is only available for iOS";

    public void Authenticate(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        done(true);
    }

    public void GenerateIdentitySignature(Action<GameCenterSignature> onSucceeded, Action<string> onFailed)
    {
        ArgumentNullException.ThrowIfNull(onFailed);
        onFailed(NotAvailableReason);
    }
}
