using System.Collections;
using System.Globalization;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.Physics;
using Spireward.Engine.UI;
using Spireward.Game.Monetisation;
using Spireward.Game.Platform;
using Spireward.Game.Run;

namespace Spireward.Game.Abilities;

/// <summary>
/// Floor 1's gold chest: touched, it pauses the world and spins the ability panel's gold widgets through the
/// chapter's amounts; the player claims the settled amount, or twice it after a rewarded advertisement.
/// The gold goes into the run, the claim is saved with it, the lid opens and the chest goes.
/// </summary>
public sealed class GoldChest : Component
{
    public const string AssetKey = "Gold_Chest";

    /// <summary>Each shown amount stays at least this long (real time).</summary>
    public const float SpinStepSeconds = 0.03f;

    /// <summary>The settled amount.</summary>
    public int goldToReward;

    private AdPlace? adPlace;
    private bool claimed;

    /// <summary>True from the touch until the amount has settled.</summary>
    public bool Spinning { get; private set; }

    /// <summary>True once the amount is settled and the buttons wait.</summary>
    public bool Offering { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || Spinning || Offering || claimed)
        {
            return;
        }

        if (GetComponent<BoxCollider>() is { } volume)
        {
            volume.Enabled = false;
        }

        World.Time.TimeScale = 0f;
        World.Time.FixedDeltaTime = 2f;
        StartSequence(Spin());
    }

    /// <summary>The claim button: the settled amount.</summary>
    public void Claim() => RunChoices.Choose(World, InputEventKind.Chest, 0);

    /// <summary>Pays the settled amount, or twice it when <paramref name="doubled"/> by an advertisement (through <see cref="RunChoices"/>).</summary>
    public void Settle(bool doubled) => Pay(doubled ? 2 * goldToReward : goldToReward);

    /// <summary>The advertisement button: twice the settled amount once the advertisement has paid.</summary>
    public void ClaimWithAd()
    {
        if (!Offering)
        {
            return;
        }

        adPlace ??= new AdPlace(AdPlaces.MainGoldChest, RewardLogic);
        if (!adPlace.Show(World))
        {
            World.Log.Warning("GoldChest: there is no advertisement manager; the doubled claim is not on offer.");
        }
    }

    // The advertisement has paid: the server is told, and the doubled claim reaches the run between two steps, as a tap would.
    private void RewardLogic(AdReward reward)
    {
        if (!Offering || claimed)
        {
            return;
        }

        RunAdRewards.Report(World, AdPlaces.MainGoldChest, reward);
        RunChoices.Choose(World, InputEventKind.Chest, 1);
    }

    private void Pay(int gold)
    {
        // A reward arriving after a plain claim, or a second tap, pays nothing more.
        if (!Offering || claimed || IsDestroyed)
        {
            return;
        }

        claimed = true;
        Offering = false;
        if (LevelManager.Of(World) is { } level)
        {
            level.IGetGold(gold);
            level.sessionData.chestClaimed = true;
            level.LocalSessionSave();
        }

        StartSequence(OpenLid());
        if (Panel() is { } panel)
        {
            ShowWidgets(panel, false);
        }

        World.Time.TimeScale = 1f;
        World.Time.FixedDeltaTime = 0.02f;
    }

    private Abilities? Panel() => World.Find(Abilities.ObjectName)?.GetComponent<Abilities>();

    private static void ShowWidgets(Abilities panel, bool show)
    {
        if (panel.Background is { } background)
        {
            background.Enabled = show;
        }

        if (show)
        {
            // The name of an ability just taken would show through behind the chest.
            panel.feedbackObj?.SetActive(false);
        }

        panel.GoldIcon?.SetActive(show);
        panel.GoldCoinPanel?.SetActive(show);
        panel.ClaimButton?.SetActive(show);
        panel.WatchAdButton?.SetActive(show);
    }

    private IEnumerator Spin()
    {
        Spinning = true;
        var panel = Panel();
        var amounts = LevelManager.Of(World)?.chapterData.goldChestRewards ?? [];
        if (amounts.Count == 0)
        {
            World.Log.Error("GoldChest: the chapter lists no gold chest amounts; the chest pays nothing.");
            amounts = [0];
        }

        if (panel is not null)
        {
            ShowWidgets(panel, true);
            SetButtonsInteractable(panel, false);
        }

        var qty = panel?.GoldIcon?.Find("TextBG/Qty")?.GetComponent<Label>();
        int shown = amounts[0];
        float t = 1f;
        var step = Wait.RealSeconds(SpinStepSeconds);
        while (t > 0f)
        {
            shown = amounts[World.Random.Range(0, amounts.Count)];
            if (qty is not null)
            {
                qty.Text = "x" + shown.ToString(CultureInfo.InvariantCulture);
            }

            yield return step;
            t -= World.Time.UnscaledDeltaTime;
        }

        goldToReward = shown;
        if (panel?.ClaimButton?.GetComponent<Button>() is { } claim)
        {
            claim.OnClick.RemoveAllListeners();
            claim.OnClick.AddListener(Claim);
        }

        if (panel?.WatchAdButton?.GetComponent<Button>() is { } watch)
        {
            watch.OnClick.RemoveAllListeners();
            watch.OnClick.AddListener(ClaimWithAd);
        }

        Spinning = false;
        Offering = true;

        // The settled moment is seen: the amount flashes, and only now do the buttons take a tap.
        if (panel is not null)
        {
            SetButtonsInteractable(panel, true);
            if (panel.GoldIcon?.Find("SettleFlash")?.GetComponent<Image>() is { } flash)
            {
                panel.FlashSettled(flash);
            }
        }
    }

    private static void SetButtonsInteractable(Abilities panel, bool interactable)
    {
        foreach (var button in new[] { panel.ClaimButton, panel.WatchAdButton })
        {
            if (button?.GetComponent<Button>() is { } b)
            {
                b.Interactable = interactable;
            }
        }
    }

    private IEnumerator OpenLid()
    {
        var lid = SceneObject.Find("Lid");
        float t = 0f;
        float pitch = 0f;

        // The lid swings open about its hinge, faster and faster, in game time.
        while (lid is not null && pitch <= 90f)
        {
            pitch += 25f * t;
            lid.Transform.LocalRotation = Rotation.Euler(pitch, 0f, 0f);
            t += World.Time.DeltaTime;
            yield return null;
        }

        yield return Wait.Seconds(0.1f);
        if (!World.Assets.ReleaseInstance(SceneObject))
        {
            World.Destroy(SceneObject);
        }
    }
}
