/*
 * Builds the settings panel on a modal card and connects its controls to SettingsView in
 * PlayerData. Build lays out the rows from top to bottom, using Switch for the two toggles, and
 * returns the panel. Signing out takes two steps: the red button only opens the dialog from
 * SignOutConfirm, whose own button makes the call.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Profile;
using Spireward.Game.UI;

namespace Spireward.Game.Content.Menu;

/// <summary>The settings panel: the player id, the sound and graphics toggles, the account-link row, sign-out (asked twice) and a close button.</summary>
public static class SettingsPanel
{
    public static SceneObject Build(SceneObject canvas, PlayerData data)
    {
        // Data is read only inside the listeners, so without this check a null would first show up
        // at a player's click.
        ArgumentNullException.ThrowIfNull(data);
        var panel = UiKit.Modal(canvas, "SettingsPanel", new Vector2(920f, 1200f), out var bg, lift: 40f);
        UiKit.TextAt(bg, "Title", 0f, 50f, 920f, 90f, "SETTINGS", MenuStyle.Title, MenuStyle.Accent);
        UiKit.TextAt(bg, "PlayerIDText", 60f, 170f, 800f, 60f, "Player ID: ", MenuStyle.Small, MenuStyle.SubText, bold: false);

        var sound = Switch(bg, "SoundToggle", "Sound", 280f);
        // The handler gets the toggle itself and not the new value, so it can read the state from
        // it.
        sound.OnValueChanged.AddListener(_ => data.SettingsView.SoundToggleChanged(sound));
        var graphics = Switch(bg, "GraphicsToggle", "Graphics", 440f);
        graphics.OnValueChanged.AddListener(_ => data.SettingsView.GraphicsToggleChanged(graphics));

        UiKit.TextAt(bg, "PromoCodeText", 60f, 630f, 400f, 110f, "Account", MenuStyle.Heading, alignment: TextAlignment.Left);
        // This offset is the button's centre: 690 - 200 = 490 lines up with the switches, and 685
        // - 55 = 630 with the caption's top. The sign-out button follows the same sum from 790.
        var promo = UiKit.Action(bg, "PromoButton", "", MenuStyle.Blue, 0f, 1f, new Vector2(690f, -685f), new Vector2(400f, 110f));
        UiKit.Text(UiKit.Fill(promo.SceneObject, "Text").SceneObject, "Link account", MenuStyle.Small, MenuStyle.Background);
        promo.Interactable = false;

        UiKit.TextAt(bg, "SessionText", 60f, 790f, 400f, 110f, "Session", MenuStyle.Heading, alignment: TextAlignment.Left);
        var signOut = UiKit.Action(bg, "SignOutButton", "SIGN OUT", MenuStyle.Red, 0f, 1f, new Vector2(690f, -845f), new Vector2(400f, 110f));
        // The dialog is a child of the panel and not of the card, so closing the settings hides it
        // too.
        var confirm = SignOutConfirm(panel, data);
        signOut.OnClick.AddListener(() => confirm.SetActive(true));

        var close = UiKit.Action(bg, "CloseButton", "CLOSE", MenuStyle.Accent, 0.5f, 0f, new Vector2(0f, 110f), new Vector2(460f, 130f));
        close.OnClick.AddListener(() => panel.SetActive(false));
        return panel;
    }

    // Over the settings card, so a stray click on SIGN OUT asks first.
    private static SceneObject SignOutConfirm(SceneObject settings, PlayerData data)
    {
        var confirm = UiKit.Modal(settings, "SignOutPanel", new Vector2(860f, 620f), out var card, lift: 40f);
        UiKit.TextAt(card, "Title", 0f, 50f, 860f, 80f, "SIGN OUT?", MenuStyle.Title, MenuStyle.Accent);
        UiKit.TextAt(card, "Text", 50f, 150f, 760f, 220f, "Your profile stays on the server. Signing in again on this computer brings it back.", MenuStyle.Body, bold: false);
        var yes = UiKit.Action(card, "ConfirmButton", "SIGN OUT", MenuStyle.Red, 0.5f, 0f, new Vector2(-200f, 110f), new Vector2(360f, 130f));
        yes.OnClick.AddListener(() =>
        {
            // Closed before the call, so the question is not left open whatever SignOut does.
            confirm.SetActive(false);
            data.SettingsView.SignOut();
        });
        var no = UiKit.Action(card, "CancelButton", "CANCEL", MenuStyle.Accent, 0.5f, 0f, new Vector2(200f, 110f), new Vector2(360f, 130f));
        no.OnClick.AddListener(() => confirm.SetActive(false));
        return confirm;
    }

    // A row with a caption at the left and an on/off switch at the right whose "Background/Text" says the state.
    private static Toggle Switch(SceneObject bg, string name, string caption, float top)
    {
        // Caption and switch share top and height, so a row is moved by its top alone.
        UiKit.TextAt(bg, name + "Caption", 60f, top, 400f, 110f, caption, MenuStyle.Heading, alignment: TextAlignment.Left);
        var obj = UiKit.Place(bg, name, 490f, top, 400f, 110f).SceneObject;
        var background = UiKit.Fill(obj, "Background").SceneObject;
        var backImage = UiKit.Panelled(background, MenuStyle.PanelDark, 0.9f);
        var onFill = UiKit.Fill(background, "OnFill").SceneObject;
        UiKit.Panelled(onFill, MenuStyle.Green, 0.9f).RaycastTarget = false;
        // Added after the green fill so that it comes later among the children and is not covered
        // by it.
        UiKit.Text(UiKit.Fill(background, "Text").SceneObject, "Off", MenuStyle.Heading);
        var toggle = obj.AddComponent<Toggle>();
        toggle.TargetGraphic = backImage;
        toggle.OnGraphic = onFill;
        // Hides the fill to match the "Off" text, so a new switch looks off in both. Listeners are
        // the caller's job.
        onFill.SetActive(false);
        return toggle;
    }
}
