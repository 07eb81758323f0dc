using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Profile;
using Spireward.Game.UI;

namespace Spireward.Game.Content.Menu;

/// <summary>
/// The perk page of the main menu: nine perks in three columns and three rows, the dialog box that opens under a
/// tapped perk with its needle pointing at it, and the upgrade button that takes the page's header while a perk
/// is open. The menu's <see cref="PlayerData"/> fills them from the profile.
/// </summary>
public static class PerksPage
{
    /// <summary>The columns' centres, under which the dialog's needle points (box x plus needle x).</summary>
    private static readonly float[] Columns = [220f, 535f, 855f];

    /// <summary>The rows' centres from the page's top: each sits over the dialog box of its row.</summary>
    private static readonly float[] Rows = [310f, 680f, 1050f];

    private const float CellWidth = 300f;
    private const float CellHeight = 290f;

    public static void Build(SceneObject page, PlayerData data)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(data);
        UiKit.TextAt(page, "Title", 40f, 30f, 1000f, 70f, "PERKS", MenuStyle.Title, MenuStyle.Accent);
        UiKit.TextAt(page, "Hint", 40f, 100f, 1000f, 44f, "Click a perk to see it and raise it with gold.", MenuStyle.Small, MenuStyle.SubText, bold: false);

        var grid = UiKit.Fill(page, "PerkGrid").SceneObject;
        var group = grid.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = true;

        // Tapping beside the perks closes the open one.
        var backdrop = UiKit.Fill(grid, "Backdrop").SceneObject;
        backdrop.AddComponent<Image>().Color = Color.Clear;
        backdrop.AddComponent<Button>().OnClick.AddListener(() =>
        {
            if (group.ActiveToggle is { } open)
            {
                open.IsOn = false;
            }
        });
        data.PerkView.perkList.Clear();
        for (int i = 0; i < PerkIcons.Perks.Count; i++)
        {
            string perk = PerkIcons.Perks[i];
            data.PerkView.perkList.Add(BuildPerk(grid, perk, Columns[i % 3], Rows[i / 3], group, data));
        }

        BuildDialog(page, data);
        BuildUpgradeButton(page, data);
    }

    private static SceneObject BuildPerk(SceneObject grid, string perk, float x, float y, ToggleGroup group, PlayerData data)
    {
        var cell = UiKit.Place(grid, perk, x - (CellWidth / 2f), y - (CellHeight / 2f), CellWidth, CellHeight).SceneObject;
        var toggle = UiKit.CardToggle(cell, 1.1f);
        toggle.Group = group;

        UiKit.Picture(UiKit.Box(cell, "Glow", 0.5f, 1f, new Vector2(0f, -92f), new Vector2(170f, 170f)).SceneObject, DefaultSprites.Circle, MenuStyle.BackgroundTop);
        UiKit.Picture(UiKit.Box(cell, "Icon", 0.5f, 1f, new Vector2(0f, -92f), new Vector2(110f, 110f)).SceneObject, PerkIcons.Key(perk), MenuStyle.Accent);
        UiKit.Text(UiKit.Box(cell, "Name", 0.5f, 0f, new Vector2(0f, 92f), new Vector2(290f, 44f)).SceneObject, "", 30f, MenuStyle.Text);
        var strip = UiKit.Box(cell, "TextBG", 0.5f, 0f, new Vector2(0f, 36f), new Vector2(240f, 50f)).SceneObject;
        UiKit.Panelled(strip, MenuStyle.PanelDark, 0.7f).RaycastTarget = false;
        UiKit.Text(UiKit.Fill(strip, "LevelText").SceneObject, "Level: 1", 30f, MenuStyle.Teal);
        toggle.OnValueChanged.AddListener(_ => data.PerkView.SelectedPerkButtonChanged(toggle));
        return cell;
    }

    // Anchored at the page's top left, so the positions the controller gives it are page positions.
    private static void BuildDialog(SceneObject page, PlayerData data)
    {
        var box = UiKit.Box(page, "PerkDialogBox", 0f, 1f, new Vector2(9999f, 9999f), new Vector2(780f, 216f)).SceneObject;
        UiKit.Panelled(box, MenuStyle.PanelDark.WithAlpha(0.97f), 1.1f).RaycastTarget = false;
        var needle = UiKit.Box(box, "Needle", 0.5f, 0.5f, new Vector2(0f, 115f), new Vector2(60f, 34f)).SceneObject;
        UiKit.Picture(needle, PerkIcons.Pointer, MenuStyle.PanelDark.WithAlpha(0.97f)).PreserveAspect = false;
        var text = UiKit.Fill(box, "Text");
        text.Stretch(34f, 34f, 20f, 20f);
        UiKit.Text(text.SceneObject, "", 36f, MenuStyle.Text, bold: false).LineSpacing = 1.05f;
        box.SetActive(false);
        data.PerkView.perkDialogBox = box;
    }

    // The upgrade button takes the header while a perk is open: its name and levels on the left, the price on the right.
    private static void BuildUpgradeButton(SceneObject page, PlayerData data)
    {
        var button = UiKit.Action(page, "PerkUpgradeButton", "", MenuStyle.Accent, 0.5f, 1f, new Vector2(0f, -82f), new Vector2(1000f, 140f));
        var text = UiKit.Box(button.SceneObject, "Text", 0f, 0.5f, new Vector2(330f, 0f), new Vector2(620f, 130f)).SceneObject;
        UiKit.Text(text, "", 40f, MenuStyle.Background, alignment: TextAlignment.Left);
        UiKit.Text(UiKit.Box(button.SceneObject, "PriceText", 1f, 0.5f, new Vector2(-170f, 0f), new Vector2(320f, 100f)).SceneObject, "", 44f, MenuStyle.Background);
        button.SceneObject.SetActive(false);
        data.PerkView.perkUpgradeButton = button;
    }
}
