using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.Game.Profile;

/// <summary>The menu's names for its <see cref="SettingsView"/>, which holds the state: each one delegates to it.</summary>
public sealed partial class PlayerData
{
    private SettingsView? settingsView;

    /// <summary>The settings panel and the account-link panel.</summary>
    public SettingsView SettingsView => settingsView ??= new SettingsView(this);

    public const string LinkedText = SettingsView.LinkedText;

    public const string FailedText = SettingsView.FailedText;

    public const string AlreadyLinkedText = SettingsView.AlreadyLinkedText;

    public const string LinkedToDifferentAccountText = SettingsView.LinkedToDifferentAccountText;

    public const float AccountLinkPanelSeconds = SettingsView.AccountLinkPanelSeconds;

    public SceneObject? settingsPanel { get => SettingsView.settingsPanel; set => SettingsView.settingsPanel = value; }

    public SceneObject? AccountLinkPanel { get => SettingsView.AccountLinkPanel; set => SettingsView.AccountLinkPanel = value; }

    public void SetSettingsMenu() => SettingsView.SetSettingsMenu();

    public void SignOut() => SettingsView.SignOut();

    public void SoundToggleChanged(Toggle toggle) => SettingsView.SoundToggleChanged(toggle);

    public void GraphicsToggleChanged(Toggle toggle) => SettingsView.GraphicsToggleChanged(toggle);

    public void SetGameCenterLinkButton() => SettingsView.SetGameCenterLinkButton();

    public void GameCenterLinkCallback(GameCenterLinkRes res) => SettingsView.GameCenterLinkCallback(res);

    /// <summary>How a link attempt ended, in <paramref name="text"/> instead of the result's own sentence.</summary>
    public void GameCenterLinkCallback(GameCenterLinkRes res, string? text) => SettingsView.GameCenterLinkCallback(res, text);

    public const string NotAvailableText = SettingsView.NotAvailableText;
}
