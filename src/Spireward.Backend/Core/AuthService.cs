using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Spireward.Backend.Hosting;
using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Backend.Core;

/// <summary>
/// Logins, session tickets and account links. Tickets, device ids and authorisation codes are stored only as
/// hashes; desktop game accounts are known by their key's keyed hash, so the database never holds a credential.
/// </summary>
public sealed class AuthService(IGameStore store, BackendSettings settings, TimeProvider clock, PlatformKey platformKey, IGameCenterKeySource gameCenterKeys)
{
    public const string DeviceLogin = "device";
    private const string PlatformLogin = "platform";
    private const string GameCenterLogin = "gamecenter";
    public const int MinDeviceIdLength = 8;

    public Task<LoginResult> LoginWithDeviceAsync(DeviceLoginRequest request, CancellationToken cancellationToken)
    {
        // A device id is the whole credential of its account: a blank or one-letter id would be shared by chance.
        RequireToken(request.DeviceId, "deviceId", minLength: MinDeviceIdLength);
        return LoginAsync(DeviceLogin, Secrets.Hash(request.DeviceId), request.CreateAccount, cancellationToken);
    }

    public async Task<PlatformCodeResponse> IssuePlatformCodeAsync(PlatformCodeRequest request, CancellationToken cancellationToken)
    {
        // The local account key is the whole credential of a desktop game account, so it must be a long random text.
        RequireToken(request.AccountKey, "accountKey", minLength: 32);
        var code = Secrets.NewToken();
        var accountId = Secrets.Keyed(await platformKey.GetAsync(cancellationToken), request.AccountKey);
        long expires = Now() + settings.Sessions.AuthCodeLifetimeSeconds * 1000L;
        await store.WriteAsync<bool>(null, async s =>
        {
            await s.AddAuthCodeAsync(Secrets.Hash(code), accountId, expires);
            return true;
        }, cancellationToken);
        return new PlatformCodeResponse(code);
    }

    public async Task<LoginResult> LoginWithPlatformAsync(PlatformLoginRequest request, CancellationToken cancellationToken)
    {
        RequireToken(request.ServerAuthCode, "serverAuthCode", minLength: 1);
        long now = Now();
        var accountId = await store.WriteAsync(null, s => s.RedeemAuthCodeAsync(Secrets.Hash(request.ServerAuthCode), now), cancellationToken)
            ?? throw new ServiceException(401, "InvalidAuthCode", ErrorCodes.InvalidAuthCode, "The server authorisation code is unknown, already used or expired.");
        return await LoginAsync(PlatformLogin, accountId, request.CreateAccount, cancellationToken);
    }

    /// <summary>The player of a bearer ticket; refuses a missing, unknown or expired one.</summary>
    public async Task<string> ResolveTicketAsync(string? authorization, CancellationToken cancellationToken)
    {
        var hash = Secrets.Hash(TicketOf(authorization));
        var session = await store.ReadStatementAsync(s => s.FindSessionAsync(hash), cancellationToken);
        if (session is null || session.ExpiresAt <= Now())
        {
            throw SessionExpired();
        }

        return session.PlayerId;
    }

    /// <summary>
    /// The check of a bearer ticket that names its player (every ticket issued now does), for the store to make in
    /// the call's first round trip; null for a ticket that must be looked up first. <paramref name="verified"/> runs
    /// once the ticket has checked out.
    /// </summary>
    public TicketCheck? CheckOf(string? authorization, Action<string> verified)
    {
        var ticket = TicketOf(authorization);
        int dot = ticket.IndexOf('.');
        if (dot != PlayerIdLength || ticket[..dot].ContainsAnyExcept(UpperHexDigits))
        {
            return null;
        }

        var playerId = ticket[..dot].ToString();
        return new TicketCheck(playerId, Secrets.Hash(ticket), Now(), () => verified(playerId), SessionExpired);
    }

    // Player ids are 8 random bytes in upper-case hex.
    private const int PlayerIdLength = 16;
    private static readonly SearchValues<char> UpperHexDigits = SearchValues.Create("0123456789ABCDEF");

    /// <summary>Ends the caller's own ticket (and no other of the player's); the account stays as it is.</summary>
    public Task SignOutAsync(string? authorization, CancellationToken cancellationToken)
    {
        var hash = Secrets.Hash(TicketOf(authorization));
        return store.WriteAsync(null, s => s.RemoveSessionAsync(hash), cancellationToken);
    }

    private static ReadOnlySpan<char> TicketOf(string? authorization)
    {
        const string prefix = "Bearer ";
        if (string.IsNullOrEmpty(authorization) || !authorization.StartsWith(prefix, StringComparison.Ordinal) || authorization.Length == prefix.Length)
        {
            throw new ServiceException(401, "NotAuthenticated", ErrorCodes.NotAuthenticated, "This call needs a session ticket: send \"Authorization: Bearer <sessionTicket>\".");
        }

        return authorization.AsSpan(prefix.Length).Trim();
    }

    private static ServiceException SessionExpired() =>
        new(401, "SessionExpired", ErrorCodes.SessionExpired, "The session ticket is unknown or has expired; log in again.");

    public async Task LinkGameCenterAsync(string playerId, GameCenterLinkRequest request, CancellationToken cancellationToken)
    {
        await VerifyGameCenterAsync(request, cancellationToken);
        var gameCenterKey = request.GameCenterId;
        await store.WriteAsync<bool>(playerId, async s =>
        {
            var mine = await s.FindLoginOfPlayerAsync(GameCenterLogin, playerId);
            if (mine == gameCenterKey)
            {
                return true;
            }

            if (mine is not null)
            {
                throw new ServiceException(409, "AccountAlreadyLinked", ErrorCodes.AccountAlreadyLinked, "This account already has a linked Game Center account.");
            }

            var owner = await s.FindLoginAsync(GameCenterLogin, gameCenterKey);
            if (owner is not null)
            {
                if (!request.ForceLink)
                {
                    throw new ServiceException(409, "LinkedAccountAlreadyClaimed", ErrorCodes.LinkedAccountAlreadyClaimed, "This Game Center account is already linked to another account.");
                }

                await s.RemoveLoginAsync(GameCenterLogin, gameCenterKey);
            }

            if (!await s.TryAddLoginAsync(GameCenterLogin, gameCenterKey, playerId))
            {
                throw new ServiceException(409, "LinkedAccountAlreadyClaimed", ErrorCodes.LinkedAccountAlreadyClaimed, "This Game Center account is already linked to another account.");
            }

            return true;
        }, cancellationToken);
    }

    private async Task VerifyGameCenterAsync(GameCenterLinkRequest request, CancellationToken cancellationToken)
    {
        static ServiceException Invalid(string why) => new(400, "InvalidIdentity", ErrorCodes.InvalidIdentity, "The Game Center identity could not be verified: " + why);

        if (string.IsNullOrWhiteSpace(request.GameCenterId) || request.GameCenterId.Length > 128)
        {
            throw Invalid("the player id is missing.");
        }

        if (!ulong.TryParse(request.Timestamp, NumberStyles.None, CultureInfo.InvariantCulture, out var timestamp))
        {
            throw Invalid("the timestamp is not a decimal number.");
        }

        if (Math.Abs(Now() - (double)timestamp) > settings.GameCenter.MaxSignatureAgeMinutes * 60_000.0)
        {
            throw Invalid("the signature is too old or from the future.");
        }

        if (!Uri.TryCreate(request.PublicKeyUrl, UriKind.Absolute, out var keyUrl) || keyUrl.Scheme != Uri.UriSchemeHttps
            || !settings.GameCenter.AllowedKeyHosts.Any(h => string.Equals(h, keyUrl.Host, StringComparison.OrdinalIgnoreCase)))
        {
            throw Invalid("the signing key does not come from an allowed https host.");
        }

        byte[] salt, signature;
        try
        {
            salt = Convert.FromBase64String(request.Salt);
            signature = Convert.FromBase64String(request.Signature);
        }
        catch (FormatException)
        {
            throw Invalid("salt and signature must be base64.");
        }

        using var key = await gameCenterKeys.GetKeyAsync(keyUrl, cancellationToken) ?? throw Invalid("the signing key could not be fetched.");
        var player = Encoding.UTF8.GetBytes(request.GameCenterId);
        var bundle = Encoding.UTF8.GetBytes(settings.GameCenter.BundleId);
        var signed = new byte[player.Length + bundle.Length + 8 + salt.Length];
        player.CopyTo(signed, 0);
        bundle.CopyTo(signed, player.Length);
        BinaryPrimitives.WriteUInt64BigEndian(signed.AsSpan(player.Length + bundle.Length), timestamp);
        salt.CopyTo(signed, player.Length + bundle.Length + 8);
        if (!key.VerifyData(signed, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1))
        {
            throw Invalid("the signature does not match.");
        }
    }

    private async Task<LoginResult> LoginAsync(string kind, string loginKey, bool createAccount, CancellationToken cancellationToken)
    {
        long now = Now();
        long expires = now + (long)(settings.Sessions.TicketLifetimeHours * 3_600_000);
        (string PlayerId, bool Created) account;
        try
        {
            account = await FindOrCreateAsync(kind, loginKey, createAccount, now, cancellationToken);
        }
        catch (LoginRaceException)
        {
            // Another call created the account between our look-up and insert: it exists now.
            account = await FindOrCreateAsync(kind, loginKey, createAccount, now, cancellationToken);
        }

        var (playerId, created) = account;
        // The ticket names its player, so a call's ticket is checked in the same round trip that takes the player's
        // lock; the random part alone is the credential, and the whole ticket is stored only as its hash.
        var ticket = playerId + "." + Secrets.NewToken();
        var inventory = await store.WriteAsync(playerId, async s =>
        {
            await s.RemoveExpiredSessionsAsync(playerId, now);
            await s.AddSessionAsync(Secrets.Hash(ticket), playerId, expires);
            await s.TrimSessionsAsync(playerId, Math.Max(1, settings.Sessions.MaxLiveTickets));
            s.CommitWithNextRead();
            return InstanceMapper.ToInstances(await s.GetItemsAsync(playerId));
        }, cancellationToken);
        return new LoginResult(playerId, ticket, created, inventory);
    }

    private async Task<(string PlayerId, bool Created)> FindOrCreateAsync(string kind, string loginKey, bool createAccount, long now, CancellationToken cancellationToken)
    {
        // A returning player's login is one statement; only a login not found yet needs the transaction that may create it.
        if (await store.ReadStatementAsync(s => s.FindLoginAsync(kind, loginKey), cancellationToken) is { } known)
        {
            return (known, false);
        }

        return await store.WriteAsync(null, async s =>
        {
            var existing = await s.FindLoginAsync(kind, loginKey);
            if (existing is not null)
            {
                return (existing, false);
            }

            if (!createAccount)
            {
                throw new ServiceException(404, "AccountNotFound", ErrorCodes.AccountNotFound, "No account belongs to this login, and creating one was not asked for.");
            }

            var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(PlayerIdLength / 2));
            await s.CreatePlayerAsync(id, now);
            await s.SetCurrencyAsync(id, new CurrencyRow(EnergyRules.Code, 0, now));
            if (!await s.TryAddLoginAsync(kind, loginKey, id))
            {
                throw new LoginRaceException();
            }

            return (id, true);
        }, cancellationToken);
    }

    private long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static void RequireToken(string? value, string name, int minLength)
    {
        if (value is null || value.Length < minLength || value.Length > 256 || value.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
        {
            throw ServiceException.InvalidParameters($"\"{name}\" must be a text of {minLength} to 256 printable characters without spaces.");
        }
    }

    private sealed class LoginRaceException : Exception;
}
