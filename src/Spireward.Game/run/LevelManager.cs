using System.Collections;
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Audio;
using Spireward.Engine.Rendering;
using Spireward.Engine.UI;
using Spireward.Game.Hero;
using Spireward.Game.Monetisation;
using Spireward.Game.Profile;

namespace Spireward.Game.Run;

/// <summary>
/// The owner of a run: loads the game scene, the chapter and the hero, hands the floors to
/// <see cref="Floors"/>, the pay and the end panel to <see cref="Rewards"/>, the fallen hero to
/// <see cref="Respawn"/>, pause and sound to <see cref="Pause"/> and the saved run to
/// <see cref="RunFile"/>, and returns to the menu. It holds what they share: the session record,
/// the chapter's data and the hero. Created once; it survives scene loads.
/// </summary>
public sealed class LevelManager : Component
{
    /// <summary>Name of the run file in the persistent data folder.</summary>
    public const string RunFileName = Run.RunFile.FileName;

    /// <summary>How long the respawn offer waits, in real time.</summary>
    public const int RespawnSeconds = RespawnOffer.RespawnSeconds;

    /// <summary>Gems a respawn costs.</summary>
    public const int RespawnGemCost = RespawnOffer.RespawnGemCost;

    /// <summary>The hero of the current run.</summary>
    public SceneObject? character;

    /// <summary>Settings of the current chapter; an empty record until the chapter's data is read.</summary>
    public ChapterData chapterData = new();

    /// <summary>The player's currencies as the menu knew them at run start; read only for the gem respawn.</summary>
    public Dictionary<string, int> userCurrencies = [];

    public SessionData sessionData = new();

    public AudioSource? audioSource;

    /// <summary>Played when a floor is cleared.</summary>
    public SoundClip? gateLiftSound;

    /// <summary>True while the return to the menu is running.</summary>
    public bool loadingMainMenu;

    /// <summary>True while the game scene is being loaded.</summary>
    public bool loadingScene;

    public LevelManager()
    {
        Floors = new FloorFlow(this);
        Rewards = new RunRewards(this);
        Respawn = new RespawnOffer(this);
        Pause = new RunPause(this);
        RunFile = new RunFile(this);
    }

    /// <summary>The live run controller of <paramref name="world"/>, or null.</summary>
    public static LevelManager? Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Live<LevelManager>();
    }

    /// <summary>The floors: loading, the live enemies, clearing and the exit.</summary>
    public FloorFlow Floors { get; }

    /// <summary>Kill pay, the gold label and the end panel with the finish report.</summary>
    public RunRewards Rewards { get; }

    /// <summary>The respawn offer of a fallen hero.</summary>
    public RespawnOffer Respawn { get; }

    /// <summary>Pause, the in-run buttons, the back key, focus loss and the sound toggle.</summary>
    public RunPause Pause { get; }

    /// <summary>The run saved on the device.</summary>
    public RunFile RunFile { get; }

    /// <summary>The current floor's instance; released when the next floor loads.</summary>
    public LoadHandle<SceneObject>? currentLevelHandle
    {
        get => Floors.CurrentLevelHandle;
        set => Floors.CurrentLevelHandle = value;
    }

    /// <summary>Live enemies of the current floor, in the order they were added.</summary>
    public List<SceneObject> enemies => Floors.Enemies;

    public Label? floorText
    {
        get => Floors.FloorText;
        set => Floors.FloorText = value;
    }

    public Label? goldText
    {
        get => Rewards.GoldText;
        set => Rewards.GoldText = value;
    }

    /// <summary>The running respawn countdown.</summary>
    public Sequence? respawnCountdown => Respawn.Countdown;

    /// <summary>True once the run has ended: its end panel is up and its report is on its way.</summary>
    public bool RunEnded => Rewards.RunEnded;

    /// <summary>The finish report the last run ended with (null until a run has ended).</summary>
    public SessionDataForJson? LastReport { get; private set; }

    /// <summary>
    /// The recording of the last run that ended, for its replay (null until one has ended, and for a resumed run); the
    /// same bytes are kept in the data folder's "replays".
    /// </summary>
    public RunRecording? LastRecording { get; private set; }

    /// <summary>True while the respawn offer waits for the player.</summary>
    public bool RespawnOffered => Respawn.Offered;

    /// <summary>Where the run file lives.</summary>
    public string RunFilePath => RunFile.FilePath;

    /// <summary>The hero's character component, while there is a hero.</summary>
    internal ThirdPersonCharacter? Hero => character?.GetComponent<ThirdPersonCharacter>();

    protected override void OnCreate()
    {
        // One controller per world: a second copy goes at once.
        if (!World.Services.Claim(this))
        {
            World.Destroy(SceneObject);
            return;
        }

        World.KeepAcrossScenes(SceneObject);
        audioSource = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
    }

    protected override void Start()
    {
        World.KeepAcrossScenes(SceneObject);
        audioSource = GetComponent<AudioSource>() ?? audioSource;
    }

    protected override void OnDestroy() => World.Services.Release(this);

    // ---- run start and return to the menu ---------------------------------------------------------

    /// <summary>Starts a run, new or resumed.</summary>
    public void LoadMainScene(SessionData sessionData, Dictionary<string, int> userCurrencies)
    {
        ArgumentNullException.ThrowIfNull(sessionData);
        if (!sessionData.IsComplete(out string why))
        {
            World.Log.Error("The run cannot start: " + why);
            return;
        }

        this.sessionData = sessionData;
        this.userCurrencies = userCurrencies ?? [];

        // The run's draws start from its own seed, whatever the menu drew before; a resumed run from a seed of
        // its own, as its floor is drawn afresh.
        var recorder = GetComponent<InputRecorder>();
        recorder?.BeginRun(sessionData);
        int stepsBefore = recorder?.Log.Steps ?? 0;
        World.Random.Seed(stepsBefore == 0 ? sessionData.seed : sessionData.seed ^ (0x9E3779B97F4A7C15UL * (ulong)stepsBefore));
        Rewards.Reset();
        Respawn.Reset();
        RunSummary.Of(World).Start(World);
        StartSequence(LoadMainSceneAsync());
    }

    private IEnumerator LoadMainSceneAsync()
    {
        if (loadingScene)
        {
            yield break;
        }

        loadingScene = true;
        Floors.Reset();
        var scene = World.Scenes.LoadAsync("Main", LoadSceneMode.Single);
        while (!scene.IsDone)
        {
            yield return null;
        }

        int n = sessionData.chapter;
        var dataHandle = World.Assets.LoadAsync<SceneObject>("Chapter" + n + "-Data");
        yield return dataHandle;
        if (dataHandle.Succeeded && dataHandle.Result?.GetComponent<ChapterData>() is { } data)
        {
            chapterData = data;
        }

        World.Assets.Release(dataHandle);

        yield return World.Assets.InstantiateAsync("Chapter" + n + "-Lights");

        var ppHandle = World.Assets.LoadAsync<PostProcessProfile>("Chapter" + n + "-PP");
        yield return ppHandle;
        if (ppHandle.Succeeded && World.Find("Post Process")?.GetComponent<PostProcessVolume>() is { } volume)
        {
            volume.Profile = ppHandle.Result;
        }

        World.Assets.Release(ppHandle);

        var heroHandle = World.Assets.InstantiateAsync("Hero_" + GetHeroName(sessionData.hero));
        yield return heroHandle;
        if (heroHandle.Succeeded && heroHandle.Result is { } hero)
        {
            character = hero;
            if (hero.GetComponent<ThirdPersonCharacter>() is { } tpc)
            {
                tpc.SetStats(sessionData.stats);
                tpc.myAbilities = sessionData.heroPowerups;
            }
        }

        if (World.FindWithTag("NoComponentHero") is { } placeholder)
        {
            World.Destroy(placeholder);
        }

        StartSequence(Floors.LoadNewFloor());

        if (World.Find("MyCanvas") is { } myCanvas)
        {
            floorText = myCanvas.Find("FloorBar/FloorText")?.GetComponent<Label>();
            goldText = myCanvas.Find("GoldBar/GoldText")?.GetComponent<Label>();
            Rewards.ShowGold();
        }

        Pause.WireButtons();
        AdManager.Of(World)?.RequestAndLoadRewardedAd();
        loadingScene = false;
    }

    /// <summary>The hero's short name: the part of its id behind the last "_".</summary>
    public static string GetHeroName(string heroId)
    {
        ArgumentNullException.ThrowIfNull(heroId);
        int cut = heroId.LastIndexOf('_');
        return cut < 0 ? heroId : heroId[(cut + 1)..];
    }

    public ChapterData ReturnChapterData() => chapterData;

    /// <summary>Returns to the main menu, once.</summary>
    public void LoadMainMenuTrigger()
    {
        if (loadingMainMenu)
        {
            return;
        }

        loadingMainMenu = true;
        StartSequence(LoadMainMenu());
    }

    private IEnumerator LoadMainMenu()
    {
        DeleteLocalSession();
        var menu = World.Scenes.LoadAsync("MainMenu", LoadSceneMode.Additive);
        yield return menu;
        World.Find("Script")?.GetComponent<PlayerData>()?.BulkDataCall();
        World.Scenes.UnloadAsync("Main");
        RunPause.PauseWorld(World, false);
        character = null;
        currentLevelHandle = null;
        loadingMainMenu = false;
    }

    // ---- floors, kills and the run's end ----------------------------------------------------------

    /// <summary>An enemy died; <paramref name="handle"/> is the load handle it was instantiated by.</summary>
    public void DieCallback(SceneObject obj, LoadHandle? handle)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.Name.Contains("Boss", StringComparison.Ordinal))
        {
            Rewards.PayBossKill();
        }
        else
        {
            Floors.SplitIfSplitter(obj);
            Rewards.PayMobKill();
        }

        Floors.RemoveDead(obj, handle);
    }

    /// <summary>Spawns <paramref name="mobCount"/> + 1 mobs around a boss, one per frame.</summary>
    public IEnumerator SpawnMobsForQueen(Vector3 bossPos, int mobCount) => Floors.SpawnMobsForQueen(bossPos, mobCount);

    /// <summary>The hero reached the exit of the floor.</summary>
    public void NewFloorTrigger()
    {
        if (!RunEnded)
        {
            Floors.NewFloorTrigger();
        }
    }

    /// <summary>Adds gold to the run and shows the new total.</summary>
    public void IGetGold(int gold) => Rewards.IGetGold(gold);

    /// <summary>Plays a one-shot sound on the controller's source.</summary>
    public void PlaySound(SoundClip? clip, float volume = 1f) => audioSource?.PlayOneShot(clip, volume);

    /// <summary>Damages every live enemy with the hero's area skill.</summary>
    public void AOESkillDamage() => Floors.AOESkillDamage();

    /// <summary>Ends the run, won or lost: the end panel, the report kept and sent, the run file deleted.</summary>
    public void ChapterClear()
    {
        if (!Rewards.TryEnd())
        {
            return;
        }

        Respawn.End();
        enemies.Clear();
        PauseGame(true);
        var report = SessionDataForJson.From(sessionData);
        var panel = Rewards.ShowEndPanel();
        LastReport = report;
        var recorder = GetComponent<InputRecorder>();
        recorder?.RunEnding();
        LastRecording = recorder?.Recording();
        if (RunReplayer.IsReplaying(World))
        {
            // A replay only reads what the run earned: nothing is kept, sent or deleted on its behalf.
            return;
        }

        if (LastRecording is { } recording)
        {
            RunRecordings.Keep(World, recording, sessionData.clientKey);
        }

        // The report is kept on the device before the run file goes, so an outage cannot lose the run's pay. It carries
        // the run's recording, which the server replays before it credits the run.
        string? replay = LastRecording?.ToBase64();
        bool kept = FinishReportOutbox.Keep(World, report, replay, out _);
        DeleteLocalSession();
        Rewards.SendFinishReport(report, panel, kept, replay);
    }

    /// <summary>Moves the end panel's experience needle from the old progress to the new, in real time.</summary>
    public IEnumerator EndOfChapterExp(Label? expText, Image? needle, int oldExp, int newExp) =>
        Rewards.EndOfChapterExp(expText, needle, oldExp, newExp);

    // ---- death, respawn, pause --------------------------------------------------------------------

    /// <summary>The hero's health reached 0 and its own revive failed: the respawn offer, or the run's end.</summary>
    public void PlayerDied() => Respawn.PlayerDied();

    public void OnCancelButtonClick() => Respawn.OnCancelButtonClick();

    /// <summary>Respawns for 30 gems when the player has them; the server takes the gems.</summary>
    public void OnRespawnWithGemClick() => Respawn.OnRespawnWithGemClick();

    /// <summary>Asks the server to take the gems of a respawn; its answer is not awaited.</summary>
    public void RespawnWithGem() => Respawn.RespawnWithGem();

    /// <summary>The ad place "Respawn": the hero gets up once the advertisement has paid.</summary>
    public void OnRespawnWithAdClick() => Respawn.OnRespawnWithAdClick();

    /// <summary>Pauses or resumes the world and moves the pause layer behind or in front of the run's interface.</summary>
    public void PauseGame(bool pause) => Pause.PauseGame(pause);

    protected override void Update()
    {
        if (World.Input.GetKeyDown(Key.Escape) || World.Input.GetPadDown(PadButton.B))
        {
            Pause.OnBackKey();
        }
    }

    protected override void OnFocusChanged(bool focused) => Pause.OnFocusChanged(focused);

    // ---- the run file -----------------------------------------------------------------------------

    /// <summary>Writes the run file.</summary>
    public void LocalSessionSave() => RunFile.LocalSessionSave();

    /// <summary>The saved run, or null when there is none, it cannot be read, or it lacks what a run needs.</summary>
    public SessionData? ReturnLocalSession() => RunFile.ReturnLocalSession();

    /// <summary>Deletes the run file if there is one.</summary>
    public void DeleteLocalSession() => RunFile.DeleteLocalSession();
}
