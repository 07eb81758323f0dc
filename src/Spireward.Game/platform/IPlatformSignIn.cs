namespace Spireward.Game.Platform;

/// <summary>The platform's game account: signs the local user in and then holds a one-time server authorisation code.</summary>
public interface IPlatformSignIn
{
    /// <summary>Signs the local user in; <paramref name="done"/> runs on the main thread with the success flag.</summary>
    void Authenticate(Action<bool> done);

    /// <summary>The server authorisation code of the last successful sign-in; it is a secret and never logged.</summary>
    string? GetServerAuthCode();
}
