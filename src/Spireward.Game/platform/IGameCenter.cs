namespace Spireward.Game.Platform;

/// <summary>The Game Center identity service: authenticate the local user, then ask for an identity signature.</summary>
public interface IGameCenter
{
    /// <summary>Authenticates the local user; <paramref name="done"/> gets the success flag.</summary>
    void Authenticate(Action<bool> done);

    /// <summary>Asks for the identity signature; exactly one of the callbacks runs, the failure one with a reason.</summary>
    void GenerateIdentitySignature(Action<GameCenterSignature> onSucceeded, Action<string> onFailed);
}
