/*
 * Runs the fuse panel from opening to the server's answer. FuseButtonClick makes a small
 * dictionary of chosen instance ids, and the tap listeners on the tiles carry that same dictionary
 * through FusePanelItemClick to PerformFuse, so one opening of the panel is one selection. The
 * fuse button is switched on when both fodder places are filled. Inventory, equipment slots and
 * rarity in the menu's local copy change only after the server has answered true; a refusal or an
 * error leaves them as they were and goes through FuseFailed.
 */
using System.Collections;
using System.Globalization;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Platform;
using Spireward.Game.Profile;
using Spireward.Game.Progression;

namespace Spireward.Game.Inventory;

/// <summary>
/// Fusing three equal items into one of the next rarity: the server decides; after "true" the client makes the same
/// change to its copy of the inventory.
/// </summary>
public sealed class FuseView(PlayerData menu)
{
    /// <summary>
    /// These three keys serve only the selection dictionary; the server request uses its own
    /// parameter names.
    /// </summary>
    public const string FuseTop = "top";

    public const string FuseLeft = "left";

    public const string FuseRight = "right";

    /// <summary>The fuse panel: "BG/FuseableItem", "BG/FooderScrollView", "BG/FooderLeft", "BG/FooderRight" and the preview "BG/Preview".</summary>
    public SceneObject? FusePanel;

    public Button? performFuseButton;

    /// <summary>Shown while a fuse is on its way to the server.</summary>
    public SceneObject? fuseAnimationPanel;

    /// <summary>
    /// Makes the tiles of the candidate list; a fodder put in a place is drawn from the menu's
    /// itemSmallTemplate instead.
    /// </summary>
    public SceneObject? itemFusePanelTemplate;

    private World World => menu.World;

    private GameServices Services => GameServices.Of(menu.World);

    /// <summary>Opens the fuse panel with <paramref name="item"/> as the main item and its equal copies as candidates.</summary>
    public void FuseButtonClick(InventoryItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        // Everything the panel will need is tested before anything is changed, including the small
        // template that is first used when a candidate is tapped.
        if (FusePanel is not { } panel || menu.itemBigTemplate is null || menu.itemSmallTemplate is null || itemFusePanelTemplate is null)
        {
            return;
        }

        // A new dictionary for each opening, so ids chosen for an earlier main item cannot carry
        // over into this one.
        var fuseSlots = new Dictionary<string, string>(StringComparer.Ordinal) { [FuseTop] = ItemSlot.Empty, [FuseLeft] = ItemSlot.Empty, [FuseRight] = ItemSlot.Empty };
        panel.SetActive(true);
        PlayerData.SetInteractable(performFuseButton, false);
        var candidates = FuseCandidateList(panel);
        if (candidates is not null)
        {
            menu.ClearAllChildren(candidates);
        }

        ClearPlace(panel.Find("BG/FooderLeft"));
        ClearPlace(panel.Find("BG/FooderRight"));
        if (panel.Find("BG/FuseableItem/item") is { } old)
        {
            old.SetActive(false);
            World.Destroy(old);
        }

        if (panel.Find("BG/FuseableItem") is { } top)
        {
            var tile = World.Instantiate(menu.itemBigTemplate, top.Transform, active: true);
            // The lookup of "BG/FuseableItem/item" at the next opening depends on this name;
            // without it old main tiles would pile up.
            tile.Name = "item";
            menu.CreateItemFromInstance(item, tile, withType: false);
            // The main item is shown, not tapped: its button is off but drawn at full colour.
            var button = tile.GetComponent<Button>()!;
            button.Interactable = false;
            button.DisabledColor = button.NormalColor;
        }

        fuseSlots[FuseTop] = item.ItemInstanceId;
        ShowFusePreview(panel, item);
        if (candidates is null)
        {
            // Without a list the main item and its preview are still shown, but there is nothing
            // to pick and the fuse button stays off.
            return;
        }

        foreach (var candidate in menu.userInventory)
        {
            if (candidate.ItemClass == ItemClasses.Equipment
                && FuseRules.IsFodderFor(item.ItemInstanceId, item.ItemId, item.Rarity, candidate.ItemInstanceId, candidate.ItemId, candidate.Rarity))
            {
                AddFuseCandidate(candidates, fuseSlots, candidate);
            }
        }
    }

    /// <summary>A tap on a tile of the fuse panel: a placed fodder goes back to the list, a listed one takes a free place.</summary>
    public void FusePanelItemClick(Dictionary<string, string> fuseSlots, InventoryItem item, SceneObject tile)
    {
        ArgumentNullException.ThrowIfNull(fuseSlots);
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(tile);
        if (FusePanel is not { } panel || menu.itemSmallTemplate is null)
        {
            return;
        }

        string id = item.ItemInstanceId;
        // The top place is not tested, because the main item's tile has its button off and is not
        // tapped.
        if (fuseSlots[FuseLeft] == id || fuseSlots[FuseRight] == id)
        {
            tile.SetActive(false);
            World.Destroy(tile);
            // First finds a match here, since the test above saw the id on the left or the right.
            // With top A, left B and right C, a tap on C gives the right key.
            string key = new[] { FuseTop, FuseLeft, FuseRight }.First(k => fuseSlots[k] == id);
            fuseSlots[key] = ItemSlot.Empty;
            if (FuseCandidateList(panel) is { } candidates)
            {
                // Listed and placed tiles come from different templates, so a move destroys one
                // tile and builds another for the same item.
                AddFuseCandidate(candidates, fuseSlots, item);
            }

            PlayerData.SetInteractable(performFuseButton, false);
            return;
        }

        // With both places taken the tap does nothing and the tile stays in the list.
        if (fuseSlots[FuseLeft] != ItemSlot.Empty && fuseSlots[FuseRight] != ItemSlot.Empty)
        {
            return;
        }

        // Left is filled first. If left is given back while right is still taken, the next tap
        // fills left again.
        string place = fuseSlots[FuseLeft] == ItemSlot.Empty ? FuseLeft : FuseRight;
        PlayerData.SetInteractable(performFuseButton, false);
        tile.SetActive(false);
        World.Destroy(tile);
        if (panel.Find(place == FuseLeft ? "BG/FooderLeft" : "BG/FooderRight") is { } parent)
        {
            var placed = World.Instantiate(menu.itemSmallTemplate, parent.Transform, active: true);
            placed.Name = id;
            menu.CreateItemFromInstance(item, placed, withType: false);
            var button = placed.GetComponent<Button>()!;
            button.OnClick.RemoveAllListeners();
            // The listener captures the new tile, not the one passed in, which has just been
            // destroyed; a tap on it then takes the give-back branch above.
            button.OnClick.AddListener(() => FusePanelItemClick(fuseSlots, item, placed));
        }

        fuseSlots[place] = id;
        if (fuseSlots[FuseLeft] != ItemSlot.Empty && fuseSlots[FuseRight] != ItemSlot.Empty && performFuseButton is { } fuse)
        {
            fuse.Interactable = true;
            // Old listeners must go first: placing, giving back and placing again would otherwise
            // leave two, and one click would send two requests.
            fuse.OnClick.RemoveAllListeners();
            fuse.OnClick.AddListener(() => PerformFuse(fuseSlots));
        }
    }

    /// <summary>Asks the server to fuse the three placed items; after "true" the fodder is gone and the main item one rarity up.</summary>
    public void PerformFuse(Dictionary<string, string> fuseSlots)
    {
        ArgumentNullException.ThrowIfNull(fuseSlots);
        fuseAnimationPanel?.SetActive(true);
        // Off while the request is under way, so a second click cannot send it again; FuseFailed
        // switches it back on.
        PlayerData.SetInteractable(performFuseButton, false);
        if (Services.Backend is not { } backend)
        {
            FuseFailed("No game server is connected.");
            return;
        }

        // Only instance ids are sent, not item ids or rarities.
        var parameters = new Dictionary<string, string>
        {
            ["itemToFuse"] = fuseSlots[FuseTop],
            ["fooderLeft"] = fuseSlots[FuseLeft],
            ["fooderRight"] = fuseSlots[FuseRight],
        };
        backend.ExecuteFunction("FuseItem", parameters, recordEvent: true, result =>
        {
            // The menu may have been destroyed while the request was under way; its local copy is
            // then left alone.
            if (menu.IsDestroyed)
            {
                return;
            }

            // An answer other than true is a refusal by the function itself; a failed call arrives
            // in the error callback below.
            if (!ServerResult.IsTrue(result))
            {
                World.Log.Warning("FuseItem answered " + ServerResult.AsText(result));
                FuseFailed("The items could not be fused.");
                return;
            }

            menu.StartSequence(CloseFusePanel());
            bool slotsChanged = false;
            foreach (string fodder in new[] { fuseSlots[FuseLeft], fuseSlots[FuseRight] })
            {
                menu.userInventory.RemoveAll(i => i.ItemInstanceId == fodder);
                // A fodder may be equipped, so slots that name it are emptied too; otherwise they
                // would point at an item no longer in the inventory.
                foreach (var slot in menu.localSaveData.itemSlots.Where(s => s.itemInstanceId == fodder))
                {
                    slot.itemInstanceId = ItemSlot.Empty;
                    slotsChanged = true;
                }
            }

            if (slotsChanged)
            {
                menu.LocalSave();
            }

            if (menu.GetItemInstanceFromId(fuseSlots[FuseTop]) is { } main)
            {
                // Raised before the feedback and the inventory menu are asked for, so both work
                // from the new rarity.
                main.SetCustom(ItemKeys.Rarity, FuseRules.Fused(main.Rarity).ToString());
                menu.StartSequence(SuccessfullFuseFeedback(main));
            }

            FusePanel?.SetActive(false);
            menu.itemInfoPanel?.SetActive(false);
            menu.SetInventoryMenu();
        }, error =>
        {
            World.Log.Error(error.GenerateErrorReport());
            if (!menu.IsDestroyed)
            {
                FuseFailed(ServerErrorText.Sentence(error));
            }
        });
    }

    /// <summary>Hides the fuse animation a moment after a successful fuse.</summary>
    public IEnumerator CloseFusePanel()
    {
        yield return Wait.Seconds(0.5f);
        fuseAnimationPanel?.SetActive(false);
    }

    /// <summary>Shows the fused item on the feedback panel until the player taps.</summary>
    public IEnumerator SuccessfullFuseFeedback(InventoryItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (menu.purchaseFeedbackPanel is not { } panel)
        {
            yield break;
        }

        // Cleared before waiting, so that a tap left over from earlier does not close the panel at
        // once.
        menu.continueFlag = false;
        panel.SetActive(true);
        menu.ShowFeedbackItem(panel, item.ItemId, item.Rarity);
        yield return Wait.Until(() => menu.continueFlag);
        menu.continueFlag = false;
        panel.SetActive(false);
    }

    // A refused or failed fuse: the animation goes, the placed items stay, and the player can try again or close.
    private void FuseFailed(string sentence)
    {
        fuseAnimationPanel?.SetActive(false);
        PlayerData.SetInteractable(performFuseButton, true);
        menu.ShowMessage(sentence);
    }

    private void AddFuseCandidate(SceneObject list, Dictionary<string, string> fuseSlots, InventoryItem candidate)
    {
        // The template was tested for null in FuseButtonClick, before any tile that can lead here
        // was made.
        var tile = World.Instantiate(itemFusePanelTemplate!, list.Transform, active: true);
        tile.Name = candidate.ItemInstanceId;
        menu.CreateItemFromInstance(candidate, tile, withType: false);
        var button = tile.GetComponent<Button>()!;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => FusePanelItemClick(fuseSlots, candidate, tile));
    }

    // What the fuse makes: the same item one rarity up, its new highest level and the special it unlocks.
    private void ShowFusePreview(SceneObject panel, InventoryItem item)
    {
        if (panel.Find("BG/Preview") is not { } preview || !FuseRules.CanFuse(item.Rarity))
        {
            return;
        }

        var next = FuseRules.Fused(item.Rarity);
        menu.AssignSpriteToImage(ItemPictures.Frame(next), preview.Find("Frame")?.GetComponent<Image>());
        menu.AssignSpriteToImage(ItemPictures.Icon(item.ItemId), preview.Find("Frame/ItemIcon")?.GetComponent<Image>());
        PlayerData.SetText(preview.Find("RarityText")?.GetComponent<Label>(), string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>\nMax level {2}", menu.RARITY_COLORS[next], next, menu.RARITY_MAX_LEVELS[next]));
        // Stays empty when the catalog lacks the item or its next row has no special; the empty
        // text is still written, which wipes the special of an item previewed before.
        string special = menu.GetItemFromCatalog(item.ItemId) is { } catalogItem && CatalogRecords.ItemData(catalogItem).Row(next) is { HasSpecial: true } row ? "New: " + row.Special : "";
        PlayerData.SetText(preview.Find("SpecialText")?.GetComponent<Label>(), special);
    }

    /// <summary>
    /// Gives the scroll view's content object, so clearing its children removes the tiles and not
    /// the view's own parts; null if any link on the way is absent.
    /// </summary>
    private static SceneObject? FuseCandidateList(SceneObject panel) =>
        panel.Find("BG/FooderScrollView")?.GetComponent<ScrollView>()?.Content?.SceneObject;

    private void ClearPlace(SceneObject? place)
    {
        if (place is not null)
        {
            menu.ClearAllChildren(place);
        }
    }
}
