using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.UI;

namespace Spireward.Game.Platform;

/// <summary>
/// The desktop store's confirmation, drawn over everything in the window: the product, its price, BUY and
/// CANCEL. After BUY it shows the payment going through for a moment (real time, so it runs while the world is
/// paused), then closes and the store completes the purchase. Its backdrop takes every click, so nothing below it
/// can be touched while it is open.
/// </summary>
public sealed class StoreDialog : Component
{
    public const string ObjectName = "StoreDialog";
    public const int SortingOrder = 1100;

    public Button? buyButton;

    public Button? cancelButton;

    public Label? statusText;

    public SceneObject? progress;

    public Button? okButton;

    private Action<Action<bool>>? charge;
    private bool charging;
    private bool? charged;
    private Action? onBought;
    private Action? onCancel;
    private Action? onDeclined;
    private float seconds;
    private float processing = -1f;

    /// <summary>True while the payment goes through, after BUY.</summary>
    public bool IsProcessing => processing >= 0f;

    /// <summary>True when the payment was declined and the dialog waits for OK.</summary>
    public bool IsDeclined { get; private set; }

    /// <summary>
    /// Opens the dialog for <paramref name="product"/>. After BUY and the processing time, <paramref name="charge"/>
    /// asks the store's server to charge, and answers on the main thread whether the payment went through: then the
    /// dialog closes and <paramref name="onBought"/> runs; else it says so and <paramref name="onDeclined"/> runs when
    /// the player closes it. CANCEL closes it and runs <paramref name="onCancel"/>.
    /// </summary>
    public static StoreDialog Open(World world, StoreProduct product, float processingSeconds, Action<Action<bool>> charge, Action onBought, Action onCancel, Action onDeclined)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(product);
        var root = Build(product);
        world.Add(root);
        world.KeepAcrossScenes(root);
        var dialog = root.GetComponent<StoreDialog>()!;
        dialog.charge = charge;
        dialog.onBought = onBought;
        dialog.onCancel = onCancel;
        dialog.onDeclined = onDeclined;
        dialog.seconds = processingSeconds;
        return dialog;
    }

    /// <summary>The BUY button: the payment starts.</summary>
    public void Buy()
    {
        if (IsProcessing || IsDeclined || onBought is null)
        {
            return;
        }

        processing = 0f;
        buyButton?.SceneObject.SetActive(false);
        cancelButton?.SceneObject.SetActive(false);
        progress?.SetActive(true);
        if (statusText is not null)
        {
            statusText.Text = "Processing payment…";
        }
    }

    /// <summary>The CANCEL button: the dialog closes and nothing is bought.</summary>
    public void Cancel()
    {
        if (IsProcessing || IsDeclined || onCancel is null)
        {
            return;
        }

        var cancelled = onCancel;
        Close();
        cancelled();
    }

    /// <summary>The OK button of a declined payment: the dialog closes and the store reports the failure.</summary>
    public void Acknowledge()
    {
        if (!IsDeclined || onDeclined is null)
        {
            return;
        }

        var declined = onDeclined;
        Close();
        declined();
    }

    protected override void Update()
    {
        if (!IsProcessing)
        {
            return;
        }

        processing += World.Time.UnscaledDeltaTime;
        if (processing < seconds || onBought is not { } bought)
        {
            return;
        }

        if (!charging)
        {
            // The payment is asked for once; the dialog keeps showing it going through until the store answers.
            charging = true;
            charge?.Invoke(ok => charged = ok);
        }

        if (charged is not { } approved)
        {
            return;
        }

        processing = -1f;
        if (approved)
        {
            Close();
            bought();
            return;
        }

        IsDeclined = true;
        progress?.SetActive(false);
        okButton?.SceneObject.SetActive(true);
        if (statusText is not null)
        {
            statusText.Text = "<color=#D23C3C>Your payment was declined. Nothing was charged.";
        }
    }

    private void Close()
    {
        charge = null;
        onBought = null;
        onCancel = null;
        onDeclined = null;
        if (!SceneObject.IsDestroyed)
        {
            SceneObject.SetActive(false);
            World.Destroy(SceneObject);
        }
    }

    private static SceneObject Build(StoreProduct product)
    {
        var root = UiKit.ScreenCanvas(ObjectName, SortingOrder);
        var dialog = root.AddComponent<StoreDialog>();

        var panel = UiKit.Fill(root, "Panel").SceneObject;
        panel.AddComponent<Image>().Color = new Color(0.01f, 0.02f, 0.05f, 0.82f);
        var card = UiKit.Box(panel, "Card", 0.5f, 0.5f, new Vector2(0f, 40f), new Vector2(920f, 900f)).SceneObject;
        UiKit.Panelled(card, Color.FromBytes(245, 246, 250), 1.2f);

        var band = UiKit.Box(card, "Band", 0.5f, 1f, new Vector2(0f, -70f), new Vector2(920f, 140f)).SceneObject;
        UiKit.Panelled(band, Color.FromBytes(30, 110, 220), 1.2f).RaycastTarget = false;
        UiKit.Picture(UiKit.Box(band, "Icon", 0f, 0.5f, new Vector2(90f, 0f), new Vector2(80f, 80f)).SceneObject, DefaultSprites.Bag);
        UiKit.Text(UiKit.Box(band, "Title", 0f, 0.5f, new Vector2(500f, 0f), new Vector2(700f, 70f)).SceneObject, "Desktop Store", 48f, Color.White, alignment: TextAlignment.Left);

        var dark = Color.FromBytes(24, 28, 44);
        var grey = Color.FromBytes(96, 104, 124);
        UiKit.Text(UiKit.Box(card, "Question", 0.5f, 1f, new Vector2(0f, -210f), new Vector2(840f, 60f)).SceneObject, "Confirm your purchase", 40f, grey, bold: false);
        UiKit.Text(UiKit.Box(card, "ProductName", 0.5f, 1f, new Vector2(0f, -300f), new Vector2(840f, 90f)).SceneObject, product.Metadata.LocalizedTitle, 60f, dark);
        UiKit.Text(UiKit.Box(card, "Description", 0.5f, 1f, new Vector2(0f, -400f), new Vector2(800f, 110f)).SceneObject, product.Metadata.LocalizedDescription, 36f, grey, bold: false);
        UiKit.Text(UiKit.Box(card, "Price", 0.5f, 1f, new Vector2(0f, -520f), new Vector2(840f, 110f)).SceneObject, product.Metadata.LocalizedPriceString, 96f, dark);

        var buy = UiKit.Action(card, "BuyButton", "", Color.FromBytes(30, 160, 90), 0.5f, 0f, new Vector2(200f, 150f), new Vector2(380f, 150f));
        UiKit.Text(UiKit.Fill(buy.SceneObject, "Label").SceneObject, "BUY", 54f, Color.White);
        buy.OnClick.AddListener(dialog.Buy);
        var cancel = UiKit.Action(card, "CancelButton", "", Color.FromBytes(214, 218, 228), 0.5f, 0f, new Vector2(-200f, 150f), new Vector2(380f, 150f));
        UiKit.Text(UiKit.Fill(cancel.SceneObject, "Label").SceneObject, "CANCEL", 48f, dark);
        cancel.OnClick.AddListener(dialog.Cancel);
        dialog.buyButton = buy;
        dialog.cancelButton = cancel;
        var ok = UiKit.Action(card, "OkButton", "", Color.FromBytes(30, 110, 220), 0.5f, 0f, new Vector2(0f, 150f), new Vector2(380f, 150f));
        UiKit.Text(UiKit.Fill(ok.SceneObject, "Label").SceneObject, "OK", 54f, Color.White);
        ok.OnClick.AddListener(dialog.Acknowledge);
        ok.SceneObject.SetActive(false);
        dialog.okButton = ok;

        dialog.statusText = UiKit.Text(UiKit.Box(card, "Status", 0.5f, 0f, new Vector2(0f, 280f), new Vector2(840f, 60f)).SceneObject, "Paid from your desktop store account.", 32f, grey, bold: false);
        var spinner = UiKit.Box(card, "Progress", 0.5f, 0f, new Vector2(0f, 150f), new Vector2(120f, 120f)).SceneObject;
        var needle = UiKit.Fill(spinner, "Needle").SceneObject.AddComponent<Image>();
        needle.SpriteKey = DefaultSprites.Needle;
        needle.Color = Color.FromBytes(30, 110, 220);
        needle.Type = ImageType.Filled;
        needle.FillMethod = FillMethod.Radial360;
        needle.FillOrigin = FillOrigin.Top;
        spinner.AddComponent<LockPanel>().needle = needle;
        spinner.SetActive(false);
        dialog.progress = spinner;
        return root;
    }
}
