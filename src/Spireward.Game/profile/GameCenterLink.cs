using System.Collections;
using System.Globalization;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Game.Platform;

namespace Spireward.Game.Profile;

/// <summary>
/// Links a Game Center account to the signed-in player from the settings panel. It sits next to the menu's
/// <see cref="PlayerData"/>, which shows how the attempt ended. It keeps the last signature answer.
/// </summary>
public sealed class GameCenterLink : Component
{
    /// <summary>The signing key's address: null while no answer has come, "failed" when no signature could be made.</summary>
    internal string? _publicKeyUrl;
    internal string _signature = "";
    internal string _salt = "";
    internal string _playerId = "";
    internal ulong _timestamp;

    private const string Failed = "failed";

    private string? failure;

    /// <summary>The settings panel's link button.</summary>
    public void TriggerLink()
    {
        var data = GetComponent<PlayerData>();
        data?.ShowLock();
        GameServices.Of(World).GameCenter.Authenticate(success =>
        {
            if (IsDestroyed)
            {
                return;
            }

            if (!success)
            {
                data?.GameCenterLinkCallback(GameCenterLinkRes.Failed);
                return;
            }

            // A new attempt waits for a new answer, never an earlier one.
            _publicKeyUrl = null;
            failure = null;
            _signature = _salt = _playerId = "";
            _timestamp = 0;
            GameServices.Of(World).GameCenter.GenerateIdentitySignature(OnSucceeded, OnFailed);
            StartSequence(LinkGameCenter());
        });
    }

    public void OnSucceeded(GameCenterSignature answer)
    {
        ArgumentNullException.ThrowIfNull(answer);

        // The signature and salt are credentials: they are not logged.
        World.Log.Info($"Game Center authorised: key {answer.PublicKeyUrl}, timestamp {answer.Timestamp}, player {answer.PlayerId}, alias {answer.Alias}, bundle {answer.BundleId}.");
        _playerId = answer.PlayerId;
        _signature = answer.Signature;
        _timestamp = answer.Timestamp;
        _salt = answer.Salt;
        _publicKeyUrl = answer.PublicKeyUrl;
    }

    public void OnFailed(string reason)
    {
        World.Log.Info("Failed to authenticate with gamecenter:" + reason);
        failure = reason;
        _publicKeyUrl = Failed;
    }

    private IEnumerator LinkGameCenter()
    {
        yield return Wait.Until(() => _publicKeyUrl is not null);
        var data = GetComponent<PlayerData>();
        if (_publicKeyUrl == Failed)
        {
            // A computer without Game Center says so; any other failure keeps the general sentence.
            data?.GameCenterLinkCallback(GameCenterLinkRes.Failed, failure == DesktopGameCenter.NotAvailableReason ? PlayerData.NotAvailableText : null);
            yield break;
        }

        if (GameServices.Of(World).Backend is not { } backend)
        {
            World.Log.Error("LinkGameCenter failed: no game server is connected.");
            data?.GameCenterLinkCallback(GameCenterLinkRes.Failed);
            yield break;
        }

        var request = new GameCenterLinkRequest(_playerId, _publicKeyUrl!, _salt, _signature, _timestamp.ToString(CultureInfo.InvariantCulture), ForceLink: false);
        backend.LinkGameCenter(request, () => data?.GameCenterLinkCallback(GameCenterLinkRes.Linked), error =>
        {
            World.Log.Error(error.GenerateErrorReport());
            data?.GameCenterLinkCallback(error.ErrorCode switch
            {
                ErrorCodes.AccountAlreadyLinked => GameCenterLinkRes.AlreadyLinked,
                ErrorCodes.LinkedAccountAlreadyClaimed => GameCenterLinkRes.LinkedToDifferentAccount,
                _ => GameCenterLinkRes.Failed,
            });
        });
    }
}
