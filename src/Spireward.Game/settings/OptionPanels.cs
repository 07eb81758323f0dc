/*
 * Adds a sound panel and a controls panel to the main menu's canvas, with two buttons on the
 * settings card that open them. The labels whose text changes are kept while building, and the
 * Show methods fill them from the preferences and the input bindings, so each change is stored
 * first and then redrawn. Rebinding spans frames: BeginRebind notes the wanted slot and turns the
 * interface focus off, Update polls for the press and hands it to the bindings, and EndCapture
 * clears the slot and turns the focus on again.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Content.Menu;
using Spireward.Game.UI;

namespace Spireward.Game.Settings;

/// <summary>
/// The settings' SOUND and CONTROLS panels, added to the menu's settings card when the menu loads: the three volumes
/// and the screen shake, and every action with its two keys and gamepad button. A binding is changed by clicking
/// it (or pressing Enter on it) and then pressing the new key or button; Escape cancels, and a key another action
/// has is refused with a message that names it.
/// </summary>
public sealed class OptionPanels : Component
{
    public const string ObjectName = "OptionPanels";
    public const string SoundPanelName = "SoundPanel";
    public const string ControlsPanelName = "ControlsPanel";

    /// <summary>A volume's step for its − and + buttons.</summary>
    public const int VolumeStep = 10;

    /// <summary>
    /// Listed in the order of the rows from top to bottom; Key is both the preference key and the
    /// prefix of the row's object names.
    /// </summary>
    private static readonly (string Key, string Caption)[] Volumes =
    [
        (SoundSettings.MasterVolume, "Master"),
        (SoundSettings.EffectsVolume, "Effects"),
        (SoundSettings.MusicVolume, "Music"),
    ];

    private readonly Dictionary<string, Label> volumeTexts = [];
    /// <summary>
    /// One entry per binding button. Slots below InputBindings.KeySlots index the action's keys,
    /// and the slot equal to it stands for the gamepad button.
    /// </summary>
    private readonly List<(string Action, int Slot, Label Text)> bindingTexts = [];
    private Label? shakeText;
    private Label? prompt;
    /// <summary>
    /// Null means no capture is running; Update does nothing in that state.
    /// </summary>
    private (string Action, int Slot)? capturing;
    private long captureFrame;

    /// <summary>The SOUND panel, once the menu is built.</summary>
    public SceneObject? SoundPanel { get; private set; }

    /// <summary>The CONTROLS panel, once the menu is built.</summary>
    public SceneObject? ControlsPanel { get; private set; }

    /// <summary>True while a binding waits for its new key or button.</summary>
    public bool Capturing => capturing is not null;

    /// <summary>The line under the bindings: what to press now, or why the last key was refused.</summary>
    public string PromptText => prompt?.Text ?? "";

    /// <summary>Adds the panels to each main menu as it loads.</summary>
    public static void Register(World world)
    {
        SceneAddOn.Add<OptionPanels>(world, ObjectName, MainMenuScene.Name);
    }

    /// <summary>Starts waiting for the new key (slot 0 or 1) or gamepad button (slot 2) of an action.</summary>
    public void BeginRebind(string action, int slot)
    {
        // A second call during a capture simply replaces the slot that is waited for.
        capturing = (action, slot);
        // Update skips this frame, so the Enter press that started the capture is not taken as the
        // new key.
        captureFrame = World.Time.FrameCount;
        // With the focus left on, an arrow or Enter pressed as the new key would also act on the
        // menu.
        World.Interface.Focus.Enabled = false;
        string what = slot < InputBindings.KeySlots ? "a key" : "a gamepad button";
        SetPrompt($"Press {what} for \"{World.Input.Bindings[action].Label}\" (Escape cancels).", MenuStyle.Accent);
    }

    protected override void Start()
    {
        // Without the canvas or the settings card nothing is built: both panel properties and the
        // prompt stay null.
        if (World.Find("MainCanvas") is not { } canvas || canvas.Find("SettingsPanel/BG") is not { } settings)
        {
            return;
        }

        // The settings card grows by a row for the two buttons; what is placed from its top stays where it was.
        var card = settings.GetComponent<RectTransform>()!;
        card.SizeDelta += new Vector2(0f, 150f);
        UiKit.TextAt(settings, "OptionsText", 60f, 950f, 300f, 110f, "Options", MenuStyle.Heading, alignment: TextAlignment.Left);
        // The caption spans 950 to 1060 below the card's top, so a button 110 high centred at 1005
        // lines up with it.
        var sound = UiKit.Action(settings, "SoundButton", "SOUND", MenuStyle.Teal, 0f, 1f, new Vector2(465f, -1005f), new Vector2(250f, 110f));
        var controls = UiKit.Action(settings, "ControlsButton", "CONTROLS", MenuStyle.Teal, 0f, 1f, new Vector2(740f, -1005f), new Vector2(280f, 110f));
        SoundPanel = BuildSoundPanel(canvas);
        ControlsPanel = BuildControlsPanel(canvas);
        sound.OnClick.AddListener(() => Open(SoundPanel));
        controls.OnClick.AddListener(() => Open(ControlsPanel));
    }

    protected override void Update()
    {
        // A capture begun in frame 500 reads its first press in frame 501.
        if (capturing is not { } wanted || World.Time.FrameCount <= captureFrame)
        {
            return;
        }

        var input = World.Input;
        // Tested before either kind of slot is read, so Escape also cancels a wait for a gamepad
        // button and never reaches Bind from here.
        if (input.GetKeyDown(Key.Escape))
        {
            EndCapture();
            SetPrompt("", MenuStyle.SubText);
            return;
        }

        string? refusal;
        if (wanted.Slot < InputBindings.KeySlots)
        {
            var key = input.KeyPressedThisFrame();
            // Nothing pressed yet: the capture stays open and the next frame asks again.
            if (key == Key.None)
            {
                return;
            }

            refusal = input.Bindings.Bind(wanted.Action, wanted.Slot, key);
        }
        else
        {
            var button = input.PadPressedThisFrame();
            if (button == PadButton.None)
            {
                return;
            }

            refusal = input.Bindings.Bind(wanted.Action, button);
        }

        // A refused press ends the capture too; the player has to pick the binding again for
        // another try. A null refusal means the binding was accepted and empties the prompt.
        EndCapture();
        SetPrompt(refusal ?? "", refusal is null ? MenuStyle.SubText : MenuStyle.Red);
        ShowBindings();
    }

    private void EndCapture()
    {
        capturing = null;
        World.Interface.Focus.Enabled = true;
    }

    private void Open(SceneObject? panel)
    {
        // The labels are built empty, so both panels' texts are filled here before either is seen.
        ShowVolumes();
        ShowBindings();
        panel?.SetActive(true);
    }

    private SceneObject BuildSoundPanel(SceneObject canvas)
    {
        var panel = UiKit.Modal(canvas, SoundPanelName, new Vector2(920f, 1000f), out var card, lift: 40f);
        UiKit.TextAt(card, "Title", 0f, 50f, 920f, 90f, "SOUND", MenuStyle.Title, MenuStyle.Accent);
        // Distance of the current row from the card's top: the volumes sit at 190, 340 and 490,
        // which leaves 640 for the screen shake.
        float top = 190f;
        foreach (var (key, caption) in Volumes)
        {
            UiKit.TextAt(card, key + "Caption", 60f, top, 330f, 110f, caption, MenuStyle.Heading, alignment: TextAlignment.Left);
            // Place and TextAt count down from the top, while this position is a centre with y
            // upwards: a row at 190 with height 110 gives -245. Across, the button covers 415 to
            // 525, just left of the value at 530.
            var down = UiKit.Action(card, key + "Down", "–", MenuStyle.PanelDark, 0f, 1f, new Vector2(470f, -top - 55f), new Vector2(110f, 110f));
            var value = UiKit.Place(card, key + "Value", 530f, top, 220f, 110f).SceneObject;
            UiKit.Panelled(value, MenuStyle.PanelDark, 0.9f).RaycastTarget = false;
            volumeTexts[key] = UiKit.Text(UiKit.Fill(value, "Text").SceneObject, "", MenuStyle.Heading);
            var up = UiKit.Action(card, key + "Up", "+", MenuStyle.PanelDark, 0f, 1f, new Vector2(810f, -top - 55f), new Vector2(110f, 110f));
            // Each pass of the foreach has its own key, so the listeners keep the right one. The
            // sum may leave the range; SetVolume clamps it, so 100 + 10 stays 100.
            down.OnClick.AddListener(() => Change(key, -VolumeStep));
            up.OnClick.AddListener(() => Change(key, VolumeStep));
            foreach (var sign in new[] { down, up })
            {
                // Relies on UiKit.Action giving the button a child "Label" with a Label component;
                // without it the build would throw here.
                sign.SceneObject.Find("Label")!.GetComponent<Label>()!.Color = MenuStyle.Text;
            }

            top += 150f;
        }

        UiKit.TextAt(card, "ShakeCaption", 60f, top, 400f, 110f, "Screen shake", MenuStyle.Heading, alignment: TextAlignment.Left);
        var shake = UiKit.Action(card, "ShakeButton", "", MenuStyle.PanelDark, 0f, 1f, new Vector2(640f, -top - 55f), new Vector2(400f, 110f));
        // The button's own caption is empty; ShowVolumes writes On or Off into this separate
        // label.
        shakeText = UiKit.Text(UiKit.Fill(shake.SceneObject, "Text").SceneObject, "", MenuStyle.Heading);
        shake.OnClick.AddListener(() =>
        {
            World.Prefs.SetInt(Feedback.ScreenShake, Feedback.ShakeOn(World.Prefs) ? 0 : 1);
            ShowVolumes();
        });

        var close = UiKit.Action(card, "CloseButton", "CLOSE", MenuStyle.Accent, 0.5f, 0f, new Vector2(0f, 110f), new Vector2(460f, 130f));
        close.OnClick.AddListener(() => panel.SetActive(false));
        return panel;
    }

    private SceneObject BuildControlsPanel(SceneObject canvas)
    {
        var panel = UiKit.Modal(canvas, ControlsPanelName, new Vector2(1000f, 1560f), out var card, lift: 40f);
        UiKit.TextAt(card, "Title", 0f, 40f, 1000f, 90f, "CONTROLS", MenuStyle.Title, MenuStyle.Accent);
        UiKit.TextAt(card, "KeysHeader", 400f, 140f, 380f, 50f, "KEYS", MenuStyle.Small, MenuStyle.SubText);
        UiKit.TextAt(card, "PadHeader", 780f, 140f, 190f, 50f, "GAMEPAD", MenuStyle.Small, MenuStyle.SubText);
        var listArea = UiKit.Place(card, "List", 20f, 195f, 960f, 1010f).SceneObject;
        var content = UiKit.ScrollList(listArea, "ControlsScroll", "ControlsRows").SceneObject;
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.ControlChildWidth = false;
        layout.FitContent = true;
        layout.Spacing = 10f;
        foreach (var binding in World.Input.Bindings.Actions)
        {
            var row = UiKit.Box(content, binding.Name, 0.5f, 1f, Vector2.Zero, new Vector2(960f, 100f)).SceneObject;
            UiKit.TextAt(row, "Caption", 10f, 0f, 370f, 100f, binding.Label, MenuStyle.Small, MenuStyle.Text, bold: false, alignment: TextAlignment.Left);
            // Runs one step past the key slots on purpose: the last pass makes the gamepad button.
            for (int slot = 0; slot <= InputBindings.KeySlots; slot++)
            {
                // Key columns start at 385 and 575, the gamepad column at 765; each button is 180
                // wide, so 10 remains between them and the last ends at 945 of the row's 960.
                float left = slot < InputBindings.KeySlots ? 385f + (slot * 190f) : 765f;
                var button = UiKit.Action(row, "Slot" + slot, "", MenuStyle.PanelDark, 0f, 1f, new Vector2(left + 90f, -50f), new Vector2(180f, 88f));
                var text = UiKit.Text(UiKit.Fill(button.SceneObject, "Text").SceneObject, "", MenuStyle.Small);
                string action = binding.Name;
                // A for loop's variable is shared by its closures, so without this copy every
                // button would pass the value slot has after the loop.
                int which = slot;
                button.OnClick.AddListener(() => BeginRebind(action, which));
                bindingTexts.Add((action, slot, text));
            }
        }

        prompt = UiKit.TextAt(card, "Prompt", 30f, 1220f, 940f, 110f, "", MenuStyle.Small, MenuStyle.SubText, bold: false);
        prompt.Wrap = true;
        var close = UiKit.Action(card, "CloseButton", "CLOSE", MenuStyle.Accent, 0.5f, 0f, new Vector2(0f, 100f), new Vector2(460f, 130f));
        close.OnClick.AddListener(() =>
        {
            // Closing during a capture must end it; otherwise Update would bind the next key
            // pressed with the panel hidden, and the focus would stay off. With no capture running
            // this only sets the focus on.
            EndCapture();
            SetPrompt("", MenuStyle.SubText);
            panel.SetActive(false);
        });
        return panel;
    }

    private void Change(string key, int by)
    {
        // Starts from the stored value, already clamped to 0..100, not from the label's text.
        SoundSettings.SetVolume(World, key, SoundSettings.Volume(World.Prefs, key) + by);
        ShowVolumes();
    }

    private void ShowVolumes()
    {
        foreach (var (key, text) in volumeTexts)
        {
            text.Text = SoundSettings.Shown(SoundSettings.Volume(World.Prefs, key));
        }

        if (shakeText is not null)
        {
            shakeText.Text = Feedback.ShakeOn(World.Prefs) ? "On" : "Off";
        }
    }

    private void ShowBindings()
    {
        // Redraws every slot from the bindings themselves, so a refused press leaves the old name
        // showing; an empty slot shows a dash.
        foreach (var (action, slot, text) in bindingTexts)
        {
            var binding = World.Input.Bindings[action];
            text.Text = slot < InputBindings.KeySlots
                ? (binding.Keys[slot] == Key.None ? "—" : InputBindings.KeyName(binding.Keys[slot]))
                : (binding.Pad == PadButton.None ? "—" : InputBindings.PadName(binding.Pad));
        }
    }

    private void SetPrompt(string text, Color color)
    {
        // The prompt exists only once the controls panel is built; before that the text is
        // dropped.
        if (prompt is not null)
        {
            prompt.Text = text;
            prompt.Color = color;
        }
    }
}
