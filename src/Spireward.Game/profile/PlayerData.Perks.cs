/*
 * Connects the menu object to the perks page, whose list, dialog box and upgrade button live in
 * one PerkView built on first instance use. The canvas constant and the cost calculation go
 * through the type and need no view.
 */
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Progression;

namespace Spireward.Game.Profile;

/// <summary>The menu's names for its <see cref="PerkView"/>, which holds the state: each one delegates to it.</summary>
public sealed partial class PlayerData
{
    private PerkView? perkView;

    /// <summary>The perks page.</summary>
    public PerkView PerkView => perkView ??= new PerkView(this);

    public const int WidePerkCanvas = PerkView.WidePerkCanvas;

    public List<SceneObject> perkList { get => PerkView.perkList; set => PerkView.perkList = value; }

    public SceneObject? perkDialogBox { get => PerkView.perkDialogBox; set => PerkView.perkDialogBox = value; }

    public Button? perkUpgradeButton { get => PerkView.perkUpgradeButton; set => PerkView.perkUpgradeButton = value; }

    internal partial void SetPerkMenu() => PerkView.SetPerkMenu();

    public void SelectedPerkButtonChanged(Toggle toggle) => PerkView.SelectedPerkButtonChanged(toggle);

    /// <summary>
    /// The cost is a long here and in CalculatePerkUpgradeCost, so it passes between them without
    /// narrowing. The caller supplies it; this line does not recompute it from the perk's level.
    /// </summary>
    public void PerformPerkUpgrade(string perkId, long upgradeCost, Toggle toggle) => PerkView.PerformPerkUpgrade(perkId, upgradeCost, toggle);

    public static long CalculatePerkUpgradeCost(int perkLevel) => PerkView.CalculatePerkUpgradeCost(perkLevel);
}
