using System.Globalization;
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.UI;

namespace Spireward.Game.Platform;

/// <summary>
/// The desktop ad network's full-screen advertisement, drawn over everything in the window. It counts down in
/// real time (it runs while the world is paused), tells the network when the view is complete, and closes
/// on its close button; closed before the end, the view earns nothing.
/// </summary>
public sealed class AdOverlay : Component
{
    public const string ObjectName = "RewardedAdOverlay";
    public const int SortingOrder = 1000;

    public Label? countdownText;

    public Label? closeText;

    public Image? progress;

    private Action? onFinished;
    private Action? onClosed;
    private float seconds;
    private float remaining;
    private int shownSecond = -1;

    /// <summary>True once the advertisement has run to its end.</summary>
    public bool Finished { get; private set; }

    /// <summary>Opens an advertisement of <paramref name="seconds"/> on the main thread.</summary>
    public static AdOverlay Open(World world, float seconds, Action onFinished, Action onClosed)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = Build();
        world.Add(root);
        world.KeepAcrossScenes(root);
        var overlay = root.GetComponent<AdOverlay>()!;
        overlay.seconds = seconds;
        overlay.remaining = seconds;
        overlay.onFinished = onFinished;
        overlay.onClosed = onClosed;
        overlay.ShowCountdown();
        return overlay;
    }

    /// <summary>The close button: ends the view, with or without its reward.</summary>
    public void Close()
    {
        if (IsDestroyed || onClosed is null)
        {
            return;
        }

        var closed = onClosed;
        onClosed = null;
        World.Destroy(SceneObject);
        closed();
    }

    // The game's music steps back while the advertisement has the screen.
    protected override void OnEnable() => World.Audio.Mixer.Ducked = true;

    protected override void OnDisable() => World.Audio.Mixer.Ducked = false;

    protected override void Update()
    {
        if (Finished)
        {
            return;
        }

        remaining -= World.Time.UnscaledDeltaTime;
        if (remaining > 0f)
        {
            ShowCountdown();
            return;
        }

        Finished = true;
        if (countdownText is not null)
        {
            countdownText.Text = "Reward earned!";
        }

        if (closeText is not null)
        {
            closeText.Text = "CLOSE";
        }

        if (progress is not null)
        {
            progress.FillAmount = 1f;
        }

        onFinished?.Invoke();
    }

    private void ShowCountdown()
    {
        if (progress is not null)
        {
            progress.FillAmount = seconds > 0f ? 1f - (remaining / seconds) : 1f;
        }

        int second = (int)MathF.Ceiling(remaining);
        if (second == shownSecond || countdownText is null)
        {
            return;
        }

        shownSecond = second;
        countdownText.Text = string.Format(CultureInfo.InvariantCulture, "Reward in {0}", second);
    }

    private static SceneObject Build()
    {
        var root = UiKit.ScreenCanvas(ObjectName, SortingOrder);
        var overlay = root.AddComponent<AdOverlay>();

        // The backdrop takes every click, so nothing below the advertisement can be touched.
        var panel = UiKit.Fill(root, "Panel").SceneObject;
        panel.AddComponent<Image>().Color = Color.FromBytes(18, 60, 48);
        var glow = UiKit.Box(panel, "Glow", 0.5f, 0.58f, Vector2.Zero, new Vector2(1000f, 1000f)).SceneObject;
        UiKit.Picture(glow, DefaultSprites.Sunburst, Color.FromBytes(120, 255, 190, 70));

        var tag = UiKit.Box(panel, "Tag", 0f, 1f, new Vector2(190f, -70f), new Vector2(300f, 64f)).SceneObject;
        UiKit.Panelled(tag, Color.FromBytes(0, 0, 0, 150), 0.6f);
        UiKit.Text(UiKit.Fill(tag, "Label").SceneObject, "Advertisement", 32f, MenuStyle.SubText, bold: false);

        // A made-up game for the simulated advertisement.
        var gem = UiKit.Box(panel, "Product", 0.5f, 0.6f, Vector2.Zero, new Vector2(420f, 420f)).SceneObject;
        UiKit.Picture(gem, DefaultSprites.Gem, Color.FromBytes(140, 255, 200));
        UiKit.Text(UiKit.Box(panel, "Title", 0.5f, 0.38f, Vector2.Zero, new Vector2(1000f, 140f)).SceneObject, "GEM GARDEN", 110f, MenuStyle.Accent);
        UiKit.Text(UiKit.Box(panel, "Pitch", 0.5f, 0.31f, Vector2.Zero, new Vector2(900f, 120f)).SceneObject, "Grow a garden of glowing gems.\nFree to play!", 44f, Color.White, bold: false);
        UiKit.Action(panel, "PlayNow", "PLAY NOW", MenuStyle.Green, 0.5f, 0.2f, Vector2.Zero, new Vector2(520f, 140f));

        var bar = UiKit.Box(panel, "ProgressBar", 0.5f, 0f, new Vector2(0f, 150f), new Vector2(900f, 26f)).SceneObject;
        UiKit.Panelled(bar, Color.FromBytes(0, 0, 0, 150), 0.3f);
        overlay.progress = UiKit.FillBar(bar, "Fill", MenuStyle.Accent, inset: 0f);

        var countdown = UiKit.Box(panel, "Countdown", 0.5f, 0f, new Vector2(0f, 220f), new Vector2(900f, 80f)).SceneObject;
        overlay.countdownText = UiKit.Text(countdown, "", 46f, Color.White);

        var close = UiKit.Action(panel, "CloseButton", "", Color.FromBytes(0, 0, 0, 170), 1f, 1f, new Vector2(-150f, -70f), new Vector2(260f, 90f));
        overlay.closeText = UiKit.Text(UiKit.Fill(close.SceneObject, "Label").SceneObject, "SKIP  X", 36f, Color.White);
        close.OnClick.AddListener(overlay.Close);
        return root;
    }
}
