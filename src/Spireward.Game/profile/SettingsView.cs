using System.Collections;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Platform;
using Spireward.Game.Run;

namespace Spireward.Game.Profile;

/// <summary>The settings panel (player id, sound and graphics toggles, Game Center link, sign-out) and the account-link panel.</summary>
public sealed class SettingsView(PlayerData menu)
{
    public const string LinkedText = "Your Game Center account has been successfully linked!";

    public const string FailedText = "An unknown error occurred. Please try again later!";

    public const string AlreadyLinkedText = "There is an already linked Game Center account exist.";

    public const string LinkedToDifferentAccountText = "This Game Center account is already linked to different account.";

    /// <summary>Seconds the account-link panel stays up.</summary>
    public const float AccountLinkPanelSeconds = 1.5f;

    /// <summary>Said instead of <see cref="FailedText"/> when the failure is that this computer has no Game Center at all.</summary>
    public const string NotAvailableText = "Game Center is not available on the desktop.";

    public SceneObject? settingsPanel;

    /// <summary>The panel that tells how a Game Center link ended, with the children "Text", "Checkmark" and "Cross".</summary>
    public SceneObject? AccountLinkPanel;

    private World World => menu.World;

    public void SetSettingsMenu()
    {
        if (settingsPanel is { } panel)
        {
            PlayerData.SetText(panel.Find("BG/PlayerIDText")?.GetComponent<Label>(), "Player ID: " + menu.playerId);
        }

        var prefs = World.Prefs;
        if (prefs.HasKey(Preferences.Sound))
        {
            ApplySound(prefs.GetInt(Preferences.Sound) != 0);
        }

        if (prefs.HasKey(Preferences.Graphics) && prefs.GetInt(Preferences.Graphics) is 0 or 1)
        {
            ApplyGraphics(prefs.GetInt(Preferences.Graphics) == 1);
        }

        LevelManager.Of(World)?.PlaySound(menu.backgroundSound, 0.7f);
    }

    /// <summary>
    /// Ends this session on the server and returns to the login, which waits for the player to sign in again. The game
    /// account's key stays, so that brings back the same profile. A failure leaves the player signed in and says why.
    /// </summary>
    public void SignOut()
    {
        if (GameServices.Of(World).Backend is not { } backend)
        {
            return;
        }

        menu.CallWithLock<bool>((done, failed) => backend.SignOut(() => done(true), failed), _ =>
        {
            World.Log.Info("Signed out.");
            LoginScene.SignedOut(World);
            World.Scenes.LoadAsync(LoginScene.SceneName, LoadSceneMode.Single);
        });
    }

    /// <summary>The sound toggle's change handler: the volume, the toggle, its text and the preference follow its new state.</summary>
    public void SoundToggleChanged(Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        ApplySound(toggle.IsOn);
        World.Prefs.SetInt(Preferences.Sound, toggle.IsOn ? 1 : 0);
    }

    /// <summary>The graphics toggle's change handler: quality high or low, kept in the preference the renderer reads.</summary>
    public void GraphicsToggleChanged(Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        ApplyGraphics(toggle.IsOn);
        World.Prefs.SetInt(Preferences.Graphics, toggle.IsOn ? 1 : 0);
    }

    /// <summary>Turns the settings panel's promo row into the Game Center link button.</summary>
    public void SetGameCenterLinkButton()
    {
        if (settingsPanel is not { } panel)
        {
            return;
        }

        PlayerData.SetText(panel.Find("BG/PromoCodeText")?.GetComponent<Label>(), "Game Center");
        PlayerData.SetText(panel.Find("BG/PromoButton/Text")?.GetComponent<Label>(), "Link Game Center");
        if (panel.Find("BG/PromoButton")?.GetComponent<Button>() is { } button)
        {
            button.Interactable = true;
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => menu.GetComponent<GameCenterLink>()?.TriggerLink());
        }
    }

    /// <summary>Shows how a link attempt ended on the account-link panel for a moment.</summary>
    public void GameCenterLinkCallback(GameCenterLinkRes res) => GameCenterLinkCallback(res, null);

    /// <summary>As <see cref="GameCenterLinkCallback(GameCenterLinkRes)"/>, with the sentence to show instead of the result's own.</summary>
    public void GameCenterLinkCallback(GameCenterLinkRes res, string? text)
    {
        if (!menu.IsDestroyed)
        {
            menu.StartSequence(DelayedOpenClose(res, text));
        }
    }

    private IEnumerator DelayedOpenClose(GameCenterLinkRes res, string? shown)
    {
        menu.HideLock();
        var panel = AccountLinkPanel;
        panel?.SetActive(true);
        PlayerData.SetText(panel?.Find("Text")?.GetComponent<Label>(), shown ?? res switch
        {
            GameCenterLinkRes.Linked => LinkedText,
            GameCenterLinkRes.AlreadyLinked => AlreadyLinkedText,
            GameCenterLinkRes.LinkedToDifferentAccount => LinkedToDifferentAccountText,
            _ => FailedText,
        });
        panel?.Find("Checkmark")?.SetActive(res == GameCenterLinkRes.Linked);
        panel?.Find("Cross")?.SetActive(res != GameCenterLinkRes.Linked);
        if (res == GameCenterLinkRes.Linked && settingsPanel is { } settings)
        {
            PlayerData.SetText(settings.Find("BG/PromoCodeText")?.GetComponent<Label>(), "Game Center");
            PlayerData.SetText(settings.Find("BG/PromoButton/Text")?.GetComponent<Label>(), "Linked");
            if (settings.Find("BG/PromoButton")?.GetComponent<Button>() is { } button)
            {
                button.Interactable = false;
            }
        }

        yield return Wait.RealSeconds(AccountLinkPanelSeconds);
        panel?.SetActive(false);
    }

    private void ApplySound(bool on)
    {
        World.Audio.Mixer.SoundOn = on;
        if (LevelManager.Of(World)?.audioSource is { } source)
        {
            source.Volume = on ? 1f : 0f;
        }

        SetToggle("BG/SoundToggle", on, on ? "On" : "Off");
    }

    // The quality level itself lives in the "Graphics" preference, which the renderer reads.
    private void ApplyGraphics(bool high) => SetToggle("BG/GraphicsToggle", high, high ? "High" : "Low");

    private void SetToggle(string path, bool on, string text)
    {
        if (settingsPanel?.Find(path) is not { } obj)
        {
            return;
        }

        obj.GetComponent<Toggle>()?.SetIsOnWithoutNotify(on);
        PlayerData.SetText(obj.Find("Background/Text")?.GetComponent<Label>(), text);
    }
}
