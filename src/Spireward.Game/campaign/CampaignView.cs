using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Hero;
using Spireward.Game.Platform;
using Spireward.Game.Profile;
using Spireward.Game.Run;

namespace Spireward.Game.Campaign;

/// <summary>
/// The campaign page: stepping through the chapters, each open or locked with its picture, the floors climbed and
/// the next achievement target; PLAY, which has the server spend the run's energy and hands the new run to the
/// run controller; and the refill-energy panel for a player who is short of it.
/// </summary>
public sealed class CampaignView(PlayerData menu)
{
    public const string EnergyPackId = "pack_energy";

    /// <summary>The chapter picture; its child "Locked" covers it while the chapter is locked.</summary>
    public Image? chapterImage;

    public Label? chapterText;

    public Label? topFloorText;

    public Label? achievementReachText;

    /// <summary>PLAY, with the children "Text" (shown when the chapter is open) and "Locked" (shown when it is not).</summary>
    public Button? playButton;

    /// <summary>The arrows either side of the chapter picture; each is hidden at its end of the chapters.</summary>
    public Button? previousChapterButton;

    public Button? nextChapterButton;

    private Sequence? chapterSprite;

    /// <summary>The chapter the campaign page shows.</summary>
    public int selectedChapterId;

    /// <summary>The energy refill panel, set by the campaign page that builds it.</summary>
    public SceneObject? refillEnergyPanel;

    private bool refillMissingLogged;

    private World World => menu.World;

    private GameServices Services => GameServices.Of(menu.World);

    /// <summary>Builds the page when the menu loads: the chapter last played, and the next achievement target.</summary>
    public void SetCampaignMenu()
    {
        selectedChapterId = 0;
        ChapterIndexChange(menu.localSaveData.chapterId);
        PlayerData.SetText(achievementReachText, AchievementReachText());
    }

    /// <summary>Moves the selection by <paramref name="change"/> chapters, never out of 1..<see cref="PlayerData.MAX_CHAPTER"/>.</summary>
    public void ChapterIndexChange(int change)
    {
        selectedChapterId = Math.Clamp(selectedChapterId + change, 1, Math.Max(1, menu.MAX_CHAPTER));
        int s = selectedChapterId;
        int floors = FloorsOf(s);
        var c = CultureInfo.InvariantCulture;
        PlayerData.SetText(topFloorText, IsChapterOpen(s)
            ? string.Format(c, "Top Floor: {0}/{1}", ChapterRules.ReachedIn(s, menu.chapterDataRecord.Chapter, menu.chapterDataRecord.Level, FloorsOf), floors)
            : string.Format(c, "Total Floors: {0}", floors));
        PlayerData.SetText(chapterText, "CHAPTER: " + RomanConverter.Convert(s.ToString(c)));
        previousChapterButton?.SceneObject.SetActive(s > 1);
        nextChapterButton?.SceneObject.SetActive(s < menu.MAX_CHAPTER);

        // A newer selection's picture replaces an older one still loading, so the lock never shows a chapter late.
        menu.StopSequence(chapterSprite);
        chapterSprite = menu.StartSequence(AssignChapterSprite());
    }

    /// <summary>Loads the selected chapter's picture, then shows whether the chapter is open; a failed load keeps the old picture.</summary>
    public IEnumerator AssignChapterSprite()
    {
        int s = selectedChapterId;
        string key = DefaultSprites.ChapterPicture(s);
        var handle = World.Assets.LoadAsync<Sprite>(key);
        yield return handle;
        if (handle.Succeeded && chapterImage is not null)
        {
            chapterImage.SpriteKey = key;
        }

        World.Assets.Release(handle);
        bool open = IsChapterOpen(s);
        chapterImage?.SceneObject.Find("Locked")?.SetActive(!open);
        if (playButton is { } play)
        {
            play.Interactable = open;
            play.SceneObject.Find("Text")?.SetActive(open);
            play.SceneObject.Find("Locked")?.SetActive(!open);
        }
    }

    /// <summary>Whether the player may play <paramref name="chapter"/> by the progress the server reported.</summary>
    public bool IsChapterOpen(int chapter) => ChapterRules.IsOpen(chapter, menu.chapterDataRecord.Chapter, menu.chapterDataRecord.Level, FloorsOf);

    /// <summary>
    /// The next achievement target, as "Reach C-F": in the reached chapter, the threshold after the highest one reached
    /// (the first while none is reached, the last once all are); once the chapter's last floor is reached, the first
    /// target of the next chapter.
    /// </summary>
    public string AchievementReachText()
    {
        int reached = menu.chapterDataRecord.Chapter;
        int level = menu.chapterDataRecord.Level;
        int chapter = reached;
        int? target = null;
        var data = menu.chapterAchievementRewards.Data;
        if (level == FloorsOf(reached) && reached < menu.MAX_CHAPTER && reached < data.Length && data[reached].Thresholds.Length > 0)
        {
            chapter = reached + 1;
            target = data[reached].Thresholds[0].threshold;
        }
        else if (reached >= 1 && reached <= data.Length && data[reached - 1].Thresholds is { Length: > 0 } t)
        {
            target = level > t[^1].threshold ? t[^1].threshold : t[0].threshold;
            for (int i = 0; i < t.Length - 1; i++)
            {
                if (t[i].threshold <= level && level <= t[i + 1].threshold)
                {
                    target = t[i + 1].threshold;
                }
            }
        }

        return target is { } floor ? string.Format(CultureInfo.InvariantCulture, "Reach {0}-{1}", chapter, floor) : "";
    }

    /// <summary>
    /// PLAY: on an open chapter with enough energy, asks the server to start the run (it spends the energy) and, when
    /// it agrees, hands the new run with the selected hero's stats to the run controller. Short of energy, the
    /// refill panel opens instead.
    /// </summary>
    public void PlayButton(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (!IsChapterOpen(selectedChapterId))
        {
            return;
        }

        if (menu.userCurrencies.GetValueOrDefault(CurrencyCodes.Energy) < PlayerData.RunEnergyCost)
        {
            RefillEnergyPanel();
            return;
        }

        if (Services.Backend is not { } backend)
        {
            menu.ShowMessage("No game server is connected.");
            return;
        }

        button.Interactable = false;
        menu.localSaveData.chapterId = selectedChapterId;
        menu.LocalSave();
        int chapter = selectedChapterId;
        string key = Guid.NewGuid().ToString("D");
        menu.ShowLock();
        string heroId = menu.localSaveData.selectedHeroId ?? SaveData.DefaultHeroId;
        backend.ExecuteFunction("StartNewSession", RunStarter.StartParameters(key, chapter, heroId, menu.localSaveData, menu.userInventory), recordEvent: true,
            result => OnSessionStarted(result, chapter, key, button),
            error =>
            {
                button.Interactable = true;
                menu.ShowServerError(error);
            });
    }

    private void OnSessionStarted(JsonNode? result, int chapter, string key, Button button)
    {
        if (menu.IsDestroyed)
        {
            return;
        }

        string answer = ServerResult.AsText(result);
        if (answer.Contains("No Energy", StringComparison.Ordinal))
        {
            // Energy spent elsewhere since the profile loaded: the server's balance is shown and the refill offered.
            menu.HideLock();
            button.Interactable = true;
            World.Log.Warning("StartNewSession: " + answer);
            menu.RefreshAfterPurchase();
            RefillEnergyPanel();
            return;
        }

        if (RunStarter.ReadStart(World, result) is not var (seed, serverStats))
        {
            World.Log.Error("StartNewSession answered " + answer);
            menu.HideLock();
            button.Interactable = true;
            menu.ShowMessage("The run could not start. Please try again in a moment.");
            return;
        }

        HeroStats stats;
        try
        {
            stats = menu.CalculateAllStatsForMain();
        }
        catch (Exception ex) when (ex is InvalidOperationException or InvalidDataException)
        {
            World.Log.Error("The run cannot start: " + ex.Message);
            menu.HideLock();
            button.Interactable = true;
            menu.ShowMessage("The run could not start: the hero's data is missing. Please restart the game.");
            return;
        }

        // The hero plays with the stats the server assembled (the replay that credits the run uses them too).
        var session = new SessionData
        {
            chapter = chapter,
            floor = 1,
            mobsKilled = 0,
            hero = menu.localSaveData.selectedHeroId ?? SaveData.DefaultHeroId,
            stats = serverStats ?? stats,
            clientKey = key,
            seed = seed,
        };
        RunStarter.Controller(World).LoadMainScene(session, menu.userCurrencies);
    }

    /// <summary>Opens the refill-energy panel: the energy pack for gems, or an advertisement for a little energy.</summary>
    public void RefillEnergyPanel()
    {
        if (refillEnergyPanel is not { } panel)
        {
            return;
        }

        panel.SetActive(true);
        var pack = menu.FindInCatalog(EnergyPackId);
        PlayerData.SetText(panel.Find("BG/BuyEnergyButton/PriceText")?.GetComponent<Label>(),
            pack?.VirtualCurrencyPrices.GetValueOrDefault(CurrencyCodes.Gems).ToString(CultureInfo.InvariantCulture) ?? "");
        if (panel.Find("BG/BuyEnergyButton")?.GetComponent<Button>() is { } buy)
        {
            buy.Interactable = pack is not null;
            menu.Rebind(buy, () =>
            {
                if (pack is not null)
                {
                    menu.BuyItemFromCatalog(pack, CurrencyCodes.Gems);
                }
            });
        }

        menu.Rebind(panel.Find("BG/WatchAdButton")?.GetComponent<Button>(), menu.WatchAdForEnergy);
    }

    // The energy pack's purchase went through: the client mirrors it, as the server has already paid it.
    internal void EnergyPackBought(CatalogItem pack)
    {
        menu.AddToBalance(CurrencyCodes.Gems, -(int)pack.VirtualCurrencyPrices.GetValueOrDefault(CurrencyCodes.Gems));
        menu.AddToBalance(CurrencyCodes.Energy, pack.Bundle?.VirtualCurrencies.GetValueOrDefault(CurrencyCodes.Energy) ?? 0);
        menu.SetTopBar();
        refillEnergyPanel?.SetActive(false);
        menu.DoTopBarAnimation();
    }

    private int FloorsOf(int chapter) => chapter >= 1 && chapter <= menu.maxChapterFloors.maxs.Count ? menu.maxChapterFloors.maxs[chapter - 1] : 0;

    /// <summary>The energy bar opens the refill panel.</summary>
    public void OnEnergyBarClick()
    {
        if (refillEnergyPanel is null)
        {
            if (!refillMissingLogged)
            {
                refillMissingLogged = true;
                World.Log.Info("The energy refill is not in the game yet.");
            }

            return;
        }

        RefillEnergyPanel();
    }
}
