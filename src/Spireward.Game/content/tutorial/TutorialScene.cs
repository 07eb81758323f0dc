using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Physics;
using Spireward.Engine.Rendering;
using Spireward.Engine.UI;
using Spireward.Game.Content.Enemies;
using Spireward.Game.Content.Run;
using Spireward.Game.Run;
using Spireward.Game.Tutorial;
using Spireward.Game.UI;

namespace Spireward.Game.Content.Tutorial;

/// <summary>
/// The scene "Tutorial": the main camera over the entry scene, the two sets of lights, the entry scene and the
/// dungeon room, the tutorial hero (the archer, with its record set when the room appears), the object pool of its
/// shots and the dummies' bars, the controller behind the gate, and the interface: the introductory panel, the
/// directive band, the on-screen controls and the fade.
/// </summary>
public static class TutorialScene
{
    public const string Name = TutorialController.SceneName;

    public const int ControlsOrder = 101;
    public const int EventOrder = 110;
    public const int FadeOrder = 120;

    /// <summary>The entry scene's grading (a warm evening) and the dungeon's (cool, darker at the edges).</summary>
    public static readonly PostProcessProfile EntryProfile = new() { Name = "TutorialEntry", Tint = new Color(1f, 0.95f, 0.88f), Vignette = 0.25f, Saturation = 1.1f };
    public static readonly PostProcessProfile DungeonProfile = new() { Name = "TutorialDungeon", Tint = new Color(0.92f, 0.95f, 1f), Vignette = 0.4f, Saturation = 0.95f };

    public const string IntroTitle = "THE SPIRE AWAKENS";

    public const string IntroText =
        "Beyond the last village stands the Spire, a tower of cursed floors. Its keepers are gone and monsters fill its halls.\n\n"
        + "You are the archer sent to climb it. Step inside: the first hall will teach you all you need.";

    public const string TapToContinueText = ContinueText.Desktop;

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var world = scene.World;
        DefaultSprites.Register(world.Assets);

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = TutorialScenery.EntryCameraStart;
        camera.Transform.EulerAngles = TutorialScenery.EntryCameraAngles;
        var lens = camera.AddComponent<Camera>();
        lens.FieldOfView = 50f;
        lens.Background = new Color(0.42f, 0.52f, 0.72f);

        // The run camera's follow waits for the dungeon; over the entry scene the camera drifts toward the door.
        camera.AddComponent<CameraScript>().Enabled = false;
        var drift = camera.AddComponent<ClipPlayer>();
        drift.Length = 12f;
        camera.AddComponent<ClipPath>().points = [TutorialScenery.EntryCameraStart, TutorialScenery.EntryCameraEnd];
        scene.Add(camera);

        var (entryLight, dungeonLights) = TutorialScenery.BuildLights();
        scene.Add(entryLight);
        scene.Add(dungeonLights);

        var objects = TutorialScenery.BuildEntry(out var heroMove, out var walker);
        var dummies = new List<SceneObject>();
        var dungeon = TutorialScenery.BuildDungeon(dummies);
        scene.Add(dungeon);
        scene.Add(BuildPool(world));

        var player = world.Assets.BuildNow(HeroContent.HeroKey);
        player.Transform.Position = TutorialScenery.HeroStart;
        scene.Add(player);

        var script = new SceneObject("TutorialController");
        script.Transform.Position = TutorialScenery.GateTriggerCentre;
        var gateVolume = script.AddComponent<BoxCollider>();
        gateVolume.IsTrigger = true;
        gateVolume.Size = TutorialScenery.GateTriggerSize;
        script.AddComponent<PostProcessVolume>().Profile = EntryProfile;
        var controller = script.AddComponent<TutorialController>();
        controller.heroMove = heroMove;
        controller.hero = walker;
        controller.player = player;
        controller.dungeonProfile = DungeonProfile;
        controller.tutorialObjects = objects;
        controller.tutorialDungeon = dungeon;
        controller.tutorialLight = entryLight;
        controller.dungeonLights = dungeonLights;
        controller.dungeonCamera = lens;
        controller.enemies = dummies;

        BuildEventPanel(objects, controller);
        scene.Add(objects);
        scene.Add(BuildControls(controller));
        scene.Add(BuildFade());
        scene.Add(script);
    }

    // Ready at once (its templates are built with the scene), so the hero finds it when it starts.
    private static SceneObject BuildPool(World world)
    {
        var obj = new SceneObject("ObjectPool");
        var pool = obj.AddComponent<ObjectPool>();
        pool.hpBarTemplate = world.Assets.BuildNow(EnemyKeys.HealthBar);
        pool.damageTextTemplate = world.Assets.BuildNow(EnemyKeys.DamageText);
        pool.hpBarPoolSize = 8;
        pool.damateTextPoolSize = 30;
        return obj;
    }

    // The introduction: a story card over the upper screen, and the whole screen as the tap that goes on. It belongs to
    // the entry scene's objects, so it goes when they go.
    private static void BuildEventPanel(SceneObject objects, TutorialController controller)
    {
        var root = UiKit.ScreenCanvas("EventCanvas", EventOrder, objects);

        var panel = UiKit.Fill(root, "EventPanel").SceneObject;
        var catcher = panel.AddComponent<Image>();
        catcher.Color = new Color(0.02f, 0.03f, 0.08f, 0.35f);
        panel.AddComponent<Button>().TargetGraphic = catcher;
        panel.GetComponent<Button>()!.OnClick.AddListener(controller.EnterDungeon);

        var card = UiKit.Box(panel, "Card", 0.5f, 1f, new Vector2(0f, -400f), new Vector2(960f, 600f)).SceneObject;
        UiKit.Panelled(card, MenuStyle.PanelDark, 1.2f);
        UiKit.Text(UiKit.Box(card, "Title", 0.5f, 1f, new Vector2(0f, -80f), new Vector2(880f, 90f)).SceneObject, IntroTitle, MenuStyle.Title, MenuStyle.Accent);
        var text = UiKit.Text(UiKit.Box(card, "Text", 0.5f, 1f, new Vector2(0f, -340f), new Vector2(860f, 400f)).SceneObject, IntroText, MenuStyle.Body, MenuStyle.Text, bold: false);
        text.Wrap = true;

        var tap = UiKit.Box(panel, "TapToContinue", 0.5f, 0f, new Vector2(0f, 110f), new Vector2(940f, 100f)).SceneObject;
        UiKit.Panelled(tap, MenuStyle.PanelDark);
        UiKit.Text(UiKit.Fill(tap, "Text").SceneObject, TapToContinueText, MenuStyle.Heading, MenuStyle.Text);

        panel.SetActive(false);
        tap.SetActive(false);
        controller.eventPanel = panel;
        controller.tapToContinue = tap;
    }

    // The directive band at the top, and the on-screen controls: where to drag (with the keys beside it) and the
    // skill button, whose needle starts full so the script can tell when the hero has drawn its own charge.
    private static SceneObject BuildControls(TutorialController controller)
    {
        var root = UiKit.ScreenCanvas("TutorialCanvas", ControlsOrder);

        var band = UiKit.Box(root, "DirectiveBG", 0.5f, 1f, new Vector2(0f, -200f), new Vector2(1000f, 200f)).SceneObject;
        var bandImage = UiKit.Panelled(band, MenuStyle.PanelDark, 1.2f);
        bandImage.RaycastTarget = false;
        bandImage.Enabled = false;
        var directive = UiKit.Text(UiKit.Box(band, "DirectiveText", 0.5f, 0.5f, Vector2.Zero, new Vector2(940f, 180f)).SceneObject, "", MenuStyle.Heading, MenuStyle.Accent);
        directive.Wrap = true;
        controller.textBG = bandImage;
        controller.directiveText = directive;

        var rig = UiKit.Fill(root, "ControlRig").SceneObject;
        var pad = UiKit.Box(rig, "StickPad", 0.5f, 0f, new Vector2(-90f, 330f), new Vector2(300f, 300f)).SceneObject;
        UiKit.Picture(pad, DefaultSprites.Circle, new Color(1f, 1f, 1f, 0.12f));
        UiKit.Picture(UiKit.Box(pad, "Knob", 0.5f, 0.5f, Vector2.Zero, new Vector2(120f, 120f)).SceneObject, DefaultSprites.Circle, new Color(1f, 1f, 1f, 0.3f));
        UiKit.Text(UiKit.Box(pad, "Keys", 0.5f, 0f, new Vector2(0f, -50f), new Vector2(600f, 60f)).SceneObject, "drag here, or W A S D", MenuStyle.Small, MenuStyle.SubText, bold: false);

        var skill = InRunInterface.BuildSkillButton(rig, new Vector2(-150f, 140f));
        var needle = skill.Find("Needle")!.GetComponent<Image>()!;
        needle.FillAmount = 1f;
        controller.skillNeedle = needle;
        skill.GetComponent<Button>()!.OnClick.AddListener(controller.SkillClick);
        controller.controlRig = rig;
        return root;
    }

    private static SceneObject BuildFade()
    {
        var root = UiKit.ScreenCanvas("FadeCanvas", FadeOrder);
        var fade = UiKit.Fill(root, TutorialController.FadeImageName).SceneObject.AddComponent<Image>();
        fade.Color = new Color(1f, 1f, 1f, 0f);
        fade.RaycastTarget = false;
        fade.Enabled = false;
        return root;
    }
}
