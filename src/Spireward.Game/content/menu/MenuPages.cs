using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Inventory;
using Spireward.Game.Profile;
using Spireward.Game.UI;

namespace Spireward.Game.Content.Menu;

/// <summary>
/// The pages of the main menu, in tab order, each built by its own page builder: this list is the one place that
/// hooks them into the frame. The bottom tab bar shows one page at a time and opens on the campaign.
/// </summary>
public static class MenuPages
{
    public static readonly IReadOnlyList<(MenuTabBar.Tab Tab, Action<SceneObject, PlayerData> Build)> All =
    [
        (new("Shop", "SHOP", DefaultSprites.Bag), ShopPage.Build),
        (new("Inventory", "INVENTORY", DefaultSprites.Sword), InventoryPageBuilder.Build),
        (new("Campaign", "CAMPAIGN", DefaultSprites.Flag), (page, data) =>
        {
            CampaignPage.Build(page, data);
            RewardPanels.BuildButtons(page, data);
        }),
        (new("Heroes", "HEROES", DefaultSprites.Shield), HeroesPage.Build),
        (new("Perks", "PERKS", DefaultSprites.Star), PerksPage.Build),
    ];

    /// <summary>The page the menu opens on (the tab bar selects its third tab).</summary>
    public const int DefaultPage = 2;

    /// <summary>Builds the page area between the top bar and the tab bar, every page, and the tab bar that switches them.</summary>
    public static void Build(SceneObject canvas, PlayerData data, float top)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var area = new SceneObject("Pages", canvas).AddComponent<RectTransform>();
        area.Stretch(top: top, bottom: ToggleController.TabHeight);
        var pages = new List<SceneObject>();
        foreach (var (tab, build) in All)
        {
            var page = UiKit.Fill(area.SceneObject, tab.Name + "Page").SceneObject;
            build(page, data);
            pages.Add(page);
        }

        var toggles = MenuTabBar.Build(canvas, [.. All.Select(p => p.Tab)], DefaultPage);
        for (int i = 0; i < pages.Count; i++)
        {
            var page = pages[i];
            page.SetActive(i == DefaultPage);
            toggles[i].OnValueChanged.AddListener(page.SetActive);
        }
    }
}
