/*
 * Walks the menu scene through key presses and button clicks and checks the panels after each
 * step. Both tests take a loaded menu from Ready and are one long chain: what a press leaves open,
 * focused or bound is where the next one starts, so steps cannot be moved or dropped alone. Keys
 * go through Press and run frames, while the panels' buttons are invoked directly through OnClick.
 */
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Settings;
using Spireward.Game.Tests.Profile;

namespace Spireward.Game.Tests.Settings;

/// <summary>The menu by keyboard: the back key's way home and its question before quitting, the sound and controls panels.</summary>
public sealed class MenuOptionsTests
{
    [Fact]
    public void Escape_closes_the_top_panel_then_goes_home_then_asks_before_quitting()
    {
        var menu = Ready();
        var shop = menu.Canvas.Find("MenuToggles/Shop")!.GetComponent<Toggle>()!;
        // The shop page lies under the settings panel, giving two layers; the first Escape may
        // take away only the upper one.
        shop.IsOn = true;
        menu.Data.settingsPanel!.SetActive(true);
        Press(menu.World, Key.Escape);
        Assert.False(menu.Data.settingsPanel.ActiveSelf);
        Assert.True(shop.IsOn);

        Press(menu.World, Key.Escape);
        Assert.False(shop.IsOn);
        var back = menu.World.Find(MenuBack.ObjectName)!.GetComponent<MenuBack>()!;
        // The question has no object until it is first asked, so null here shows that going home
        // did not ask it.
        Assert.Null(back.Dialog);

        Press(menu.World, Key.Escape);
        Assert.True(back.Dialog!.ActiveSelf);
        Assert.Equal(MenuBack.QuestionText, back.Dialog.Find("BG/Text")!.GetComponent<Label>()!.Text);
        // Cancel holds the focus at first, so an Enter straight after the question appears does
        // not quit.
        Assert.Same(back.Dialog.Find("BG/CancelButton")!.GetComponent<Button>(), menu.World.Interface.Focus.Focused);
        // Escape on the open question answers it like Cancel.
        Press(menu.World, Key.Escape);
        Assert.False(back.Dialog.ActiveSelf);
        Assert.False(menu.World.QuitRequested);

        // Asks again; Left then moves the focus from Cancel to the confirming button, and Enter
        // presses that.
        Press(menu.World, Key.Escape);
        Press(menu.World, Key.Left);
        Press(menu.World, Key.Enter);
        Assert.True(menu.World.QuitRequested);

        // Over a question that the back key does not answer (the unfinished run), it asks nothing more.
        back.Dialog.SetActive(false);
        menu.Data.previousProgressPanel!.SetActive(true);
        Press(menu.World, Key.Escape);
        Assert.False(back.Dialog.ActiveSelf);
        Assert.True(menu.Data.previousProgressPanel.ActiveSelf);
    }

    [Fact]
    public void The_sound_panel_steps_the_kept_volumes_and_the_controls_panel_binds_the_next_key_and_refuses_a_taken_one()
    {
        var menu = Ready();
        var options = menu.World.Find(OptionPanels.ObjectName)!.GetComponent<OptionPanels>()!;
        var settings = menu.Data.settingsPanel!;
        settings.Find("BG/SoundButton")!.GetComponent<Button>()!.OnClick.Invoke();
        var sound = options.SoundPanel!;
        Assert.True(sound.ActiveSelf);
        // The music volume starts at 70 and a click moves it by 10, so one step down gives 60.
        Assert.Equal("70", sound.Find("BG/MusicVolumeValue/Text")!.GetComponent<Label>()!.Text);
        sound.Find("BG/MusicVolumeDown")!.GetComponent<Button>()!.OnClick.Invoke();
        // Twelve steps of 10 would add 120, which passes the top from any start, so the volume has
        // to stop at 100.
        for (int i = 0; i < 12; i++)
        {
            sound.Find("BG/EffectsVolumeUp")!.GetComponent<Button>()!.OnClick.Invoke();
        }

        // Volumes are kept as whole percents and reach the mixer as fractions: 60 becomes 0.6.
        Assert.Equal((60, 100), (menu.World.Prefs.GetInt(SoundSettings.MusicVolume), menu.World.Prefs.GetInt(SoundSettings.EffectsVolume)));
        Assert.Equal((0.6f, 1f), (menu.World.Audio.Mixer.MusicVolume, menu.World.Audio.Mixer.EffectsVolume));
        Assert.Equal("60", sound.Find("BG/MusicVolumeValue/Text")!.GetComponent<Label>()!.Text);
        sound.Find("BG/ShakeButton")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(Feedback.ShakeOn(menu.World.Prefs));
        Assert.Equal("Off", sound.Find("BG/ShakeButton/Text")!.GetComponent<Label>()!.Text);

        settings.Find("BG/ControlsButton")!.GetComponent<Button>()!.OnClick.Invoke();
        var controls = options.ControlsPanel!;
        // Rows are named after their action and Slot0 holds its first key; this same slot is read
        // until the end of the test.
        var skill = controls.Find("BG/List/ControlsScroll/ControlsRows/Skill/Slot0")!;
        Assert.Equal("Space", skill.Find("Text")!.GetComponent<Label>()!.Text);

        // Enter on the binding starts the wait; that Enter is not taken as the new key.
        menu.World.Interface.Focus.Focus(skill.GetComponent<Button>());
        Press(menu.World, Key.Enter);
        Assert.True(options.Capturing);
        Assert.Equal("Press a key for \"Special skill\" (Escape cancels).", options.PromptText);
        // W belongs to Move up by default. The refusal ends the wait and leaves Space bound.
        Press(menu.World, Key.W);
        Assert.False(options.Capturing);
        Assert.Equal("W is already used by \"Move up\".", options.PromptText);
        Assert.Equal("Space", skill.Find("Text")!.GetComponent<Label>()!.Text);

        // The focus is still on the slot after the refusal, so Enter starts a new wait without
        // focusing it again.
        Press(menu.World, Key.Enter);
        Press(menu.World, Key.E);
        Assert.Equal("E", skill.Find("Text")!.GetComponent<Label>()!.Text);
        // Both slots are stored in one comma-separated value, with None for the empty one.
        Assert.Equal("E,None", menu.World.Prefs.GetString("Keys.Skill"));

        Press(menu.World, Key.Enter);
        Press(menu.World, Key.Escape);
        Assert.False(options.Capturing);
        Assert.True(controls.ActiveSelf, "the Escape that cancels a wait does not close the panel");
        Assert.Equal("E", skill.Find("Text")!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Sets a portrait screen before the answers arrive, then runs two frames so that the tests
    /// start on a menu that has been updated.
    /// </summary>
    private static MenuWorld Ready()
    {
        var menu = new MenuWorld();
        menu.World.Screen.Resize(540, 960);
        menu.AnswerAll();
        menu.World.Run(2);
        return menu;
    }

    /// <summary>
    /// The released frame matters here, since the tests press Escape several times in a row and
    /// each has to count.
    /// </summary>
    private static void Press(World world, Key key)
    {
        world.Input.SetKey(key, true);
        world.Run(1);
        world.Input.SetKey(key, false);
        world.Run(1);
    }
}
