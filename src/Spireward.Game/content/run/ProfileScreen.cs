/*
 * Builds the menu scene's objects and fills its labels from the player's profile. Build makes a
 * canvas with the labels and the play button, and a separate object that carries PlayerData beside
 * ProfileView, which holds the labels to be filled. ProfileView polls every frame until both
 * profile flags are set, then writes its labels once. Failure texts take another path: the play
 * button's callback and ShowStatus write straight to the status label.
 */
using System.Globalization;
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Profile;
using Spireward.Game.Run;
using Spireward.Game.UI;

namespace Spireward.Game.Content.Run;

/// <summary>
/// A plain profile screen under the scene name "MainMenu" until the main menu exists: the gold,
/// materials, level and experience and chapter progress the server reports, and a button to play again.
/// </summary>
public static class ProfileScreen
{
    public const string Name = "MainMenu";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        DefaultSprites.Register(scene.World.Assets);
        var root = new SceneObject("ProfileCanvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortingOrder = 0;
        UiKit.Fill(root, "Background").SceneObject.AddComponent<Image>().Color = MenuStyle.Background;

        // ShowStatus looks this object up by the name "Script"; with the name changed only here,
        // its messages would silently go nowhere.
        var script = new SceneObject("Script");
        var data = script.AddComponent<PlayerData>();

        UiKit.Text(UiKit.Box(root, "Title", 0.5f, 1f, new Vector2(0f, -180f), new Vector2(900f, 120f)).SceneObject, "PROFILE", 90f, MenuStyle.Accent);
        var card = UiKit.Box(root, "Card", 0.5f, 0.5f, new Vector2(0f, 120f), new Vector2(900f, 900f)).SceneObject;
        UiKit.Panelled(card, MenuStyle.Panel, 1.2f);
        // The card's rows are anchored to its top edge, so a more negative y places a row lower.
        var goldRow = UiKit.Box(card, "Gold", 0.5f, 1f, new Vector2(0f, -120f), new Vector2(760f, 110f)).SceneObject;
        UiKit.Panelled(goldRow, MenuStyle.PanelDark);
        UiKit.Picture(UiKit.Box(goldRow, "Icon", 0f, 0.5f, new Vector2(70f, 0f), new Vector2(84f, 84f)).SceneObject, DefaultSprites.Gold);
        // PlayerData holds the gold label itself, so ProfileView never writes it.
        data.goldText = UiKit.Text(UiKit.Box(goldRow, "GoldText", 0.5f, 0.5f, new Vector2(40f, 0f), new Vector2(560f, 90f)).SceneObject, "…", 64f, MenuStyle.Accent);
        var view = script.AddComponent<ProfileView>();
        view.data = data;
        view.levelText = UiKit.Text(UiKit.Box(card, "LevelText", 0.5f, 1f, new Vector2(0f, -290f), new Vector2(800f, 100f)).SceneObject, "", 62f);
        view.chapterText = UiKit.Text(UiKit.Box(card, "ChapterText", 0.5f, 1f, new Vector2(0f, -420f), new Vector2(800f, 90f)).SceneObject, "", 46f, MenuStyle.SubText);
        UiKit.Text(UiKit.Box(card, "MaterialsCaption", 0.5f, 1f, new Vector2(0f, -540f), new Vector2(800f, 60f)).SceneObject, "MATERIALS", 38f, MenuStyle.SubText, bold: false);
        view.materialsText = UiKit.Text(UiKit.Box(card, "MaterialsText", 0.5f, 1f, new Vector2(0f, -640f), new Vector2(820f, 140f)).SceneObject, "", 40f);
        view.statusText = UiKit.Text(UiKit.Box(root, "StatusText", 0.5f, 0f, new Vector2(0f, 520f), new Vector2(900f, 80f)).SceneObject, "", 40f, MenuStyle.SubText, bold: false);

        var play = UiKit.Action(root, "PlayButton", "PLAY AGAIN", MenuStyle.Green, 0.5f, 0f, new Vector2(0f, 340f), new Vector2(620f, 170f));
        // The chapter is read at the click, not while the screen is built; without a LevelManager
        // the run starts at chapter 1.
        play.OnClick.AddListener(() => RunStarter.StartRun(scene.World, LevelManager.Instance?.sessionData.chapter ?? 1, why => view.statusText!.Text = why));
        scene.Add(root);
        scene.Add(script);
    }

    /// <summary>Shows why something failed on the profile screen, if it is open.</summary>
    public static void ShowStatus(World world, string text)
    {
        ArgumentNullException.ThrowIfNull(world);
        // When the object, its view or the status label is missing, the text is dropped without an
        // error.
        if (world.Find("Script")?.GetComponent<ProfileView>() is { statusText: { } status })
        {
            status.Text = text;
        }
    }

    /// <summary>Fills the screen's labels from the menu's profile cache once it has arrived.</summary>
    private sealed class ProfileView : Component
    {
        /// <summary>
        /// Build sets these references before the object joins the scene. Update uses the labels
        /// without null checks, so a label added here must be wired there too.
        /// </summary>
        public PlayerData? data;
        public Label? levelText;
        public Label? chapterText;
        public Label? materialsText;
        public Label? statusText;
        private bool shown;

        protected override void Update()
        {
            // Both flags must be true in the same frame; until then, or while data is null, the
            // labels stay as they are and the next frame tries again.
            if (shown || data is not { flag_combined: true, flag_catalog: true } profile)
            {
                return;
            }

            // Set before the work starts, so if a call below throws, the fill is not repeated on
            // every later frame.
            shown = true;
            profile.LocalFixes();
            profile.SetTopBar();
            var c = CultureInfo.InvariantCulture;
            int experience = profile.Experience ?? 0;
            levelText!.Text = string.Format(c, "Level {0}  <size=70%><color=#C8D2E6>{1} XP</color></size>", profile.CalculatePlayerLevel(), experience);
            // Each known material is listed, even one the player has no entry for, which shows the
            // dictionary's default count.
            materialsText!.Text = string.Join("   ", ItemTypes.MaterialIds.Select(id => string.Format(c, "{0} x{1}", PlayerData.GetItemType(id), profile.userCurrencies.GetValueOrDefault(id))));
            chapterText!.Text = string.Format(c, "Chapter {0}  ·  floor {1} reached", profile.chapterDataRecord.Chapter, profile.chapterDataRecord.Level);
        }
    }
}
