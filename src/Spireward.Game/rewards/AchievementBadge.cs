using Spireward.Engine;
using Spireward.Game.Profile;

namespace Spireward.Game.Rewards;

/// <summary>
/// Keeps the achievements badge true to the inventory: it is shown while a reward container waits to be claimed,
/// from the moment the menu is drawn and after every reload, not only once the panel has been opened.
/// </summary>
public sealed class AchievementBadge : Component
{
    public PlayerData? data;

    private List<InventoryItem>? seen;
    private int seenCount = -1;

    protected override void Update()
    {
        if (data is not { IsReady: true, chapterAchievementIndicator: { } badge } d)
        {
            return;
        }

        // The inventory is replaced by every reload and shrinks by a claim: either is a reason to look again.
        if (ReferenceEquals(seen, d.userInventory) && seenCount == d.userInventory.Count)
        {
            return;
        }

        seen = d.userInventory;
        seenCount = d.userInventory.Count;
        badge.SetActive(d.AchievementRows().Any(r => r.Status == PlayerData.Unlocked));
    }
}
