using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Profile;
using Spireward.Game.UI;

namespace Spireward.Game.Content.Menu;

/// <summary>
/// The campaign page of the main menu. Until chapter selection is in the game it offers chapter 1 alone: its
/// picture and a PLAY button that spends the run's energy and starts the run.
/// </summary>
public static class CampaignPage
{
    public const int Chapter = 1;

    public static void Build(SceneObject page, PlayerData data)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(data);
        var card = UiKit.Box(page, "ChapterCard", 0.5f, 0.5f, new Vector2(0f, 130f), new Vector2(860f, 860f)).SceneObject;
        UiKit.Panelled(card, MenuStyle.Panel, 1.2f);
        var picture = UiKit.Box(card, "ChapterImage", 0.5f, 1f, new Vector2(0f, -300f), new Vector2(780f, 520f)).SceneObject;
        picture.AddComponent<Image>().SpriteKey = DefaultSprites.ChapterPicture(Chapter);
        UiKit.Text(UiKit.Box(card, "ChapterText", 0.5f, 0f, new Vector2(0f, 200f), new Vector2(800f, 90f)).SceneObject, "CHAPTER: " + RomanConverter.Convert("1"), MenuStyle.Title);
        UiKit.Text(UiKit.Box(card, "CostText", 0.5f, 0f, new Vector2(0f, 110f), new Vector2(800f, 60f)).SceneObject, "A run costs <sprite name=\"icon_energy\"> 5", MenuStyle.Body, MenuStyle.SubText, bold: false);

        var play = UiKit.Action(page, "PlayButton", "", MenuStyle.Green, 0.5f, 0f, new Vector2(0f, 170f), new Vector2(560f, 170f));
        UiKit.Text(UiKit.Fill(play.SceneObject, "Text").SceneObject, "PLAY", 76f, MenuStyle.Background);
        play.OnClick.AddListener(() => data.StartChapter(Chapter));
    }
}
