/*
 * Lays out the hero page and hands its changing parts to data.HeroView. Build checks the arguments
 * for the private builders, then runs them in drawing order: the row of heroes, the stage, the
 * info laid over the stage, and the buttons. Labels inside the info container get no reference of
 * their own, so object names and nesting, such as "AD/Text" or "LevelBar/Needle/LevelText", are
 * what lead to them. Renaming or reparenting one changes that path.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Profile;
using Spireward.Game.UI;

namespace Spireward.Game.Content.Menu;

/// <summary>
/// The hero page of the main menu: the row of hero toggles, the stage where the toggled hero turns, its name and
/// level bar, its five stats, its skill, and the buttons (select and upgrade, or buy). The menu's
/// <see cref="PlayerData"/> draws it from the profile.
/// </summary>
public static class HeroesPage
{
    /// <summary>The stats in the order the column shows them: the info container's child, its caption and its icon.</summary>
    private static readonly (string Name, string Caption, string Icon)[] Stats =
    [
        ("AD", "ATTACK", DefaultSprites.Sword),
        ("HP", "HEALTH", DefaultSprites.Shield),
        ("AS", "ATTACK SPEED", DefaultSprites.Star),
        ("CC", "CRIT CHANCE", DefaultSprites.Sunburst),
        ("MS", "MOVE SPEED", DefaultSprites.Energy),
    ];

    public static void Build(SceneObject page, PlayerData data)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(data);
        BuildList(page, data);
        BuildStage(page, data);

        // Drawn over the stage: the name above the model and the level bar below it.
        var info = UiKit.Fill(page, "HeroInfo").SceneObject;
        data.HeroView.heroInfoContainer = info;
        BuildNameAndLevel(info);
        BuildStats(info);
        BuildSkill(info);
        BuildButtons(page, data);
    }

    /// <summary>
    /// The row starts empty: this makes only the container and one template card, and stores both
    /// in HeroView. At the template's width of 228, four cards and three gaps of 24 take 984 of the
    /// row's 1020, so a fifth of that width would not fit.
    /// </summary>
    private static void BuildList(SceneObject page, PlayerData data)
    {
        var list = UiKit.Place(page, "HeroList", 30f, 24f, 1020f, 230f).SceneObject;
        var layout = list.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 24f;
        layout.ControlChildHeight = false;
        layout.Padding = new Padding(6f, 6f, 4f, 4f);
        list.AddComponent<ToggleGroup>();
        data.HeroView.parent_HeroList = list;

        // The template is hidden through its inactive parent, not by a flag set here on itself,
        // and it sits outside the row so that the layout group gives it no slot.
        var templates = new SceneObject("Templates", page);
        templates.AddComponent<RectTransform>();
        templates.SetActive(false);
        var toggleObj = UiKit.Box(templates, "HeroToggleTemplate", 0f, 1f, Vector2.Zero, new Vector2(228f, 222f)).SceneObject;
        UiKit.CardToggle(toggleObj);
        UiKit.Picture(UiKit.Box(toggleObj, "Background", 0.5f, 1f, new Vector2(0f, -84f), new Vector2(150f, 150f)).SceneObject, DefaultSprites.Question);
        UiKit.Text(UiKit.Box(toggleObj, "Name", 0.5f, 0f, new Vector2(0f, 30f), new Vector2(220f, 44f)).SceneObject, "", 27f, MenuStyle.Text);
        data.HeroView.heroToggleTemplate = toggleObj;
    }

    // The stage: the turning model on its stand over a glow.
    private static void BuildStage(SceneObject page, PlayerData data)
    {
        var stage = UiKit.Place(page, "HeroStage", 30f, 276f, 590f, 640f).SceneObject;
        UiKit.Panelled(stage, MenuStyle.PanelDark, 1.2f).RaycastTarget = false;
        UiKit.Picture(UiKit.Box(stage, "Glow", 0.5f, 0.5f, new Vector2(0f, -10f), new Vector2(520f, 520f)).SceneObject, DefaultSprites.Sunburst, MenuStyle.Accent.WithAlpha(0.12f));
        var model = UiKit.Fill(stage, "Hero3D");
        // The large insets, 80 and 90, leave room for the hero's name and the level bar, which the
        // info container draws over the stage.
        model.Stretch(10f, 10f, 80f, 90f);
        var view = model.SceneObject.AddComponent<ModelView>();
        // The camera stands 2.1 high and 5.4 away and looks at a point 1.15 high, so it tilts down
        // by about ten degrees.
        view.CameraPosition = new Vector3(0f, 2.1f, -5.4f);
        view.LookAt = new Vector3(0f, 1.15f, 0f);
        view.FieldOfView = 34f;
        model.SceneObject.AddComponent<Turntable>();
        data.HeroView.parent_3DHero = model.SceneObject;
    }

    /// <summary>
    /// The name and the bar are centred on the stage, whose middle is at 30 + 295 = 325; the bar,
    /// 490 wide from 80, has the same middle. They are not the stage's children, so if it moves,
    /// these coordinates must follow.
    /// </summary>
    private static void BuildNameAndLevel(SceneObject info)
    {
        UiKit.TextAt(info, "HeroName", 30f, 290f, 590f, 70f, "", 52f, MenuStyle.Accent);
        var bar = UiKit.Place(info, "LevelBar", 80f, 842f, 490f, 56f).SceneObject;
        UiKit.Panelled(bar, MenuStyle.Panel, 0.7f).RaycastTarget = false;
        var needle = UiKit.FillBar(bar, "Needle", MenuStyle.Blue, 6f, 0f);
        var levelText = UiKit.Text(UiKit.Fill(needle.SceneObject, "LevelText").SceneObject, "", 34f);
        levelText.RaycastTarget = false;
        // Left of the bar with a gap, not on its edge.
        UiKit.Text(UiKit.Box(bar, "Caption", 0f, 0.5f, new Vector2(-44f, 0f), new Vector2(60f, 56f)).SceneObject, "LV", 30f, MenuStyle.SubText);
    }

    private static void BuildStats(SceneObject info)
    {
        var column = UiKit.Place(info, "StatsBack", 640f, 276f, 410f, 640f).SceneObject;
        UiKit.Panelled(column, MenuStyle.Panel, 1.2f).RaycastTarget = false;
        for (int i = 0; i < Stats.Length; i++)
        {
            var (name, caption, icon) = Stats[i];
            // Rows are 110 tall at steps of 122, which leaves gaps of 12. The fifth starts at 296
            // + 4 * 122 = 784 and ends at 894, inside the column that ends at 916; a sixth would
            // end at 1016 and overrun it.
            float top = 296f + (i * 122f);
            var row = UiKit.Place(info, name, 660f, top, 370f, 110f).SceneObject;
            UiKit.Picture(UiKit.Box(row, "Icon", 0f, 0.5f, new Vector2(44f, 0f), new Vector2(70f, 70f)).SceneObject, icon, MenuStyle.Accent);
            UiKit.Text(UiKit.Box(row, "Caption", 0f, 1f, new Vector2(230f, -26f), new Vector2(280f, 40f)).SceneObject, caption, 26f, MenuStyle.SubText, alignment: TextAlignment.Left);
            UiKit.Text(UiKit.Box(row, "Text", 0f, 0f, new Vector2(230f, 34f), new Vector2(280f, 56f)).SceneObject, "", 42f, MenuStyle.Text, alignment: TextAlignment.Left);
        }
    }

    // The skill: its icon ("Skill") with the text beside it ("Skill/SkillText"), on a panel of its own.
    private static void BuildSkill(SceneObject info)
    {
        var panel = UiKit.Place(info, "SkillBack", 30f, 936f, 1020f, 250f).SceneObject;
        UiKit.Panelled(panel, MenuStyle.Panel, 1.2f).RaycastTarget = false;
        var skill = UiKit.Place(info, "Skill", 56f, 976f, 170f, 170f).SceneObject;
        UiKit.Picture(skill, DefaultSprites.Question);
        // These coordinates count from the icon, not the page: 56 + 200 puts the text at 256, and
        // its width of 770 ends it at 1026, within the panel that ends at 1050.
        var text = UiKit.Place(skill, "SkillText", 200f, 0f, 770f, 170f).SceneObject;
        UiKit.Text(text, "", 34f, MenuStyle.Text, bold: false, alignment: TextAlignment.Left).LineSpacing = 1.1f;
    }

    /// <summary>
    /// Makes two alternatives for the same place. The row for an owned hero is 200 tall from 1212,
    /// so its middle is at 1312, and the buy button is centred there too, 1312 below the page's
    /// top. They would overlap if both were active, so the buy button starts hidden.
    /// </summary>
    private static void BuildButtons(SceneObject page, PlayerData data)
    {
        var owned = UiKit.Place(page, "HeroOwnedButtons", 30f, 1212f, 1020f, 200f).SceneObject;
        var select = UiKit.Action(owned, "Select", "", MenuStyle.Teal, 0f, 0.5f, new Vector2(250f, 0f), new Vector2(480f, 170f));
        UiKit.Text(UiKit.Fill(select.SceneObject, "Text").SceneObject, "Select", 50f, MenuStyle.Background);
        select.OnClick.AddListener(data.HeroView.HeroSelectButton);
        var upgrade = UiKit.Action(owned, "Upgrade", "", MenuStyle.Green, 1f, 0.5f, new Vector2(-250f, 0f), new Vector2(480f, 170f));
        UiKit.Text(UiKit.Box(upgrade.SceneObject, "Caption", 0.5f, 1f, new Vector2(0f, -42f), new Vector2(460f, 50f)).SceneObject, "UPGRADE", 36f, MenuStyle.Background);
        UiKit.Text(UiKit.Box(upgrade.SceneObject, "Text", 0.5f, 0f, new Vector2(0f, 52f), new Vector2(460f, 64f)).SceneObject, "", 46f, MenuStyle.Background);
        data.HeroView.heroOwnedButtons = owned;

        var buy = UiKit.Action(page, "HeroNotOwnedButtons", "", MenuStyle.Accent, 0.5f, 1f, new Vector2(0f, -1312f), new Vector2(700f, 170f));
        UiKit.Text(UiKit.Box(buy.SceneObject, "Caption", 0.5f, 1f, new Vector2(0f, -42f), new Vector2(680f, 50f)).SceneObject, "BUY HERO", 36f, MenuStyle.Background);
        UiKit.Text(UiKit.Box(buy.SceneObject, "Price", 0.5f, 0f, new Vector2(0f, 52f), new Vector2(680f, 64f)).SceneObject, "", 46f, MenuStyle.Background);
        buy.SceneObject.SetActive(false);
        data.HeroView.heroNotOwnedButtons = buy.SceneObject;
    }
}
