/*
 * Exposes the heroes page on the menu object: its list and model containers, the toggled hero, and
 * the select, upgrade and loading calls. They run on one HeroView, created with this PlayerData on
 * first instance use, so the toggles and the load handle set here are shared by the later calls.
 * The constants come from the view's type and need no view. The two Assign methods return
 * enumerators that the caller has to run.
 */
using System.Collections;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Progression;

namespace Spireward.Game.Profile;

/// <summary>The menu's names for its <see cref="HeroView"/>, which holds the state: each one delegates to it.</summary>
public sealed partial class PlayerData
{
    private HeroView? heroView;

    /// <summary>The heroes page.</summary>
    public HeroView HeroView => heroView ??= new HeroView(this);

    public const string HeroModelPrefix = HeroView.HeroModelPrefix;

    public const string HeroIconPrefix = HeroView.HeroIconPrefix;

    /// <summary>
    /// Fixed at compile time, unlike the settable gemIcon of the purchase feedback, whose name
    /// differs only in case.
    /// </summary>
    public const string GemIcon = HeroView.GemIcon;

    public SceneObject? heroToggleTemplate { get => HeroView.heroToggleTemplate; set => HeroView.heroToggleTemplate = value; }

    public SceneObject? parent_HeroList { get => HeroView.parent_HeroList; set => HeroView.parent_HeroList = value; }

    public SceneObject? parent_3DHero { get => HeroView.parent_3DHero; set => HeroView.parent_3DHero = value; }

    public SceneObject? heroInfoContainer { get => HeroView.heroInfoContainer; set => HeroView.heroInfoContainer = value; }

    public SceneObject? heroOwnedButtons { get => HeroView.heroOwnedButtons; set => HeroView.heroOwnedButtons = value; }

    public SceneObject? heroNotOwnedButtons { get => HeroView.heroNotOwnedButtons; set => HeroView.heroNotOwnedButtons = value; }

    /// <summary>
    /// Held by the view, apart from the saved choice in localSaveData.selectedHeroId.
    /// VerifyLocalSaveData can replace the saved hero without writing this one.
    /// </summary>
    public string toggledHeroId { get => HeroView.toggledHeroId; set => HeroView.toggledHeroId = value; }

    public List<Toggle> heroToggles { get => HeroView.heroToggles; set => HeroView.heroToggles = value; }

    public LoadHandle<SceneObject>? selectedHeroHandle { get => HeroView.selectedHeroHandle; set => HeroView.selectedHeroHandle = value; }

    internal partial void SetHeroMenu() => HeroView.SetHeroMenu();

    public void SelectedHeroChanged(Toggle toggle, string address) => HeroView.SelectedHeroChanged(toggle, address);

    public void SetHeroMenuButtons(bool owned, string heroId, Toggle toggle) => HeroView.SetHeroMenuButtons(owned, heroId, toggle);

    public void HeroSelectButton() => HeroView.HeroSelectButton();

    /// <summary>
    /// The cost is passed on as given and is not compared here with CalculateHeroUpgradeCost, so
    /// the caller must supply the cost for the hero's current level.
    /// </summary>
    public void PerformHeroUpgrade(string heroId, Toggle toggle, int upgradeCost) => HeroView.PerformHeroUpgrade(heroId, toggle, upgradeCost);

    public int CalculateHeroUpgradeCost(string heroId) => HeroView.CalculateHeroUpgradeCost(heroId);

    /// <summary>
    /// The argument type picks the overload: a string asks about a hero, an InventoryItem asks the
    /// inventory view about an item. A bare null literal is ambiguous and does not compile.
    /// </summary>
    public bool IsUpgradeable(string heroId) => HeroView.IsUpgradeable(heroId);

    public bool IsHeroOwned(string id) => HeroView.IsHeroOwned(id);

    public IEnumerator AssignHero(SceneObject parent, string address) => HeroView.AssignHero(parent, address);

    public IEnumerator AssignHeroSprite(Transform transform, string address) => HeroView.AssignHeroSprite(transform, address);
}
