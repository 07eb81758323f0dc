/*
 * Passes the recycle confirmation from the menu object to one RecycleView, built on first use,
 * which also keeps the panel and its button. The refund calculations are static and take only the
 * item.
 */
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Inventory;

namespace Spireward.Game.Profile;

/// <summary>The menu's names for its <see cref="RecycleView"/>, which holds the state: each one delegates to it.</summary>
public sealed partial class PlayerData
{
    private RecycleView? recycleView;

    /// <summary>The recycle confirmation.</summary>
    public RecycleView RecycleView => recycleView ??= new RecycleView(this);

    public SceneObject? recylePanel { get => RecycleView.recylePanel; set => RecycleView.recylePanel = value; }

    public Button? performRecyleButton { get => RecycleView.performRecyleButton; set => RecycleView.performRecyleButton = value; }

    public void RecyleButtonClick(InventoryItem item) => RecycleView.RecyleButtonClick(item);

    /// <summary>
    /// Gold first, then material: both are ints, so a swap would go unnoticed by the compiler. The
    /// amounts are forwarded as given, not recalculated from the item here.
    /// </summary>
    public void PerformRecyle(InventoryItem item, int returnGold, int returnMaterial) => RecycleView.PerformRecyle(item, returnGold, returnMaterial);

    public static int CalculateRecyleGold(InventoryItem item) => RecycleView.CalculateRecyleGold(item);

    public static int CalculateRecyleMaterial(InventoryItem item) => RecycleView.CalculateRecyleMaterial(item);
}
