using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Platform;
using Spireward.Game.Run;

namespace Spireward.Game.Profile;

/// <summary>Loading the profile into the menu: the login's hand-off, the four start-up answers and the loading bar.</summary>
public sealed class ProfileBootstrap(PlayerData menu)
{
    public const string LoadingCanvasName = "LoadingCanvas";

    public const string StarterBundleId = "perk_bundle";

    public const string TutorialScene = "Tutorial";

    // Buttons already given the click sound, so a second profile load does not make them click twice.
    private static readonly ConditionalWeakTable<Button, object> SoundedButtons = [];

    // The requests that failed while loading, asked again together when the player presses retry.
    private readonly List<Action> failedLoads = [];

    private bool storeMissingLogged;

    // What the login asked for the moment the player was signed in, taken by this menu's first load.
    private EarlyProfileAnswers? early;

    internal bool profileRequested;

    private World World => menu.World;

    private GameServices Services => GameServices.Of(menu.World);

    /// <summary>True once every page has been drawn and the loading canvas is hidden.</summary>
    public bool IsReady { get; private set; }

    /// <summary>The latest failure that holds up the loading, or null.</summary>
    public BackendError? LoadingError { get; private set; }

    // The login, the tutorial and the run hand the menu its profile as soon as it has loaded. A menu scene opened on
    // its own (a developer's --scene MainMenu) would wait for ever, so it sends the player to the login instead.
    // A controller placed in some other scene (a test's, a tool's) is left alone.
    internal IEnumerator SignInIfAlone()
    {
        yield return null;
        yield return Wait.EndOfFrame;
        if (!profileRequested && menu.SceneObject.Scene?.Name == LoginScene.MainMenuScene)
        {
            World.Log.Warning("The main menu was opened without a signed-in player; the login opens first.");
            World.Scenes.LoadAsync(LoginScene.SceneName, LoadSceneMode.Single);
        }
    }

    /// <summary>The login's hand-off: an existing profile is loaded, a new one gets its starting items and goes to the tutorial.</summary>
    public void LoginRes(LoginResult loginResult)
    {
        ArgumentNullException.ThrowIfNull(loginResult);
        profileRequested = true;
        menu.playerId = loginResult.PlayerId;
        var asked = EarlyProfileAnswers.Take(World, loginResult.PlayerId);
        if (IsExistingProfile(loginResult))
        {
            early = asked;
            BulkDataCall();
            return;
        }

        GiveNewPlayerItems();
        World.Prefs.SetInt(Preferences.Sound, 1);
        World.Prefs.SetInt(Preferences.Graphics, 0);
    }

    /// <summary>True for the login of a player whose starting profile was made before (it holds the starter bundle).</summary>
    public static bool IsExistingProfile(LoginResult loginResult)
    {
        ArgumentNullException.ThrowIfNull(loginResult);
        return loginResult.Inventory.Any(i => i.ItemId == StarterBundleId);
    }

    /// <summary>Asks for the whole profile: the combined record, the catalog and the check of a saved run, all at once.</summary>
    public void BulkDataCall()
    {
        profileRequested = true;
        if (menu.playerId.Length == 0 && Services.Backend?.PlayerId is { } signedIn)
        {
            // After a run or the tutorial no login result comes, but the client still knows who is signed in.
            menu.playerId = signedIn;
        }

        if (FinishReportOutbox.IsWaiting(World))
        {
            // The profile is read once the last run's kept report has been answered, so it shows what that run paid.
            FinishReportOutbox.SendKept(World, (_, _) =>
            {
                if (!menu.IsDestroyed)
                {
                    LoadProfile();
                }
            });
            return;
        }

        LoadProfile();
    }

    private void LoadProfile()
    {
        FetchPlayerData();
        GetCatalog();
        menu.CheckLocalSave();
        AddButtonSounds();
    }

    /// <summary>Makes the starting profile on the server, then sends the new player to the tutorial.</summary>
    public void GiveNewPlayerItems()
    {
        if (Backend("setNewUserData", GiveNewPlayerItems) is not { } backend)
        {
            return;
        }

        backend.ExecuteFunction("setNewUserData", null, recordEvent: true, _ =>
        {
            if (menu.IsDestroyed)
            {
                return;
            }

            if (LaunchRequest.Of(World) is { Chapter: not null })
            {
                // A chapter asked for on the command line (--run) is played at once, so this new player goes to the menu without the tutorial.
                World.Log.Info("A chapter was asked for on the command line: the new player skips the tutorial.");
                BulkDataCall();
                return;
            }

            FetchPlayerData();
            GetCatalog();
            World.Scenes.LoadAsync(TutorialScene, LoadSceneMode.Single);
        }, error => FailLoading(error, GiveNewPlayerItems));
    }

    public void FetchPlayerData()
    {
        if (early?.TakeRecord(OnCombinedInfoSuccess, error => FailLoading(error, FetchPlayerData)) == true)
        {
            return;
        }

        if (Backend("GetPlayerRecord", FetchPlayerData) is { } backend)
        {
            backend.GetPlayerRecord(OnCombinedInfoSuccess, error => FailLoading(error, FetchPlayerData));
        }
    }

    public void GetCatalog()
    {
        if (early?.TakeCatalog(OnGetCatalogSuccess, error => FailLoading(error, GetCatalog)) == true)
        {
            return;
        }

        if (Backend("GetCatalog", GetCatalog) is { } backend)
        {
            backend.GetCatalog(OnGetCatalogSuccess, error => FailLoading(error, GetCatalog));
        }
    }

    public void OnCombinedInfoSuccess(PlayerRecord result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (menu.IsDestroyed)
        {
            return;
        }

        menu.chapterAchievementRewards = ReadJson<ChapterAchievementRewards>(result.TitleData.GetValueOrDefault("ChapterAchievementRewards"), "ChapterAchievementRewards");
        menu.chapterDataRecord = ReadJson<ChapterDataForJson>(ReadOnly(result, "ChapterData"), "ChapterData");
        menu.dailyPackResult = ReadJson<DailyPackForJSON>(ReadOnly(result, "daily_pack"), "daily_pack");
        menu.dailyPackResult.packList = [.. menu.dailyPackResult.packs];
        menu.chapterPackRecord = ReadJson<ChapterPackForJSON>(ReadOnly(result, "chapter_pack"), "chapter_pack");
        menu.chapterPackRecord.packList = [.. menu.chapterPackRecord.packs];
        menu.goldenChestLastClaim = ReadTime(ReadOnly(result, "golden_chest_timestamp"), "golden_chest_timestamp");
        menu.diamondChestLastClaim = ReadTime(ReadOnly(result, "diamond_chest_timestamp"), "diamond_chest_timestamp");
        menu.userInventory = [.. result.Inventory.Select(InventoryItem.From)];
        menu.userCurrencies = new Dictionary<string, int>(result.Currencies, StringComparer.Ordinal);
        menu.userStatistic = [.. result.Statistics];

        // One countdown at a time: a second profile load replaces the first instead of counting twice.
        menu.RestartEnergyRecharge(result.RechargeSeconds.GetValueOrDefault(CurrencyCodes.Energy));
        menu.MAX_CHAPTER = int.TryParse(result.TitleData.GetValueOrDefault("Max_Chapter"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int chapters) ? chapters : 0;
        menu.flag_combined = true;
    }

    public void OnGetCatalogSuccess(CatalogResponse result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (menu.IsDestroyed)
        {
            return;
        }

        menu.catalog = [.. result.Items];
        menu.flag_catalog = true;
        if (menu.GetComponent<IStoreController>() is { } store)
        {
            store.RefreshIAPItems(menu.catalog);
            return;
        }

        if (!storeMissingLogged)
        {
            storeMissingLogged = true;
            World.Log.Info("The store is not in the game yet: the menu opens without store products.");
        }

        menu.flag_iap = true;
    }

    /// <summary>Repairs the client's copy of the inventory, then counts the upgrade materials as currencies.</summary>
    public void LocalFixes()
    {
        FixNoCustomDataForEquipments();
        AddUpgradeMaterialsToUserCurrency();
    }

    /// <summary>An equipment instance without custom data is a level-1 common item (client copy only).</summary>
    public void FixNoCustomDataForEquipments()
    {
        foreach (var item in menu.userInventory)
        {
            if (item.ItemClass == ItemClasses.Equipment && item.CustomData is null)
            {
                item.CustomData = new Dictionary<string, string>(StringComparer.Ordinal) { [ItemKeys.Level] = "1", [ItemKeys.Rarity] = nameof(Rarity.Common) };
            }
        }
    }

    /// <summary>Adds one entry per upgrade material of the catalog: the amount the player holds, or 0. Existing entries stay.</summary>
    public void AddUpgradeMaterialsToUserCurrency()
    {
        foreach (var material in menu.catalog.Where(c => c.ItemClass == ItemClasses.UpgradeMaterial))
        {
            menu.userCurrencies.TryAdd(material.ItemId, menu.FindOwned(material.ItemId)?.RemainingUses ?? 0);
        }
    }

    /// <summary>The loading bar's sequence: it waits for the four answers in whatever order they come, then draws every page.</summary>
    internal IEnumerator LoadMainMenu()
    {
        var canvas = World.Find(LoadingCanvasName);
        var needle = canvas?.Find("Background/LoadingBar/Needle")?.GetComponent<Image>();
        var text = canvas?.Find("Background/LoadingBar/Needle/LoadingText")?.GetComponent<Label>();
        void Show(float progress)
        {
            if (needle is not null)
            {
                needle.FillAmount = progress;
            }

            if (text is not null)
            {
                text.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)MathF.Round(progress * 100f));
            }
        }

        yield return Wait.Until(() => menu.flag_catalog);
        Show(0.48f);
        yield return Wait.Until(() => menu.flag_combined);
        Show(0.86f);
        // A store that failed or did not answer in time lets the menu open without store products.
        yield return Wait.Until(() => menu.flag_iap || menu.storeUnavailable);
        Show(0.99f);
        yield return Wait.Until(() => menu.flag_localSave);

        World.Log.Info("The profile has arrived; the pages are drawn.");
        menu.LocalLoad();
        menu.SetHeroMenu();
        menu.SetTopBar();
        menu.SetPerkMenu();
        LocalFixes();
        menu.SetInventoryMenu();
        menu.SetCampaignMenu();
        menu.SetShopMenu();
        menu.SetDailyPackPanel();
        menu.SetSettingsMenu();

        yield return Wait.EndOfFrame;
        Show(1f);
        canvas?.SetActive(false);
        IsReady = true;
        World.Log.Info("The main menu is ready.");
        menu.MenuReady();
    }

    internal BackendClient? Backend(string operation, Action retry)
    {
        if (Services.Backend is { } backend)
        {
            return backend;
        }

        FailLoading(new BackendError(operation, 0, "NotConnected", ErrorCodes.ConnectionFailed, "No game server is connected."), retry);
        return null;
    }

    // A failed start-up request is logged, and the loading bar shows a sentence and a retry instead of hanging.
    internal void FailLoading(BackendError error, Action retry)
    {
        World.Log.Error(error.GenerateErrorReport());
        if (menu.IsDestroyed)
        {
            return;
        }

        LoadingError = error;
        failedLoads.Add(retry);
        if (World.Find(LoadingCanvasName)?.Find("Background/ErrorPanel") is { } panel)
        {
            panel.SetActive(true);
            if (panel.Find("Text")?.GetComponent<Label>() is { } label)
            {
                label.Text = ServerErrorText.Sentence(error);
            }
        }
    }

    /// <summary>The loading error panel's retry: asks again for everything that failed.</summary>
    public void RetryLoading()
    {
        World.Find(LoadingCanvasName)?.Find("Background/ErrorPanel")?.SetActive(false);
        LoadingError = null;
        var retries = failedLoads.ToArray();
        failedLoads.Clear();
        foreach (var retry in retries)
        {
            retry();
        }
    }

    private void AddButtonSounds()
    {
        foreach (var root in World.AllRoots().ToArray())
        {
            foreach (var button in root.GetComponentsInChildren<Button>())
            {
                if (SoundedButtons.TryAdd(button, SoundedButtons))
                {
                    button.OnClick.AddListener(() => LevelManager.Of(World)?.PlaySound(menu.buttonSound, 1f));
                }
            }
        }
    }

    private static string? ReadOnly(PlayerRecord record, string key) => record.ReadOnlyData.TryGetValue(key, out var value) ? value.Value : null;

    // The back-end writes these records; a missing one keeps its defaults, a damaged one is logged and does too.
    private T ReadJson<T>(string? json, string key)
        where T : new()
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return new T();
        }

        try
        {
            return ServerResult.ParseText<T>(json) ?? new T();
        }
        catch (JsonException ex)
        {
            World.Log.Error($"The profile entry \"{key}\" could not be read: {ex.Message}");
            return new T();
        }
    }

    private DateTime ReadTime(string? text, string key)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return default;
        }

        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time))
        {
            return time;
        }

        World.Log.Error($"The profile entry \"{key}\" is not a date-time: {text}");
        return default;
    }
}
