using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Platform;
using Spireward.Game.Profile;

namespace Spireward.Game.Rewards;

/// <summary>
/// Chapter achievements: reaching a floor of a chapter earns a reward container, which the server puts into the
/// inventory. The panel lists the chapter in progress with each threshold's contents and state, and every
/// container that waits to be claimed, from any chapter; a claim asks the server to open it.
/// </summary>
public sealed class AchievementView(PlayerData menu)
{
    public const string Unlocked = "unlocked";

    public const string Claimed = "claimed";

    public const string Locked = "locked";

    public SceneObject? chapterAchievementPanel;

    /// <summary>The list's parent.</summary>
    public SceneObject? achievementsParent;

    /// <summary>A row: a button with "FloorText", "ChapterText", "LockOrClaimed" (image), "ClaimText" and "RewardsParent".</summary>
    public SceneObject? achievementRowTemplate;

    /// <summary>The badge that shows a reward waits to be claimed.</summary>
    public SceneObject? chapterAchievementIndicator;

    public string checkmarkIcon = DefaultSprites.Check;

    public string lockIcon = DefaultSprites.Lock;

    private World World => menu.World;

    private GameServices Services => GameServices.Of(menu.World);

    /// <summary>The achievements button: builds the panel afresh and opens it.</summary>
    public void OnChapterAchievementButtonClick()
    {
        if (achievementsParent is { } parent)
        {
            menu.ClearAllChildren(parent);
        }

        chapterAchievementPanel?.SetActive(true);
        bool claimable = false;
        foreach (var (chapter, achievement, status) in AchievementRows())
        {
            claimable |= status == Unlocked;
            InstantiateChapterAchievement(achievement, chapter, status);
        }

        chapterAchievementIndicator?.SetActive(claimable);
    }

    /// <summary>
    /// The rows the panel shows, in table order: every achievement whose container is held ("unlocked"), and each of
    /// the chapter in progress, "locked" below its floor and "claimed" once reached. <c>Chapter</c> is 0-based.
    /// </summary>
    public IEnumerable<(int Chapter, ThresholdAndReward Achievement, string Status)> AchievementRows()
    {
        var (inProgress, level) = ChapterInProgress();
        for (int i = 0; i < menu.chapterAchievementRewards.Data.Length; i++)
        {
            foreach (var x in menu.chapterAchievementRewards.Data[i].Thresholds)
            {
                if (menu.FindOwned(x.reward) is not null)
                {
                    yield return (i, x, Unlocked);
                }
                else if (i == inProgress)
                {
                    yield return (i, x, level < x.threshold ? Locked : Claimed);
                }
            }
        }
    }

    /// <summary>
    /// The chapter in progress (0-based) and the floor reached in it: a cleared chapter (its last floor reached)
    /// puts the next one in progress at floor 0.
    /// </summary>
    public (int Chapter, int Level) ChapterInProgress()
    {
        // A player who has not played yet is at floor 0 of chapter 1, as the server counts it.
        int c = Math.Max(1, menu.chapterDataRecord.Chapter);
        int l = menu.chapterDataRecord.Level;
        bool cleared = c >= 1 && c <= menu.maxChapterFloors.maxs.Count && l == menu.maxChapterFloors.maxs[c - 1];
        return cleared ? (c, 0) : (c - 1, l);
    }

    /// <summary>One row of the panel: its floor and chapter, its state, and the tiles of what its container holds.</summary>
    public void InstantiateChapterAchievement(ThresholdAndReward x, int i, string status)
    {
        ArgumentNullException.ThrowIfNull(x);
        ArgumentNullException.ThrowIfNull(status);
        if (achievementRowTemplate is not { } template || achievementsParent is not { } parent)
        {
            return;
        }

        var row = World.Instantiate(template, parent.Transform, active: true);
        row.Name = x.reward;
        var c = CultureInfo.InvariantCulture;
        PlayerData.SetText(row.Find("FloorText")?.GetComponent<Label>(), x.threshold.ToString(c));
        PlayerData.SetText(row.Find("ChapterText")?.GetComponent<Label>(), string.Format(c, "Chapter{0}", i + 1));
        var mark = row.Find("LockOrClaimed");
        var claim = row.Find("ClaimText");
        var button = row.GetComponent<Button>();
        button?.OnClick.RemoveAllListeners();
        mark?.SetActive(status != Unlocked);
        claim?.SetActive(status == Unlocked);
        if (status == Unlocked)
        {
            if (button is not null)
            {
                button.Interactable = true;
                button.OnClick.AddListener(() =>
                {
                    if (menu.FindOwned(x.reward) is { } held)
                    {
                        UnlockBasicContainer(x.reward, held);
                    }
                });
            }
        }
        else
        {
            if (mark?.GetComponent<Image>() is { } image)
            {
                image.SpriteKey = status == Claimed ? checkmarkIcon : lockIcon;
            }

            if (button is not null)
            {
                button.Interactable = false;
            }
        }

        if (row.Find("RewardsParent") is { } tiles)
        {
            menu.DrawContentTiles(tiles, menu.FindInCatalog(x.reward)?.Container, faded: status != Unlocked);
        }
    }

    /// <summary>
    /// Claims a reward: the container leaves the local inventory and the panel shows the row claimed at once; the
    /// server opens it, and the player is shown what it held.
    /// </summary>
    public void UnlockBasicContainer(string containerId, InventoryItem instance)
    {
        ArgumentNullException.ThrowIfNull(containerId);
        ArgumentNullException.ThrowIfNull(instance);
        menu.userInventory.Remove(instance);
        OnChapterAchievementButtonClick();
        if (Services.Backend is not { } backend)
        {
            return;
        }

        var parameters = new JsonObject { ["containerId"] = containerId };
        backend.ExecuteFunction("UnlockBasicContainer", parameters, recordEvent: true, result =>
        {
            if (menu.IsDestroyed)
            {
                return;
            }

            var opened = result?.Deserialize<ContainerResultForJson>(WireJson.Options) ?? new ContainerResultForJson();
            var contents = menu.FindInCatalog(containerId)?.Container;
            var fixedItems = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (string id in contents?.ItemIds ?? [])
            {
                fixedItems[id] = fixedItems.GetValueOrDefault(id) + 1;
            }

            var currencies = (contents?.VirtualCurrencies ?? new Dictionary<string, int>()).Where(v => v.Value > 0).ToDictionary(v => v.Key, v => (uint)v.Value, StringComparer.Ordinal);
            menu.ShowPurchase(opened, fixedItems, currencies);
        }, menu.ShowServerError);
    }
}
