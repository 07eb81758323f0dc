/*
 * Gives the menu's other pages one place to show what a purchase granted and to refresh
 * afterwards, by forwarding to a single PurchaseFeedbackView. The view is built on first use with
 * this PlayerData as its owner and then reused, so the icons, the panel and the continue flag set
 * here are seen by the enumerator that opens the panel. Opening is a coroutine-style call, while
 * the tap handler and the refresh are plain calls on the same view.
 */
using System.Collections;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Game.Shop;

namespace Spireward.Game.Profile;

/// <summary>The menu's names for its <see cref="PurchaseFeedbackView"/>, which holds the state: each one delegates to it.</summary>
public sealed partial class PlayerData
{
    /// <summary>
    /// Filled by the property below; even a query such as IsShowingFeedback builds the view when
    /// there is none yet.
    /// </summary>
    private PurchaseFeedbackView? purchaseFeedbackView;

    /// <summary>The purchase feedback panel and the refresh after a purchase.</summary>
    public PurchaseFeedbackView PurchaseFeedbackView => purchaseFeedbackView ??= new PurchaseFeedbackView(this);

    /// <summary>
    /// Not the constant GemIcon, which comes from HeroView: the two names differ only in case, and
    /// this one can be set.
    /// </summary>
    public string gemIcon { get => PurchaseFeedbackView.gemIcon; set => PurchaseFeedbackView.gemIcon = value; }

    public string goldIcon { get => PurchaseFeedbackView.goldIcon; set => PurchaseFeedbackView.goldIcon = value; }

    public string energyIcon { get => PurchaseFeedbackView.energyIcon; set => PurchaseFeedbackView.energyIcon = value; }

    public string diamondKey { get => PurchaseFeedbackView.diamondKey; set => PurchaseFeedbackView.diamondKey = value; }

    public string goldenKey { get => PurchaseFeedbackView.goldenKey; set => PurchaseFeedbackView.goldenKey = value; }

    public bool continueFlag { get => PurchaseFeedbackView.continueFlag; set => PurchaseFeedbackView.continueFlag = value; }

    public SceneObject? purchaseFeedbackPanel { get => PurchaseFeedbackView.purchaseFeedbackPanel; set => PurchaseFeedbackView.purchaseFeedbackPanel = value; }

    public string questionMark { get => PurchaseFeedbackView.questionMark; set => PurchaseFeedbackView.questionMark = value; }

    public bool IsShowingFeedback => PurchaseFeedbackView.IsShowingFeedback;

    public void OnPurchaseFeedbackTap() => PurchaseFeedbackView.OnPurchaseFeedbackTap();

    /// <summary>
    /// The default for refresh belongs to this signature. The value is always passed on explicitly,
    /// so a default on the view's own method has no effect on calls made through here.
    /// </summary>
    public IEnumerator OpenPurchaseFeedbackPanel(ContainerResultForJson? granteds, IReadOnlyDictionary<string, int>? bundleStaticItems, IReadOnlyDictionary<string, uint>? virtualCurrencies, bool refresh = true) => PurchaseFeedbackView.OpenPurchaseFeedbackPanel(granteds, bundleStaticItems, virtualCurrencies, refresh);

    public void RefreshAfterPurchase() => PurchaseFeedbackView.RefreshAfterPurchase();

    internal void ShowFeedbackItem(SceneObject panel, string itemId, Rarity rarity) => PurchaseFeedbackView.ShowFeedbackItem(panel, itemId, rarity);
}
