/*
 * Forwards the daily pack panel's widgets, purchases, ad rewards and content tiles from the menu
 * object to a single DailyPackView. Instance members go through the property, which builds the
 * view on first use and gives it this PlayerData; the static ones call the view's type directly
 * and need no menu object. Panels and templates set here are stored in that view, with no second
 * copy kept in this class.
 */
using System.Collections;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Platform;
using Spireward.Game.Shop;

namespace Spireward.Game.Profile;

/// <summary>The menu's names for its <see cref="DailyPackView"/>, which holds the state: each one delegates to it.</summary>
public sealed partial class PlayerData
{
    /// <summary>
    /// If the view's constructor throws, this stays null and the next access tries again.
    /// </summary>
    private DailyPackView? dailyPackView;

    /// <summary>The daily pack panel.</summary>
    public DailyPackView DailyPackView => dailyPackView ??= new DailyPackView(this);

    public SceneObject? dailyPackPanel { get => DailyPackView.dailyPackPanel; set => DailyPackView.dailyPackPanel = value; }

    public SceneObject? dailyPackRowTemplate { get => DailyPackView.dailyPackRowTemplate; set => DailyPackView.dailyPackRowTemplate = value; }

    public SceneObject? contentTileTemplate { get => DailyPackView.contentTileTemplate; set => DailyPackView.contentTileTemplate = value; }

    public SceneObject? dailyPackIndicator { get => DailyPackView.dailyPackIndicator; set => DailyPackView.dailyPackIndicator = value; }

    public string randomMaterialIcon { get => DailyPackView.randomMaterialIcon; set => DailyPackView.randomMaterialIcon = value; }

    /// <summary>
    /// A partial method with an access modifier must have a body, so removing this line breaks the
    /// build even if nothing calls it.
    /// </summary>
    internal partial void SetDailyPackPanel() => DailyPackView.SetDailyPackPanel();

    /// <summary>
    /// Only hands the enumerator back; the caller has to step it for the label to be updated.
    /// </summary>
    public IEnumerator DailyPackMenuTimeText(Label label) => DailyPackView.DailyPackMenuTimeText(label);

    public static string DailyPackCountdownText(TimeSpan left) => DailyPackView.DailyPackCountdownText(left);

    public void OpenDailyPackPanel() => DailyPackView.OpenDailyPackPanel();

    public void BuyDailyPack(string packId) => DailyPackView.BuyDailyPack(packId);

    public void WatchAdForDailyPack() => DailyPackView.WatchAdForDailyPack();

    public void Reward2Logic(AdReward reward) => DailyPackView.Reward2Logic(reward);

    public void DailyPackFeedback(string packId) => DailyPackView.DailyPackFeedback(packId);

    /// <summary>
    /// A list of pairs keeps its order and, unlike a dictionary, can hold one id twice, so callers
    /// should not count on unique keys. The signature admits null contents.
    /// </summary>
    public static List<KeyValuePair<string, int>> ContentsMap(CatalogContents? contents) => DailyPackView.ContentsMap(contents);

    public string? ContentIcon(string id) => DailyPackView.ContentIcon(id);

    public void DrawContentTiles(SceneObject parent, CatalogContents? contents, bool faded) => DailyPackView.DrawContentTiles(parent, contents, faded);
}
