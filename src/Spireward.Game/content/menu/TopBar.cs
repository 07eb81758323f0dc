/*
 * Builds the bar across the top of the menu and stores its changing labels, experience needle and
 * flash objects in the TopBarView of the given PlayerData. Build lays out the level row itself and
 * calls Pill once per currency, then wires the buttons that Pill hands back. The texts that show
 * the player's values start empty. Both TopBarView and CampaignView must be set beforehand, as the
 * click handlers are bound to them at once.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Profile;
using Spireward.Game.UI;

namespace Spireward.Game.Content.Menu;

/// <summary>
/// The menu's top bar: the player level badge with its experience bar and the settings button on the first row;
/// gold, gems and energy (with the recharge countdown under it) on the second. Each bar is a button.
/// </summary>
public static class TopBar
{
    /// <summary>
    /// Leaves room for the lowest element, the recharge countdown, which ends at 262 + 40 = 302.
    /// </summary>
    public const float Height = 310f;

    public static SceneObject Build(SceneObject canvas, PlayerData data, Action openSettings)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(data);
        var bar = UiKit.Place(canvas, "TopBar", 0f, 0f, 1080f, Height).SceneObject;
        bar.AddComponent<Image>().Color = MenuStyle.PanelDark;

        var badge = UiKit.Place(bar, "LevelBadge", 30f, 26f, 124f, 124f).SceneObject;
        UiKit.Picture(badge, DefaultSprites.Circle, MenuStyle.Blue);
        UiKit.Picture(UiKit.Fill(badge, "Rim").SceneObject, DefaultSprites.Needle, MenuStyle.Accent);
        data.TopBarView.playerLevelText = UiKit.Text(UiKit.Fill(badge, "PlayerLevelText").SceneObject, "", 58f);
        UiKit.TextAt(bar, "LevelCaption", 178f, 36f, 460f, 44f, "PLAYER LEVEL", MenuStyle.Small, MenuStyle.SubText, alignment: TextAlignment.Left);
        var track = UiKit.Place(bar, "ExpBar", 178f, 90f, 460f, 40f).SceneObject;
        UiKit.Panelled(track, MenuStyle.Panel, 0.6f);
        data.TopBarView.expBarNeedle = UiKit.FillBar(track, "ExpNeedle", MenuStyle.Teal, 6f);

        // The offset of 88 down matches the middle of the level badge: 26 + 124 / 2.
        var settings = UiKit.Action(bar, "SettingsButton", "", MenuStyle.Panel, 0f, 1f, new Vector2(990f, -88f), new Vector2(116f, 116f));
        UiKit.Picture(UiKit.Box(settings.SceneObject, "Icon", 0.5f, 0.5f, Vector2.Zero, new Vector2(74f, 74f)).SceneObject, MenuSprites.Settings, MenuStyle.SubText);
        settings.OnClick.AddListener(openSettings);

        // The three bars are 320 wide and start at 30, 380 and 730, so the gaps and both margins
        // are 30 across the 1080. The flash objects are passed as out arguments, which works only
        // while those members are fields and not properties.
        data.TopBarView.goldText = Pill(bar, "GoldBar", 30f, DefaultSprites.Gold, out var goldButton, out data.TopBarView.goldBarAnimObj);
        data.TopBarView.gemText = Pill(bar, "GemBar", 380f, DefaultSprites.Gem, out var gemButton, out data.TopBarView.gemBarAnimObj);
        data.TopBarView.energyText = Pill(bar, "EnergyBar", 730f, DefaultSprites.Energy, out var energyButton, out data.TopBarView.energyBarAnimObj);
        goldButton.OnClick.AddListener(data.TopBarView.OnGoldBarClick);
        gemButton.OnClick.AddListener(data.TopBarView.OnGemBarClick);
        // Energy goes to the campaign view, unlike gold and gems, which the top bar's own view
        // handles.
        energyButton.OnClick.AddListener(data.CampaignView.OnEnergyBarClick);
        // Shares the left edge and width of the energy bar and starts 6 below its end at 168 + 88
        // = 256.
        data.TopBarView.energyRechargeText = UiKit.TextAt(bar, "EnergyRechargeText", 730f, 262f, 320f, 40f, "", MenuStyle.Small, MenuStyle.Teal);
        return bar;
    }

    // A currency bar: icon, amount, and the flash shown over it while the top bar animates.
    private static Label Pill(SceneObject bar, string name, float left, string icon, out Button button, out SceneObject? flash)
    {
        var pill = UiKit.Place(bar, name, left, 168f, 320f, 88f).SceneObject;
        var back = UiKit.Panelled(pill, MenuStyle.Panel, 1.1f);
        button = pill.AddComponent<Button>();
        button.TargetGraphic = back;
        UiKit.Picture(UiKit.Box(pill, "Icon", 0f, 0.5f, new Vector2(48f, 0f), new Vector2(84f, 84f)).SceneObject, icon);
        var text = UiKit.Text(UiKit.Box(pill, "Text", 0f, 0.5f, new Vector2(196f, 0f), new Vector2(220f, 70f)).SceneObject, "", MenuStyle.Body);
        // Added after the icon and the text so that it covers them.
        var glow = UiKit.Fill(pill, "Flash").SceneObject;
        var glowImage = UiKit.Panelled(glow, MenuStyle.Accent.WithAlpha(0.55f), 1.1f);
        // Without this the flash would catch the presses meant for the bar's button while it
        // shows.
        glowImage.RaycastTarget = false;
        glow.SetActive(false);
        flash = glow;
        return text;
    }
}
