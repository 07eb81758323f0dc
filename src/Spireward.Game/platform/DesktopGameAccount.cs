using System.Security.Cryptography;
using Spireward.Contracts;
using Spireward.Engine;

namespace Spireward.Game.Platform;

/// <summary>
/// The desktop's platform game account: a random key kept in its own file in the data folder. Signing in
/// exchanges the key for a one-time server authorisation code at the back-end of <paramref name="services"/>, which
/// the login then redeems.
/// </summary>
public sealed class DesktopGameAccount(GameServices services, string dataFolder, Log log) : IPlatformSignIn
{
    public const string FileName = "account.key";

    // The back-end asks for at least 32 characters; 32 random bytes in URL-safe base64 give 43.
    private const int KeyBytes = 32;

    private string? serverAuthCode;

    public string KeyPath => Path.Combine(dataFolder, FileName);

    public void Authenticate(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        serverAuthCode = null;
        if (services.Backend is not { } backend)
        {
            log.Error("The game account cannot sign in: no game server is connected.");
            done(false);
            return;
        }

        string key;
        try
        {
            key = LocalIdFile.ReadOrCreate(KeyPath, NewKey, text => LocalIdFile.IsToken(text, 32), log, "game account key");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error("The game account key could not be read or written: " + ex.Message);
            done(false);
            return;
        }

        backend.GetPlatformAuthCode(new PlatformCodeRequest(key), answer =>
        {
            serverAuthCode = answer.ServerAuthCode;
            done(true);
        }, error =>
        {
            log.Error("The game account could not sign in: " + error.GenerateErrorReport());
            done(false);
        });
    }

    public string? GetServerAuthCode() => serverAuthCode;

    private static string NewKey() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(KeyBytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
