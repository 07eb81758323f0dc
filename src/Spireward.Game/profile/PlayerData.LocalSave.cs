using System.Globalization;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Engine.Serialization;
using Spireward.Game.Platform;
using Spireward.Game.Run;

namespace Spireward.Game.Profile;

/// <summary>The local save of the menu's choices, and the start-up check of a run left unfinished on this device.</summary>
public sealed partial class PlayerData
{
    /// <summary>Name of the local save in the persistent data folder.</summary>
    public const string LocalSaveFileName = "prefs.prefs";

    /// <summary>The panel that offers to resume a saved run the server still holds as active.</summary>
    public SceneObject? previousProgressPanel;

    public string LocalSavePath => Path.Combine(World.DataFolder, LocalSaveFileName);

    /// <summary>Writes <see cref="localSaveData"/> to the save file, whole or not at all.</summary>
    public void LocalSave()
    {
        try
        {
            SafeFile.Write(LocalSavePath, stream => BinaryRecords.Write(stream, localSaveData));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            World.Log.Error("The local save could not be written: " + ex.Message);
        }
    }

    /// <summary>Reads the save file, or makes a new save when there is none; then checks it against the inventory.</summary>
    public void LocalLoad()
    {
        string path = LocalSavePath;
        if (!File.Exists(path))
        {
            CreateNewLocalSave();
            return;
        }

        if (BinaryRecords.ReadFile<SaveData>(path) is not { } loaded)
        {
            // A damaged or foreign file reads as none; it is kept aside rather than overwritten.
            string aside = KeepAside(path);
            World.Log.Warning($"The local save could not be read{aside}; a new one is made.");
            CreateNewLocalSave();
            return;
        }

        localSaveData = loaded;
        VerifyLocalSaveData();
    }

    /// <summary>The save of a first start: the archer, chapter 1, six empty slots, sorted by rarity; written at once.</summary>
    public void CreateNewLocalSave()
    {
        localSaveData = SaveData.NewSave();
        LocalSave();
    }

    /// <summary>
    /// Checks the save against the freshly loaded inventory and repairs it: a slot naming an instance the player no
    /// longer owns (fused away or recycled on another device) is emptied, a hero the player does not own gives way
    /// to an owned one, and the slot list holds exactly one slot per item type again.
    /// </summary>
    public void VerifyLocalSaveData()
    {
        bool changed = false;
        var slots = new List<ItemSlot>();
        foreach (var (type, slotPath) in SaveData.DefaultSlots)
        {
            var slot = localSaveData.SlotOf(type);
            if (slot is null)
            {
                slot = SaveData.NewSlot(type, slotPath);
                changed = true;
            }

            if (!slot.IsSlotEmpty() && userInventory.All(i => i.ItemInstanceId != slot.itemInstanceId))
            {
                World.Log.Warning(slot.itemInstanceId + "is not owned");
                slot.itemInstanceId = ItemSlot.Empty;
                changed = true;
            }

            slots.Add(slot);
        }

        changed |= slots.Count != localSaveData.itemSlots.Count;
        localSaveData.itemSlots = slots;

        string? hero = localSaveData.selectedHeroId;
        if (hero is null || FindOwned(hero) is null)
        {
            string? owned = FindOwned(SaveData.DefaultHeroId)?.ItemId ?? userInventory.FirstOrDefault(i => i.ItemClass == ItemClasses.Hero)?.ItemId;
            if (owned is not null && owned != hero)
            {
                World.Log.Warning($"The selected hero {hero ?? "(none)"} is not owned; {owned} is selected instead.");
                localSaveData.selectedHeroId = owned;
                changed = true;
            }
        }

        if (localSaveData.sortBy is not ("Rarity" or "Class"))
        {
            localSaveData.sortBy = "Rarity";
            changed = true;
        }

        if (changed)
        {
            LocalSave();
        }
    }

    /// <summary>
    /// The unfinished-run check: a saved run is offered again only when the server still holds it as the active
    /// run; one it no longer knows is deleted. Sets <see cref="flag_localSave"/> when answered.
    /// </summary>
    public void CheckLocalSave()
    {
        var session = RunStarter.Controller(World).ReturnLocalSession();
        if (session?.clientKey is not { Length: >= SessionData.ServerKeyLength } key)
        {
            flag_localSave = true;
            return;
        }

        if (Backend("checkActiveSession", CheckLocalSave) is not { } backend)
        {
            return;
        }

        backend.ExecuteFunction("checkActiveSession", new Dictionary<string, string> { ["clientKey"] = key[..SessionData.ServerKeyLength] }, recordEvent: true, result =>
        {
            if (IsDestroyed)
            {
                return;
            }

            string answer = ServerResult.AsText(result).ToLowerInvariant();
            if (answer == "true")
            {
                ShowPreviousProgress(session);
            }
            else if (answer == "false")
            {
                World.Log.Info("The saved run is over on the server; its file is deleted.");
                RunStarter.Controller(World).DeleteLocalSession();
            }

            flag_localSave = true;
        }, error => FailLoading(error, CheckLocalSave));
    }

    /// <summary>The previous-progress panel's two buttons: resume the saved run, or drop it.</summary>
    public void PreviousProgress(bool resume)
    {
        previousProgressPanel?.SetActive(false);
        var level = RunStarter.Controller(World);
        if (!resume)
        {
            level.DeleteLocalSession();
            return;
        }

        if (level.ReturnLocalSession() is not { } session)
        {
            World.Log.Error("The saved run could not be read; it cannot be resumed.");
            level.DeleteLocalSession();
            return;
        }

        ShowLock();
        level.LoadMainScene(session, userCurrencies);
    }

    private void ShowPreviousProgress(SessionData session)
    {
        if (previousProgressPanel is not { } panel)
        {
            return;
        }

        panel.SetActive(true);
        if (panel.Find("BG/RunText")?.GetComponent<Label>() is { } label)
        {
            label.Text = string.Format(CultureInfo.InvariantCulture, "Chapter {0}  ·  Floor {1}  ·  {2} {3}", session.chapter, session.floor, GoldIcon(), session.sessionGold);
        }
    }

    private string KeepAside(string path)
    {
        try
        {
            return " (kept as " + Path.GetFileName(SafeFile.KeepAside(path)) + ")";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return " (" + ex.Message + ")";
        }
    }
}
