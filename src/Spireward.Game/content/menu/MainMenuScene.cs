using Spireward.Engine;
using Spireward.Engine.Audio;
using Spireward.Engine.UI;
using Spireward.Game.Content.Login;
using Spireward.Game.Monetisation;
using Spireward.Game.Platform;
using Spireward.Game.Profile;
using Spireward.Game.Shop;
using Spireward.Game.UI;

namespace Spireward.Game.Content.Menu;

/// <summary>
/// The scene "MainMenu": the object "Script" with the menu controller, the menu canvas (top bar, pages, tab bar,
/// panels, busy indicator) and the loading canvas over it until the profile has arrived and every page is drawn.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";

    /// <summary>Sorting order of the loading canvas: over the menu, under nothing.</summary>
    public const int LoadingCanvasOrder = 100;

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var world = scene.World;
        MenuSprites.Register(world.Assets);

        var script = new SceneObject(PlayerData.ScriptObjectName);
        var data = script.AddComponent<PlayerData>();
        script.AddComponent<GameCenterLink>();
        script.AddComponent<IAPManager>();
        LoadSound(world, MenuSounds.ButtonKey, clip => data.buttonSound = clip);
        LoadSound(world, MenuSounds.BackgroundKey, clip => data.backgroundSound = clip);

        var canvas = new SceneObject("MainCanvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>().SortingOrder = 0;
        data.mainCanvas = canvas;
        canvas.AddComponent<Image>().Color = MenuStyle.Background;
        UiKit.Picture(UiKit.Place(canvas, "Glow", 0f, -20f, 1080f, 1220f).SceneObject, MenuSprites.Glow, MenuStyle.BackgroundTop).PreserveAspect = false;

        // Made before the pages, so the inventory page shows its fused items on the same panel, and the shop's packs
        // draw their contents from the reward panels' tiles.
        data.PurchaseFeedbackView.purchaseFeedbackPanel = PurchaseFeedbackPanel.Build(canvas, data);
        var rewardPanels = RewardPanels.Build(canvas, data);
        MenuPages.Build(canvas, data, TopBar.Height);
        ShopPage.BuildTabBadge(canvas, data);
        data.SettingsView.settingsPanel = SettingsPanel.Build(canvas, data);
        TopBar.Build(canvas, data, () => data.SettingsView.settingsPanel.SetActive(true));
        data.previousProgressPanel = PreviousProgressPanel.Build(canvas, data);
        data.CampaignView.refillEnergyPanel = RefillEnergyPanel.Build(canvas);
        data.SettingsView.AccountLinkPanel = AccountLinkPanel.Build(canvas);
        data.messagePanel = MessagePanel.Build(canvas);
        Func<bool> reconnecting = () => GameServices.Of(world).Backend?.IsReconnecting == true;
        data.UILockPanel = BusyOverlay.Build(canvas, reconnecting: reconnecting);
        var reconnectingBanner = ReconnectingBanner.Build(canvas, reconnecting, data.UILockPanel);

        // Panels open over the pages and the top bar, and the busy indicator over everything.
        foreach (var panel in new[] { data.SettingsView.settingsPanel, data.previousProgressPanel, data.CampaignView.refillEnergyPanel }.Concat(rewardPanels).Concat([data.SettingsView.AccountLinkPanel, data.PurchaseFeedbackView.purchaseFeedbackPanel, data.messagePanel, reconnectingBanner, data.UILockPanel]))
        {
            BusyOverlay.BringToFront(panel);
        }

        // This platform's account link is Game Center's, so the settings' account row is its link button.
        data.SettingsView.SetGameCenterLinkButton();

        scene.Add(script);
        scene.Add(canvas);
        scene.Add(BuildLoadingCanvas(data));
    }

    // The loading canvas takes over from the login's at the same point of the bar.
    private static SceneObject BuildLoadingCanvas(PlayerData data)
    {
        var root = new SceneObject(PlayerData.LoadingCanvasName);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortingOrder = LoadingCanvasOrder;
        var screen = LoadingScreen.Build(root, 0.3f, "Loading your profile…");
        var (_, retry) = LoadingScreen.ErrorCard(screen.Background, "ErrorPanel");
        retry.OnClick.AddListener(data.ProfileBootstrap.RetryLoading);
        return root;
    }

    private static void LoadSound(World world, string key, Action<SoundClip?> done) =>
        world.Assets.LoadAsync<SoundClip>(key).OnCompleted(h => done(h.Result));
}
