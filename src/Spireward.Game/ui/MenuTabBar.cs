using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.Game.UI;

/// <summary>
/// Builds the bottom tab bar "MenuToggles": one toggle per tab with its "Icon" and "MenuName", in one toggle group,
/// laid out by <see cref="ToggleController"/> (which selects the third tab at start).
/// </summary>
public static class MenuTabBar
{
    public const string Name = "MenuToggles";

    /// <summary>One tab: the toggle's object name, the caption shown when selected, and its icon sprite.</summary>
    public readonly record struct Tab(string Name, string Caption, string Icon);

    /// <summary>Builds the bar at the bottom of <paramref name="root"/>; the toggles are answered in tab order.</summary>
    public static IReadOnlyList<Toggle> Build(SceneObject root, IReadOnlyList<Tab> tabs, int selected = 2)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(tabs);
        var bar = new SceneObject(Name, root);
        var rect = bar.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(0f, ToggleController.TabHeight);
        bar.AddComponent<Image>().Color = MenuStyle.TabBar;
        var group = bar.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        for (int i = 0; i < tabs.Count; i++)
        {
            var tab = new SceneObject(tabs[i].Name, bar);
            var tabRect = tab.AddComponent<RectTransform>();
            tabRect.AnchorMin = tabRect.AnchorMax = new Vector2(0f, 1f);
            tab.AddComponent<Image>().Color = Color.Clear;
            var highlight = new SceneObject("Highlight", tab);
            highlight.AddComponent<RectTransform>().Stretch(left: 6f, right: 6f, top: 8f, bottom: 8f);
            var highlightImage = UiKit.Panelled(highlight, MenuStyle.Panel, 0.8f);
            highlightImage.RaycastTarget = false;
            var iconImage = UiKit.Picture(UiKit.Box(tab, "Icon", 0.5f, 0.5f, Vector2.Zero, new Vector2(78f, 78f)).SceneObject, tabs[i].Icon);
            var name = UiKit.Box(tab, "MenuName", 0.5f, 0f, new Vector2(0f, 12f), new Vector2(340f, 50f));
            name.Pivot = new Vector2(0.5f, 0f);
            UiKit.Text(name.SceneObject, tabs[i].Caption, MenuStyle.Small, MenuStyle.TabSelected);
            var toggle = tab.AddComponent<Toggle>();
            toggle.Group = group;
            toggle.OnGraphic = highlight;
            bool on = i == selected;
            toggle.SetIsOnWithoutNotify(on);
            highlight.SetActive(on);
            name.SceneObject.SetActive(on);
            iconImage.Color = on ? MenuStyle.TabSelected : MenuStyle.SubText;
            toggle.OnValueChanged.AddListener(isOn => iconImage.Color = isOn ? MenuStyle.TabSelected : MenuStyle.SubText);
            toggles.Add(toggle);
        }

        bar.AddComponent<ToggleController>();
        return toggles;
    }
}
