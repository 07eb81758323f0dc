/*
 * Builds the chapter card and the PLAY button as scene objects and leaves references to their
 * changing parts in data.CampaignView. MenuPages calls Build with a PlayerData that must already
 * exist, then adds the reward buttons to the same page. Presses on the arrows and on PLAY go back
 * to CampaignView, so this class keeps no state of its own and decides nothing about chapters or
 * locks.
 */
using System.Numerics;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Profile;
using Spireward.Game.Run;
using Spireward.Game.Shop;
using Spireward.Game.UI;

namespace Spireward.Game.Content.Menu;

/// <summary>
/// The campaign page of the main menu: the chapter card (picture with its lock, arrows to the chapters either side,
/// the chapter's name, the floors climbed and the next achievement target) and PLAY under it. The menu controller
/// fills it from the profile.
/// </summary>
public static class CampaignPage
{
    public static void Build(SceneObject page, PlayerData data)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(data);
        // Only the floor counts survive the Select, so a count's place in the array is all that
        // ties it to its chapter; hence the sort first. Chapters read as 2 (40 floors) and 1 (30
        // floors) would give [30, 40].
        data.maxChapterFloors = new MaxChapterFloors { maxs = [.. GameContentFiles.ReadChapters().OrderBy(c => c.Chapter).Select(c => c.TOTAL_FLOORS)] };

        var card = UiKit.Box(page, "ChapterCard", 0.5f, 0.5f, new Vector2(0f, 120f), new Vector2(860f, 920f)).SceneObject;
        UiKit.Panelled(card, MenuStyle.Panel, 1.2f);
        var picture = UiKit.Box(card, "ChapterImage", 0.5f, 1f, new Vector2(0f, -300f), new Vector2(780f, 520f)).SceneObject;
        data.CampaignView.chapterImage = picture.AddComponent<Image>();
        data.CampaignView.chapterImage.SpriteKey = DefaultSprites.ChapterPicture(1);
        data.CampaignView.chapterImage.RaycastTarget = false;
        BuildLockCover(picture);

        // The picture is centred 300 below the card's top and is 520 tall, so it ends at 560 and
        // the text rows start at 580. Moving or resizing it means shifting these rows too.
        data.CampaignView.chapterText = UiKit.TextAt(card, "ChapterText", 30f, 580f, 800f, 90f, "CHAPTER: I", MenuStyle.Title);
        data.CampaignView.topFloorText = UiKit.TextAt(card, "TopFloorText", 30f, 670f, 800f, 60f, "", MenuStyle.Body, MenuStyle.Teal);
        data.CampaignView.achievementReachText = UiKit.TextAt(card, "AchievementReachText", 30f, 740f, 800f, 60f, "", MenuStyle.Body, MenuStyle.Accent);
        UiKit.TextAt(card, "CostText", 30f, 820f, 800f, 56f, "A run costs <sprite name=\"icon_energy\"> " + PlayerData.RunEnergyCost, MenuStyle.Small, MenuStyle.SubText, bold: false);

        data.CampaignView.previousChapterButton = Arrow(page, "PreviousChapterButton", -1f, ShopPictures.ArrowLeft);
        data.CampaignView.nextChapterButton = Arrow(page, "NextChapterButton", 1f, ShopPictures.ArrowRight);
        data.CampaignView.previousChapterButton.OnClick.AddListener(() => data.CampaignView.ChapterIndexChange(-1));
        data.CampaignView.nextChapterButton.OnClick.AddListener(() => data.CampaignView.ChapterIndexChange(1));

        // The label passed in is empty because the button has two faces that both fill it, "Text"
        // and "Locked". They would overlap if shown together, so "Locked" starts hidden.
        var play = UiKit.Action(page, "PlayButton", "", MenuStyle.Green, 0.5f, 0f, new Vector2(0f, 170f), new Vector2(560f, 170f));
        UiKit.Text(UiKit.Fill(play.SceneObject, "Text").SceneObject, "PLAY", 76f, MenuStyle.Background);
        var locked = UiKit.Fill(play.SceneObject, "Locked").SceneObject;
        UiKit.Picture(UiKit.Box(locked, "Icon", 0.5f, 0.5f, new Vector2(-120f, 0f), new Vector2(96f, 96f)).SceneObject, DefaultSprites.Lock);
        UiKit.Text(UiKit.Box(locked, "Caption", 0.5f, 0.5f, new Vector2(50f, 0f), new Vector2(300f, 90f)).SceneObject, "LOCKED", 60f, MenuStyle.Background);
        locked.SetActive(false);
        play.OnClick.AddListener(() => data.CampaignView.PlayButton(play));
        data.CampaignView.playButton = play;
    }

    // The cover over a locked chapter's picture: dimmed, with the lock and a word on it.
    private static void BuildLockCover(SceneObject picture)
    {
        var cover = UiKit.Fill(picture, "Locked").SceneObject;
        cover.AddComponent<Image>().Color = new Color(0.03f, 0.04f, 0.1f, 0.68f);
        UiKit.Picture(UiKit.Box(cover, "Icon", 0.5f, 0.5f, new Vector2(0f, 40f), new Vector2(200f, 200f)).SceneObject, DefaultSprites.Lock);
        UiKit.Text(UiKit.Box(cover, "Caption", 0.5f, 0.5f, new Vector2(0f, -120f), new Vector2(700f, 70f)).SceneObject, "LOCKED", MenuStyle.Heading);
        cover.SetActive(false);
    }

    // An arrow at one side of the chapter card, half over its edge.
    private static Button Arrow(SceneObject page, string name, float side, string icon)
    {
        // Height 280 is the middle of the picture: the card's top is at 120 + 460 = 580 and the
        // picture's centre lies 300 below it. A side of -1 or 1 puts the arrow's centre at x -450
        // or 450, just outside the card's edge at 430.
        var button = UiKit.Action(page, name, "", MenuStyle.PanelDark, 0.5f, 0.5f, new Vector2(side * 450f, 280f), new Vector2(130f, 170f));
        UiKit.Picture(UiKit.Box(button.SceneObject, "Icon", 0.5f, 0.5f, Vector2.Zero, new Vector2(80f, 80f)).SceneObject, icon, MenuStyle.Accent);
        return button;
    }
}
