using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.UI;
using Spireward.Game.Content.Abilities;
using Spireward.Game.Hero;
using Spireward.Game.Run;
using Spireward.Game.UI;

namespace Spireward.Game.Content.Run;

/// <summary>
/// The in-run interface: the fight's bars and buttons ("MyCanvas"), the pause layer, and the panels
/// of floor changes, the chapter's end, level-ups, the ability draft and the respawn offer ("Canvas").
/// </summary>
public static class InRunInterface
{
    public const int HudOrder = 101;
    public const int PauseOrder = 100;
    public const int PanelOrder = 110;

    public static SceneObject BuildMyCanvas()
    {
        var root = UiKit.ScreenCanvas("MyCanvas", HudOrder);

        // One row of bars along the top edge and the skill button in the bottom corner: the run camera
        // frames the arena between them, so neither covers the hero (at the gate or at the near wall).

        var goldBar = UiKit.Box(root, "GoldBar", 0f, 1f, new Vector2(190f, -90f), new Vector2(300f, 84f)).SceneObject;
        UiKit.Panelled(goldBar, MenuStyle.PanelDark);
        UiKit.Picture(UiKit.Box(goldBar, "Icon", 0f, 0.5f, new Vector2(44f, 0f), new Vector2(70f, 70f)).SceneObject, DefaultSprites.Gold);
        UiKit.Text(UiKit.Box(goldBar, "GoldText", 0f, 0.5f, new Vector2(180f, 0f), new Vector2(200f, 70f)).SceneObject, "0", 46f, MenuStyle.Accent);

        var floorBar = UiKit.Box(root, "FloorBar", 0.5f, 1f, new Vector2(0f, -90f), new Vector2(360f, 84f)).SceneObject;
        UiKit.Panelled(floorBar, MenuStyle.PanelDark);
        UiKit.Text(UiKit.Fill(floorBar, "FloorText").SceneObject, "FLOOR", 42f);

        var pause = UiKit.Action(root, "PauseButton", "II", MenuStyle.Panel, 1f, 1f, new Vector2(-90f, -90f), new Vector2(110f, 110f));
        pause.SceneObject.Find("Label")!.GetComponent<Label>()!.Color = Color.White;

        BuildSkillButton(root, new Vector2(-150f, 140f));
        return root;
    }

    /// <summary>The skill button ("Skill_Button" with its mana needle), anchored to the bottom right corner of <paramref name="parent"/>.</summary>
    public static SceneObject BuildSkillButton(SceneObject parent, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(parent);

        // The hero's icons show through: the button's own image carries the "off" icon and the needle, a
        // radial fill of the "on" icon, shows the mana; the rim left around the needle glows when ready.
        var skill = UiKit.Box(parent, "Skill_Button", 1f, 0f, position, new Vector2(200f, 200f)).SceneObject;
        var ring = skill.AddComponent<Image>();
        ring.SpriteKey = DefaultSprites.Circle;
        ring.Color = Color.White;
        var skillButton = skill.AddComponent<Button>();
        skillButton.TargetGraphic = ring;

        // The ready pulse: the hero switches the clip on when the mana bar is full.
        var pulse = skill.AddComponent<ClipPlayer>();
        pulse.Loop = true;
        pulse.Length = 0.8f;
        pulse.Enabled = false;
        skill.AddComponent<SkillButtonPulse>();
        var needle = UiKit.Box(skill, "Needle", 0.5f, 0.5f, Vector2.Zero, new Vector2(176f, 176f)).SceneObject.AddComponent<Image>();
        needle.SpriteKey = DefaultSprites.Circle;
        needle.Color = Color.White;
        needle.Type = ImageType.Filled;
        needle.FillMethod = FillMethod.Radial360;
        needle.FillOrigin = FillOrigin.Top;
        needle.FillAmount = 0f;
        needle.RaycastTarget = false;

        // The passive skill's turning icon; the hero switches it on when its skill is passive.
        needle.SceneObject.AddComponent<ToggledSkillRotate>().Enabled = false;
        return skill;
    }

    public static SceneObject BuildCanvas()
    {
        var root = UiKit.ScreenCanvas("Canvas", PanelOrder);
        BuildEndPanel(root);
        BuildLevelUpPanel(root);
        AbilityContent.BuildModifierSelectPanel(root);
        RespawnPanel.Build(root);

        // Last, so the fade covers everything.
        var fade = UiKit.Fill(root, "NewFloorPanel").SceneObject.AddComponent<Image>();
        fade.Color = new Color(1f, 1f, 1f, 0f);
        fade.Enabled = false;
        return root;
    }

    /// <summary>"Scripts" with the in-run buttons, and the pause layer they open and close.</summary>
    public static SceneObject BuildScripts(SceneObject myCanvas)
    {
        ArgumentNullException.ThrowIfNull(myCanvas);
        var scripts = new SceneObject("Scripts");
        var refs = scripts.AddComponent<UIRefs>();
        var layer = UiKit.ScreenCanvas("PauseCanvas", PauseOrder, scripts);
        var panel = UiKit.Fill(layer, "PausePanel").SceneObject;
        panel.AddComponent<Image>().Color = new Color(0.03f, 0.04f, 0.08f, 0.78f);
        UiKit.Text(UiKit.Box(panel, "Title", 0.5f, 0.5f, new Vector2(0f, 360f), new Vector2(800f, 140f)).SceneObject, "PAUSED", 96f, MenuStyle.Accent);
        refs.playButton = UiKit.Action(panel, "PlayButton", "RESUME", MenuStyle.Green, 0.5f, 0.5f, new Vector2(0f, 120f), new Vector2(520f, 130f));
        refs.soundButton = UiKit.Action(panel, "SoundButton", "SOUND", MenuStyle.Teal, 0.5f, 0.5f, new Vector2(0f, -50f), new Vector2(520f, 130f));
        var soundOff = UiKit.Box(refs.soundButton.SceneObject, "SoundOff", 1f, 0.5f, new Vector2(-60f, 0f), new Vector2(70f, 70f)).SceneObject;
        UiKit.Picture(soundOff, DefaultSprites.Lock, MenuStyle.Red);
        soundOff.SetActive(false);
        refs.homeButton = UiKit.Action(panel, "HomeButton", "GIVE UP", MenuStyle.Red, 0.5f, 0.5f, new Vector2(0f, -220f), new Vector2(520f, 130f));
        panel.SetActive(false);
        refs.pausePanel = panel;
        refs.myCanvas = myCanvas.GetComponent<Canvas>();
        refs.pauseButton = myCanvas.Find("PauseButton")!.GetComponent<Button>();
        return scripts;
    }

    private static void BuildEndPanel(SceneObject root)
    {
        var panel = UiKit.Fill(root, "EndOfChapterPanel").SceneObject;
        var dim = panel.AddComponent<Image>();
        dim.Color = new Color(0.03f, 0.04f, 0.08f, 0.86f);
        panel.AddComponent<Button>().TargetGraphic = dim;

        var card = UiKit.Box(panel, "Card", 0.5f, 0.5f, new Vector2(0f, 40f), new Vector2(900f, 1180f)).SceneObject;
        UiKit.Panelled(card, MenuStyle.Panel, 1.2f);

        var over = UiKit.Box(panel, "GameOverImage", 0.5f, 0.5f, new Vector2(0f, 560f), new Vector2(760f, 170f)).SceneObject;
        UiKit.Panelled(over, MenuStyle.Red);
        UiKit.Text(UiKit.Fill(over, "Label").SceneObject, "GAME OVER", 84f);
        over.SetActive(false);
        var clear = UiKit.Box(panel, "ChapterClearImage", 0.5f, 0.5f, new Vector2(0f, 560f), new Vector2(760f, 170f)).SceneObject;
        UiKit.Panelled(clear, MenuStyle.Accent);
        UiKit.Text(UiKit.Fill(clear, "Label").SceneObject, "CHAPTER CLEAR", 76f, MenuStyle.Background);
        clear.SetActive(false);

        UiKit.Text(UiKit.Box(panel, "ChapterText", 0.5f, 0.5f, new Vector2(0f, 400f), new Vector2(800f, 80f)).SceneObject, "Chapter 1", 52f, MenuStyle.SubText);
        UiKit.Text(UiKit.Box(panel, "FloorCaption", 0.5f, 0.5f, new Vector2(0f, 310f), new Vector2(800f, 60f)).SceneObject, "FLOOR", 38f, MenuStyle.SubText, bold: false);
        UiKit.Text(UiKit.Box(panel, "FloorText", 0.5f, 0.5f, new Vector2(0f, 220f), new Vector2(800f, 130f)).SceneObject, "0", 120f);

        // Six slots straight under the panel, shown only for what the run brought, in one centred row.
        var row = panel.AddComponent<RewardRow>();
        row.slots.Add(Reward(panel, "Gold", DefaultSprites.Gold, MenuStyle.Accent));
        row.slots.Add(Reward(panel, "Bracer", DefaultSprites.Sword, new Color(0.95f, 0.60f, 0.35f)));
        row.slots.Add(Reward(panel, "Chest", DefaultSprites.Shield, new Color(0.55f, 0.75f, 1f)));
        row.slots.Add(Reward(panel, "Helmet", DefaultSprites.Shield, new Color(0.75f, 0.60f, 1f)));
        row.slots.Add(Reward(panel, "Legs", DefaultSprites.Shield, new Color(0.55f, 0.95f, 0.65f)));
        row.slots.Add(Reward(panel, "Foot", DefaultSprites.Shield, new Color(1f, 0.75f, 0.55f)));

        var exp = UiKit.Box(panel, "Exp", 0.5f, 0.5f, new Vector2(0f, -220f), new Vector2(760f, 90f)).SceneObject;
        UiKit.Panelled(exp, MenuStyle.PanelDark);
        var needle = UiKit.Box(exp, "ExpNeedle", 0.5f, 0.5f, new Vector2(40f, 0f), new Vector2(640f, 54f)).SceneObject.AddComponent<Image>();
        needle.Type = ImageType.Filled;
        needle.FillMethod = FillMethod.Horizontal;
        needle.Color = MenuStyle.Teal;
        needle.FillAmount = 0f;
        var icon = UiKit.Box(exp, "ExpIcon", 0f, 0.5f, new Vector2(10f, 0f), new Vector2(120f, 120f)).SceneObject;
        UiKit.Picture(icon, DefaultSprites.Star, MenuStyle.Accent);
        UiKit.Text(UiKit.Fill(icon, "LevelText").SceneObject, "", 46f, MenuStyle.Background);

        var tap = UiKit.Box(panel, "Taptocontinue", 0.5f, 0.5f, new Vector2(0f, -420f), new Vector2(860f, 80f)).SceneObject;
        UiKit.Text(tap, ContinueText.Desktop, 48f, MenuStyle.SubText);
        tap.SetActive(false);
        BuildRunDetails(panel);
        var waiting = UiKit.Box(panel, "ReportWaiting", 0.5f, 0.5f, new Vector2(0f, -500f), new Vector2(860f, 60f)).SceneObject;
        UiKit.Text(waiting, FinishReportOutbox.WaitingText, 30f, MenuStyle.Accent, bold: false);
        waiting.SetActive(false);
        panel.SetActive(false);
    }

    // The run's details behind a button of the end panel: a card over the panel that BACK (or Escape) closes.
    private static void BuildRunDetails(SceneObject panel)
    {
        var open = UiKit.Action(panel, "DetailsButton", "DETAILS", MenuStyle.Teal, 0.5f, 0.5f, new Vector2(0f, -330f), new Vector2(360f, 100f));
        var details = UiKit.Fill(panel, "Details").SceneObject;
        details.AddComponent<Image>().Color = new Color(0.03f, 0.04f, 0.08f, 0.9f);
        var card = UiKit.Box(details, "Card", 0.5f, 0.5f, new Vector2(0f, 40f), new Vector2(920f, 1100f)).SceneObject;
        UiKit.Panelled(card, MenuStyle.Panel, 1.2f);
        UiKit.TextAt(card, "Title", 0f, 40f, 920f, 90f, "THE RUN", MenuStyle.Title, MenuStyle.Accent);
        var text = UiKit.TextAt(card, "Text", 50f, 150f, 820f, 760f, "", MenuStyle.Body, MenuStyle.Text, bold: false, alignment: TextAlignment.Left);
        text.Wrap = true;
        var back = UiKit.Action(card, "CloseButton", "BACK", MenuStyle.Accent, 0.5f, 0f, new Vector2(0f, 100f), new Vector2(400f, 120f));
        back.OnClick.AddListener(() => details.SetActive(false));
        open.OnClick.AddListener(() => details.SetActive(true));
        details.SetActive(false);
    }

    private static RectTransform Reward(SceneObject panel, string name, string sprite, Color tint)
    {
        var slot = UiKit.Box(panel, name, 0.5f, 0.5f, Vector2.Zero, new Vector2(122f, 150f));
        UiKit.Panelled(slot.SceneObject, MenuStyle.PanelDark);
        UiKit.Picture(UiKit.Box(slot.SceneObject, "Icon", 0.5f, 0.5f, new Vector2(0f, 22f), new Vector2(80f, 80f)).SceneObject, sprite, tint);
        UiKit.Text(UiKit.Box(slot.SceneObject, "Qty", 0.5f, 0f, new Vector2(0f, 28f), new Vector2(120f, 50f)).SceneObject, "x0", 34f);
        slot.SceneObject.SetActive(false);
        return slot;
    }

    private static void BuildLevelUpPanel(SceneObject root)
    {
        // Above the end card and its header, so a level-up never hides "GAME OVER" or "CHAPTER CLEAR".
        var panel = UiKit.Box(root, "LevelUpPanel", 0.5f, 0.5f, new Vector2(0f, 790f), new Vector2(700f, 200f)).SceneObject;
        UiKit.Panelled(panel, MenuStyle.Green);
        UiKit.Text(UiKit.Box(panel, "Title", 0.5f, 1f, new Vector2(0f, -50f), new Vector2(680f, 70f)).SceneObject, "LEVEL UP!", 60f, MenuStyle.Background);
        var exp = UiKit.Box(panel, "Exp", 0.5f, 0f, new Vector2(0f, 60f), new Vector2(680f, 90f)).SceneObject;
        UiKit.Text(UiKit.Fill(exp, "Level").SceneObject, "", 70f);
        panel.SetActive(false);
    }
}
