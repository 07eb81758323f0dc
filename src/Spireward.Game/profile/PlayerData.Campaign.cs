/*
 * Keeps the campaign page reachable through the menu object while its state and logic live in one
 * CampaignView. The first instance member used builds that view with this PlayerData as its owner,
 * and later calls reach the same one, so a widget assigned through a property lands in the object
 * the methods run on. SetCampaignMenu and RefillEnergyPanel are the implementing halves of partial
 * methods, so other parts of the class can call them without knowing the view.
 */
using System.Collections;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Campaign;

namespace Spireward.Game.Profile;

/// <summary>The menu's names for its <see cref="CampaignView"/>, which holds the state: each one delegates to it.</summary>
public sealed partial class PlayerData
{
    /// <summary>
    /// Null until the property below is first read. It is assigned only after the constructor
    /// returns, so that constructor must not read the property itself.
    /// </summary>
    private CampaignView? campaignView;

    /// <summary>The campaign page and its refill-energy panel.</summary>
    public CampaignView CampaignView => campaignView ??= new CampaignView(this);

    /// <summary>
    /// Resolves to the type, not to the property of the same name, so reading it builds no view.
    /// </summary>
    public const string EnergyPackId = CampaignView.EnergyPackId;

    public Image? chapterImage { get => CampaignView.chapterImage; set => CampaignView.chapterImage = value; }

    public Label? chapterText { get => CampaignView.chapterText; set => CampaignView.chapterText = value; }

    public Label? topFloorText { get => CampaignView.topFloorText; set => CampaignView.topFloorText = value; }

    public Label? achievementReachText { get => CampaignView.achievementReachText; set => CampaignView.achievementReachText = value; }

    public Button? playButton { get => CampaignView.playButton; set => CampaignView.playButton = value; }

    public Button? previousChapterButton { get => CampaignView.previousChapterButton; set => CampaignView.previousChapterButton = value; }

    public Button? nextChapterButton { get => CampaignView.nextChapterButton; set => CampaignView.nextChapterButton = value; }

    /// <summary>
    /// StartChapter takes its chapter as an argument and neither reads nor sets this selection.
    /// </summary>
    public int selectedChapterId { get => CampaignView.selectedChapterId; set => CampaignView.selectedChapterId = value; }

    public SceneObject? refillEnergyPanel { get => CampaignView.refillEnergyPanel; set => CampaignView.refillEnergyPanel = value; }

    public partial void SetCampaignMenu() => CampaignView.SetCampaignMenu();

    public void ChapterIndexChange(int change) => CampaignView.ChapterIndexChange(change);

    public IEnumerator AssignChapterSprite() => CampaignView.AssignChapterSprite();

    /// <summary>
    /// StartChapter does not ask this, so a chapter from the command line starts even when it is
    /// closed.
    /// </summary>
    public bool IsChapterOpen(int chapter) => CampaignView.IsChapterOpen(chapter);

    public string AchievementReachText() => CampaignView.AchievementReachText();

    public void PlayButton(Button button) => CampaignView.PlayButton(button);

    public partial void RefillEnergyPanel() => CampaignView.RefillEnergyPanel();

    internal void EnergyPackBought(CatalogItem pack) => CampaignView.EnergyPackBought(pack);

    public void OnEnergyBarClick() => CampaignView.OnEnergyBarClick();
}
