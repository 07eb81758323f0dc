/*
 * Routes the fuse panel's clicks, the fuse itself and its closing and success sequences from the
 * menu object to one FuseView, built on first use and reused. The chosen items travel in a
 * dictionary that the caller passes in, not in a property of this class.
 */
using System.Collections;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Inventory;

namespace Spireward.Game.Profile;

/// <summary>The menu's names for its <see cref="FuseView"/>, which holds the state: each one delegates to it.</summary>
public sealed partial class PlayerData
{
    private FuseView? fuseView;

    /// <summary>The fuse panel.</summary>
    public FuseView FuseView => fuseView ??= new FuseView(this);

    /// <summary>
    /// This and the next two constants are compile-time copies of the view's, so the view must keep
    /// them const for this to build.
    /// </summary>
    public const string FuseTop = FuseView.FuseTop;

    public const string FuseLeft = FuseView.FuseLeft;

    public const string FuseRight = FuseView.FuseRight;

    public SceneObject? FusePanel { get => FuseView.FusePanel; set => FuseView.FusePanel = value; }

    public Button? performFuseButton { get => FuseView.performFuseButton; set => FuseView.performFuseButton = value; }

    public SceneObject? fuseAnimationPanel { get => FuseView.fuseAnimationPanel; set => FuseView.fuseAnimationPanel = value; }

    public SceneObject? itemFusePanelTemplate { get => FuseView.itemFusePanelTemplate; set => FuseView.itemFusePanelTemplate = value; }

    public void FuseButtonClick(InventoryItem item) => FuseView.FuseButtonClick(item);

    /// <summary>
    /// The dictionary goes on by reference, so a slot the view fills or clears shows in the
    /// caller's copy too. PerformFuse must be given that same dictionary to act on those choices.
    /// </summary>
    public void FusePanelItemClick(Dictionary<string, string> fuseSlots, InventoryItem item, SceneObject tile) => FuseView.FusePanelItemClick(fuseSlots, item, tile);

    public void PerformFuse(Dictionary<string, string> fuseSlots) => FuseView.PerformFuse(fuseSlots);

    public IEnumerator CloseFusePanel() => FuseView.CloseFusePanel();

    /// <summary>
    /// Nothing is stepped here; the caller runs the returned enumerator.
    /// </summary>
    public IEnumerator SuccessfullFuseFeedback(InventoryItem item) => FuseView.SuccessfullFuseFeedback(item);
}
