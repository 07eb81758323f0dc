using System.Collections;
using System.Globalization;
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Audio;
using Spireward.Engine.Physics;
using Spireward.Engine.Rendering;
using Spireward.Engine.Serialization;
using Spireward.Engine.UI;
using Spireward.Contracts;
using Spireward.Game.Abilities;
using Spireward.Game.Enemies;
using Spireward.Game.Hero;
using Spireward.Game.Monetisation;
using Spireward.Game.Platform;
using Spireward.Game.Profile;
using DraftPanel = Spireward.Game.Abilities.Abilities;

namespace Spireward.Game.Run;

/// <summary>
/// The owner of a run: loads the game scene, the chapter and the hero, then the floors one after
/// another; keeps the live enemies, pays every kill, opens the exit when a floor is empty, saves the
/// run on the device, ends the chapter with its report to the server and returns to the menu.
/// Created once; it survives scene loads.
/// </summary>
public sealed class LevelManager : Component
{
    /// <summary>Name of the run file in the persistent data folder.</summary>
    public const string RunFileName = "f";

    /// <summary>How long the respawn offer waits, in real time.</summary>
    public const int RespawnSeconds = 5;

    /// <summary>Gems a respawn costs.</summary>
    public const int RespawnGemCost = RunRules.RespawnGemCost;

    private static readonly Color TransparentWhite = new(1f, 1f, 1f, 0f);
    private static readonly Color OpaqueWhite = new(1f, 1f, 1f, 1f);
    private static readonly Vector3 HeroFloorStart = new(0f, 0.1f, -9f);

    private static LevelManager? _instance;

    /// <summary>The hero of the current run.</summary>
    public SceneObject? character;

    /// <summary>The current floor's instance; released when the next floor loads.</summary>
    public LoadHandle<SceneObject>? currentLevelHandle;

    /// <summary>Settings of the current chapter; an empty record until the chapter's data is read.</summary>
    public ChapterData chapterData = new();

    public Label? floorText;

    public Label? goldText;

    /// <summary>The player's currencies as the menu knew them at run start; read only for the gem respawn.</summary>
    public Dictionary<string, int> userCurrencies = [];

    /// <summary>Live enemies of the current floor, in the order they were added.</summary>
    public List<SceneObject> enemies = [];

    public SessionData sessionData = new();

    public AudioSource? audioSource;

    /// <summary>Played when a floor is cleared.</summary>
    public SoundClip? gateLiftSound;

    /// <summary>The running respawn countdown.</summary>
    public Sequence? respawnCountdown;

    /// <summary>True while the return to the menu is running.</summary>
    public bool loadingMainMenu;

    /// <summary>True while the game scene is being loaded.</summary>
    public bool loadingScene;

    // Split children that have been announced by a death but not yet added to the enemies.
    private int splitChildrenComing;

    // The current floor spawned enemies, so clearing it ends a fight (and a boss room).
    private bool fightOnFloor;

    private bool draftNoticeLogged;

    // The run has ended (end panel shown, report sent); nothing that arrives later ends it again.
    private bool runEnded;

    // The respawn offer is on screen.
    private bool respawnOffered;

    private AdPlace? respawnAd;

    /// <summary>The live run controller of this world, or null.</summary>
    public static LevelManager? Instance => _instance is { IsDestroyed: false } live ? live : null;

    /// <summary>Where the run file lives.</summary>
    public string RunFilePath => Path.Combine(World.DataFolder, RunFileName);

    protected override void OnCreate()
    {
        // One controller per world; a controller left over from another world does not count.
        if (Instance is { } other && !ReferenceEquals(other, this) && ReferenceEquals(other.SceneObject.World, World))
        {
            World.Destroy(SceneObject);
            return;
        }

        _instance = this;
        World.KeepAcrossScenes(SceneObject);
        audioSource = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
    }

    protected override void Start()
    {
        World.KeepAcrossScenes(SceneObject);
        audioSource = GetComponent<AudioSource>() ?? audioSource;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    // ---- run start ------------------------------------------------------------------------------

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
        runEnded = false;
        respawnOffered = false;
        StartSequence(LoadMainSceneAsync());
    }

    private IEnumerator LoadMainSceneAsync()
    {
        if (loadingScene)
        {
            yield break;
        }

        loadingScene = true;
        enemies.Clear();
        splitChildrenComing = 0;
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

        StartSequence(LoadNewFloor());

        if (World.Find("MyCanvas") is { } myCanvas)
        {
            floorText = myCanvas.Find("FloorBar/FloorText")?.GetComponent<Label>();
            goldText = myCanvas.Find("GoldBar/GoldText")?.GetComponent<Label>();
            if (goldText is not null)
            {
                goldText.Text = sessionData.sessionGold.ToString(CultureInfo.InvariantCulture);
            }
        }

        if (FindUiRefs() is { } refs)
        {
            refs.playButton?.OnClick.AddListener(() => PauseGame(false));
            refs.pauseButton?.OnClick.AddListener(() => PauseGame(true));
            refs.homeButton?.OnClick.AddListener(LoadMainMenuTrigger);
            if (refs.soundButton is { } soundButton)
            {
                soundButton.OnClick.AddListener(() => SetSound(soundButton));
            }

            if (refs.myCanvas is not null)
            {
                refs.myCanvas.SortingOrder = 101;
            }
        }

        if (audioSource is not null && World.Prefs.HasKey("Sound"))
        {
            audioSource.Volume = World.Prefs.GetInt("Sound") == 1 ? 1f : 0f;
        }

        AdManager.Instance?.RequestAndLoadRewardedAd();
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

    // ---- floors ---------------------------------------------------------------------------------

    /// <summary>The kind of floor <paramref name="floor"/>: "Maid", "Boss", "Trap" or "Seed"; trap floors are drawn.</summary>
    public static string ChooseFloorKind(ChapterData data, int floor, Rng random)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(random);
        if ((floor + 1) % data.BOSS_FREQUENCY == 0 || floor == 1)
        {
            return "Maid";
        }

        if (floor % data.BOSS_FREQUENCY == 0)
        {
            return "Boss";
        }

        int c = random.Range(1, 101);
        return c <= data.TRAP_PROBABILITY ? "Trap" : "Seed";
    }

    /// <summary>The variant index of a floor of this kind.</summary>
    public static int ChooseVariant(ChapterData data, string kind, Rng random)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(random);
        return kind switch
        {
            "Boss" => random.Range(1, data.NUM_OF_BOSS_FLOORS + 1),
            "Trap" => random.Range(1, data.NUM_OF_TRAP_FLOORS + 1),
            "Seed" => random.Range(1, data.NUM_OF_NORMAL_FLOORS + 1),
            _ => 0,
        };
    }

    /// <summary>The floor label's colour of a kind.</summary>
    public static string KindColour(string kind) => kind switch
    {
        "Maid" => "green",
        "Boss" => "red",
        "Trap" => "purple",
        _ => "white",
    };

    /// <summary>True on floors where the ability draft opens.</summary>
    public static bool IsDraftFloor(ChapterData data, int floor)
    {
        ArgumentNullException.ThrowIfNull(data);
        return floor == 1 || floor % data.POWERUP_FREQUENCY == 0;
    }

    private IEnumerator LoadNewFloor()
    {
        int f = sessionData.floor;
        int n = sessionData.chapter;
        fightOnFloor = false;
        var loadingFade = StartSequence(NewFloorPanelController(true));

        string kind = ChooseFloorKind(chapterData, f, World.Random);
        int k = ChooseVariant(chapterData, kind, World.Random);

        var floorHandle = World.Assets.InstantiateAsync("Chapter" + n + "-" + kind + k);
        currentLevelHandle = floorHandle;
        yield return floorHandle;
        var floor = floorHandle.Result;

        if (f == 1)
        {
            floor?.Find("Decoration/MaidStuff")?.SetActive(false);
            if (!sessionData.chestClaimed)
            {
                PlaceGoldChest();
            }
        }

        var hero = character?.GetComponent<ThirdPersonCharacter>();
        if (kind == "Boss" && !sessionData.clear)
        {
            fightOnFloor = true;
            var spawn = FindSpawnPoint(floor);
            hero?.BossRoom(true);
            string key = chapterData.possibleBossIds[World.Random.Range(0, chapterData.possibleBossIds.Count)];
            var bossHandle = World.Assets.InstantiateAsync(key);
            yield return bossHandle;
            if (bossHandle.Result is { } boss)
            {
                boss.Transform.Position = spawn?.GetRandomSpawnPoint() ?? Vector3.Zero;
                enemies.Add(boss);
                if (boss.GetComponent<Enemy>() is { } controller)
                {
                    controller.handle = bossHandle;
                }
            }
        }
        else if ((kind == "Trap" || kind == "Seed") && !sessionData.clear)
        {
            fightOnFloor = true;
            var spawn = FindSpawnPoint(floor);
            int m = World.Random.Range(chapterData.MIN_MOB_COUNT, chapterData.MAX_MOB_COUNT);
            for (int i = 0; i < m + 1; i++)
            {
                string key = chapterData.possibleMobIds[World.Random.Range(0, chapterData.possibleMobIds.Count)];
                var mobHandle = World.Assets.InstantiateAsync(key);
                yield return mobHandle;
                if (mobHandle.Result is { } mob)
                {
                    mob.Transform.Position = spawn?.GetRandomSpawnPoint() ?? Vector3.Zero;
                    enemies.Add(mob);
                    if (mob.GetComponent<Enemy>() is { } enemy)
                    {
                        enemy.handle = mobHandle;
                    }
                }

                yield return Wait.EndOfFrame;
            }
        }
        else
        {
            FloorClear(afterFight: false);
        }

        if (floorText is not null)
        {
            floorText.Text = string.Format(CultureInfo.InvariantCulture, "<color={0}>FLOOR: {1}/{2}", KindColour(kind), f, chapterData.TOTAL_FLOORS);
        }

        if (character is not null)
        {
            character.Transform.Position = HeroFloorStart;
        }

        StopSequence(loadingFade);
        yield return StartSequence(NewFloorPanelController(false));

        if (IsDraftFloor(chapterData, f))
        {
            OpenDraft(f);
        }
    }

    // Not waited for, and not part of the floor: it stands where its asset places it.
    private void PlaceGoldChest() => World.Assets.InstantiateAsync(GoldChest.AssetKey);

    private void OpenDraft(int floor)
    {
        if (World.Find(DraftPanel.ObjectName)?.GetComponent<DraftPanel>() is { } draft)
        {
            draft.Initialize("3");
        }
        else if (!draftNoticeLogged)
        {
            draftNoticeLogged = true;
            World.Log.Warning($"The game scene has no \"{DraftPanel.ObjectName}\"; floor {floor} opens no ability draft.");
        }
    }

    private SpawnPointGizmo? FindSpawnPoint(SceneObject? floor) =>
        (floor?.Find("SpawnPoint") ?? World.Find("SpawnPoint"))?.GetComponent<SpawnPointGizmo>();

    private Image? FindFadePanel() => World.Find("NewFloorPanel")?.GetComponent<Image>();

    private IEnumerator NewFloorPanelController(bool isLoading)
    {
        var panel = FindFadePanel();
        float t = 0f;
        if (isLoading)
        {
            if (panel is not null)
            {
                panel.Color = TransparentWhite;
                panel.Enabled = true;
                while (!NearlySame(panel.Color, OpaqueWhite) && t < 2.5f)
                {
                    float dt = World.Time.UnscaledDeltaTime;
                    t += dt;
                    panel.Color = Color.Lerp(panel.Color, OpaqueWhite, 20f * dt);
                    yield return null;
                }
            }

            PauseWorld(true);

            // Game time stands still while paused, so this holds until the floor load stops the fade.
            yield return Wait.Seconds(1f);
            if (panel is not null)
            {
                panel.Enabled = false;
            }

            yield break;
        }

        foreach (var enemy in enemies)
        {
            enemy.SetActive(true);
        }

        if (panel is not null)
        {
            while (!NearlySame(panel.Color, TransparentWhite) && t < 3f)
            {
                float dt = World.Time.UnscaledDeltaTime;
                t += dt;
                panel.Color = Color.Lerp(panel.Color, TransparentWhite, 15f * dt);
                yield return null;
            }

            panel.Enabled = false;
        }

        PauseWorld(false);
        yield return Wait.Seconds(1f);
        if (panel is not null)
        {
            panel.Enabled = false;
        }
    }

    // A blend that closes a fixed share of the gap each frame never lands exactly on its target in
    // single precision, so colours count as reached within a hair's breadth.
    private static bool NearlySame(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return (dr * dr) + (dg * dg) + (db * db) + (da * da) < 1e-10f;
    }

    private void PauseWorld(bool pause)
    {
        World.Time.TimeScale = pause ? 0f : 1f;
        World.Time.FixedDeltaTime = pause ? 2f : 0.02f;
    }

    // ---- kills and gold -------------------------------------------------------------------------

    /// <summary>An enemy died; <paramref name="handle"/> is the load handle it was instantiated by.</summary>
    public void DieCallback(SceneObject obj, LoadHandle? handle)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var hero = character?.GetComponent<ThirdPersonCharacter>();
        if (obj.Name.Contains("Boss", StringComparison.Ordinal))
        {
            hero?.IGetMana(0.3f, true);
            int a = World.Random.Range(4, 7);
            if (a == 6)
            {
                a = World.Random.Range(0, 2) == 1 ? 5 : 6;
            }

            IGetGold(a * DrawInclusive(chapterData.MIN_MOB_GOLD, chapterData.MAX_MOB_GOLD));
            sessionData.bracerMat += DrawMaterial();
            sessionData.chestMat += DrawMaterial();
            sessionData.legsMat += DrawMaterial();
            sessionData.helmetMat += DrawMaterial();
            sessionData.footsMat += DrawMaterial();
        }
        else
        {
            if (obj.GetComponent<Enemy>() is { } enemy && enemy.mobType.Contains("Split", StringComparison.Ordinal))
            {
                splitChildrenComing += 2;
                StartSequence(SpawnSplitMobs(enemy.splitMobAdress, obj.Transform.Position));
            }

            hero?.IGetMana(0.1f, true);
            IGetGold(DrawInclusive(chapterData.MIN_MOB_GOLD, chapterData.MAX_MOB_GOLD));
        }

        enemies.Remove(obj);
        StartSequence(DelayedDie(handle));
        ClearIfEmpty();
    }

    private void ClearIfEmpty()
    {
        if (enemies.Count == 0 && splitChildrenComing == 0 && !sessionData.clear)
        {
            FloorClear(afterFight: true);
        }
    }

    private int DrawInclusive(int min, int max) => World.Random.Range(min, max + 1);

    private int DrawMaterial() => DrawInclusive(chapterData.CHAPTER_CLEAR_MIN_MAT, chapterData.CHAPTER_CLEAR_MAX_MAT);

    private IEnumerator SpawnSplitMobs(string address, Vector3 parentPos)
    {
        for (int i = 0; i < 2; i++)
        {
            var childHandle = World.Assets.InstantiateAsync(address);
            yield return childHandle;
            splitChildrenComing--;
            if (childHandle.Result is { } child)
            {
                enemies.Add(child);
                child.Transform.Position = parentPos;
                child.SetActive(true);
                if (child.GetComponent<Enemy>() is { } enemy)
                {
                    enemy.handle = childHandle;
                }
            }
            else
            {
                // A child that cannot be made must not hold the floor shut.
                ClearIfEmpty();
            }

            yield return Wait.EndOfFrame;
        }
    }

    /// <summary>Spawns <paramref name="mobCount"/> + 1 mobs around a boss, one per frame.</summary>
    public IEnumerator SpawnMobsForQueen(Vector3 bossPos, int mobCount)
    {
        for (int i = 0; i <= mobCount; i++)
        {
            var p = World.Random.InsideUnitSphere();
            var position = new Vector3(bossPos.X + 2f * p.X, 0f, bossPos.Z + 2f * p.Z);
            string key = chapterData.possibleMobIds[World.Random.Range(0, chapterData.possibleMobIds.Count)];
            var mobHandle = World.Assets.InstantiateAsync(key);
            yield return mobHandle;
            if (mobHandle.Result is { } mob)
            {
                mob.Transform.Position = position;
                mob.SetActive(true);
                enemies.Add(mob);
                if (mob.GetComponent<Enemy>() is { } enemy)
                {
                    enemy.handle = mobHandle;
                }
            }

            yield return Wait.EndOfFrame;
        }
    }

    private IEnumerator DelayedDie(LoadHandle? handle)
    {
        yield return Wait.RealSeconds(2f);
        if (handle is { IsValid: true })
        {
            World.Assets.Release(handle);
        }
    }

    /// <summary>Adds gold to the run and shows the new total.</summary>
    public void IGetGold(int gold)
    {
        sessionData.sessionGold += gold;
        if (goldText is not null)
        {
            goldText.Text = sessionData.sessionGold.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Plays a one-shot sound on the controller's source.</summary>
    public void PlaySound(SoundClip? clip, float volume = 1f) => audioSource?.PlayOneShot(clip, volume);

    /// <summary>Damages every live enemy with the hero's area skill.</summary>
    public void AOESkillDamage()
    {
        var stats = sessionData.stats;
        if (character?.GetComponent<ThirdPersonCharacter>() is { } hero)
        {
            stats = hero.stats;
        }

        float damage = stats.attackDamage * stats.skillDamage / 100f + stats.skillDamage * stats.skillDmgIncrease / 100f;
        World.Log.Info("AOESkillDamage: " + damage.ToString(CultureInfo.InvariantCulture));
        foreach (var obj in enemies.ToArray())
        {
            obj.GetComponent<Enemy>()?.IGetDamage(damage);
        }
    }

    // ---- clearing and ending --------------------------------------------------------------------

    private void FloorClear(bool afterFight)
    {
        PlaySound(gateLiftSound, 1f);
        if (afterFight && fightOnFloor && sessionData.floor % chapterData.BOSS_FREQUENCY == 0)
        {
            character?.GetComponent<ThirdPersonCharacter>()?.BossRoom(false);
        }

        var floor = currentLevelHandle?.Result;
        var gate = floor?.Find("Gate") ?? World.Find("Gate");
        if (gate?.GetComponent<ClipPlayer>() is { } opening)
        {
            opening.Enabled = true;
        }

        var exit = floor?.Find("NewFloorTrigger") ?? World.Find("NewFloorTrigger");
        if (exit?.GetComponent<BoxCollider>() is { } volume)
        {
            volume.Enabled = true;
        }

        fightOnFloor = false;
        sessionData.clear = true;
        LocalSessionSave();
    }

    /// <summary>The hero reached the exit of the floor.</summary>
    public void NewFloorTrigger()
    {
        if (runEnded)
        {
            return;
        }

        if (sessionData.floor == chapterData.TOTAL_FLOORS)
        {
            ChapterClear();
            return;
        }

        World.Assets.Release(currentLevelHandle);
        sessionData.floor += 1;
        sessionData.clear = false;
        StartSequence(LoadNewFloor());
    }

    /// <summary>Ends the run, won or lost: the end panel, the run file deleted, the report sent.</summary>
    public void ChapterClear()
    {
        if (runEnded)
        {
            return;
        }

        runEnded = true;
        EndRespawnOffer();
        enemies.Clear();
        PauseGame(true);
        var report = SessionDataForJson.From(sessionData);
        int f = sessionData.floor;

        World.Find("MyCanvas")?.SetActive(false);
        var panel = World.Find("Canvas")?.Find("EndOfChapterPanel");
        if (panel is not null)
        {
            panel.SetActive(true);
            bool cleared = f >= chapterData.TOTAL_FLOORS;
            panel.Find("GameOverImage")?.SetActive(!cleared);
            panel.Find("ChapterClearImage")?.SetActive(cleared);
            SetText(panel.Find("FloorText"), f.ToString(CultureInfo.InvariantCulture));
            SetText(panel.Find("ChapterText"), string.Format(CultureInfo.InvariantCulture, "Chapter {0}", sessionData.chapter));
            ShowMaterial(panel, "Bracer", sessionData.bracerMat);
            ShowMaterial(panel, "Chest", sessionData.chestMat);
            ShowMaterial(panel, "Helmet", sessionData.helmetMat);
            ShowMaterial(panel, "Legs", sessionData.legsMat);
            ShowMaterial(panel, "Foot", sessionData.footsMat);
            var gold = panel.Find("Gold");
            gold?.SetActive(true);
            SetText(gold?.Find("Qty"), string.Format(CultureInfo.InvariantCulture, "x{0}", sessionData.sessionGold));
        }

        DeleteLocalSession();
        SendFinishReport(report, panel);
    }

    private static void ShowMaterial(SceneObject panel, string child, int amount)
    {
        if (amount <= 0 || panel.Find(child) is not { } slot)
        {
            return;
        }

        slot.SetActive(true);
        SetText(slot.Find("Qty"), string.Format(CultureInfo.InvariantCulture, "x{0}", amount));
    }

    private static void SetText(SceneObject? obj, string text)
    {
        if (obj?.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }

    private void SendFinishReport(SessionDataForJson report, SceneObject? panel)
    {
        if (GameServices.Backend is not { } backend)
        {
            World.Log.Error("finishSession failed: no game server is connected.");
            LeaveWithoutReport(panel);
            return;
        }

        var parameters = new Dictionary<string, string> { ["sessionData"] = report.ToJson() };
        backend.ExecuteFunction("finishSession", parameters, recordEvent: true, result =>
        {
            var exp = ServerResult.ReadAs<ChapterClearResultForJson>(result) ?? new ChapterClearResultForJson();
            if (panel is null || panel.IsDestroyed)
            {
                return;
            }

            panel.Find("Taptocontinue")?.SetActive(true);
            panel.GetComponent<Button>()?.OnClick.AddListener(LoadMainMenuTrigger);
            var expText = panel.Find("Exp/ExpIcon/LevelText")?.GetComponent<Label>();
            var needle = panel.Find("Exp/ExpNeedle")?.GetComponent<Image>();
            StartSequence(EndOfChapterExp(expText, needle, exp.oldExp, exp.newExp));
        }, error =>
        {
            World.Log.Error(error.GenerateErrorReport());
            LeaveWithoutReport(panel);
        });
    }

    // Without the server's answer there is no experience to show, but the player must still be
    // able to leave the panel: a tap returns to the menu, which reloads whatever the server holds.
    private void LeaveWithoutReport(SceneObject? panel)
    {
        if (panel is { IsDestroyed: false })
        {
            panel.GetComponent<Button>()?.OnClick.AddListener(LoadMainMenuTrigger);
        }
    }

    /// <summary>Moves the end panel's experience needle from the old progress to the new, in real time.</summary>
    public IEnumerator EndOfChapterExp(Label? expText, Image? needle, int oldExp, int newExp)
    {
        int oldLevel = LevelRules.PlayerLevel(oldExp);
        int newLevel = LevelRules.PlayerLevel(newExp);
        if (expText is not null)
        {
            expText.Text = oldLevel.ToString(CultureInfo.InvariantCulture);
        }

        float fill = LevelRules.ExperienceBarFill(oldExp);
        if (needle is not null)
        {
            needle.FillAmount = fill;
        }

        if (newLevel > oldLevel && World.Find("Canvas")?.Find("LevelUpPanel") is { } levelUp)
        {
            levelUp.SetActive(true);
            SetText(levelUp.Find("Exp/Level"), newLevel.ToString(CultureInfo.InvariantCulture));
        }

        float target = LevelRules.ExperienceBarFill(newExp);
        float u = 0f;
        while (true)
        {
            if (fill == target)
            {
                if (expText is not null)
                {
                    expText.Text = newLevel.ToString(CultureInfo.InvariantCulture);
                }

                yield break;
            }

            u += World.Time.UnscaledDeltaTime / 3f;
            fill += (target - fill) * Math.Clamp(u, 0f, 1f);
            if (MathF.Abs(fill - target) <= 0.01f)
            {
                fill = target;
            }

            if (needle is not null)
            {
                needle.FillAmount = fill;
            }

            yield return null;
        }
    }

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
        World.Time.FixedDeltaTime = 0.02f;
        World.Time.TimeScale = 1f;
        character = null;
        currentLevelHandle = null;
        loadingMainMenu = false;
    }

    // ---- death, respawn, pause, sound -------------------------------------------------------------

    /// <summary>True once the run has ended: its end panel is up and its report is on its way.</summary>
    public bool RunEnded => runEnded;

    /// <summary>True while the respawn offer waits for the player.</summary>
    public bool RespawnOffered => respawnOffered;

    /// <summary>
    /// The hero's health reached 0 and its own revive failed. The first death of a run offers a respawn
    /// for 5 s of real time; a second one, or a death after the run has ended, ends nothing more.
    /// </summary>
    public void PlayerDied()
    {
        if (runEnded || respawnOffered)
        {
            return;
        }

        if (sessionData.respawned)
        {
            ChapterClear();
            return;
        }

        PauseWorld(true);
        AdManager.Instance?.RequestAndLoadRewardedAd();
        var panel = World.Find("Canvas")?.Find("RespawnPanel");
        if (panel is null)
        {
            World.Log.Warning("The game scene has no \"RespawnPanel\"; the run ends without a respawn offer.");
            ChapterClear();
            return;
        }

        respawnOffered = true;
        panel.SetActive(true);
        respawnCountdown = StartSequence(RespawnCountdown(panel.Find("BG/TimerText")?.GetComponent<Label>()));
        Wire(panel.Find("BG/RespawnGem"), OnRespawnWithGemClick, userCurrencies.GetValueOrDefault("GM") >= RespawnGemCost);
        Wire(panel.Find("BG/RespawnAd"), OnRespawnWithAdClick, true);
        Wire(panel.Find("BG/CancelButton"), OnCancelButtonClick, true);
    }

    private static void Wire(SceneObject? obj, Action click, bool interactable)
    {
        if (obj?.GetComponent<Button>() is not { } button)
        {
            return;
        }

        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(click);

        // Too few gems known here: the button shows it cannot be used, and a click would do nothing anyway.
        button.Interactable = interactable;
    }

    public void OnCancelButtonClick()
    {
        if (!respawnOffered)
        {
            return;
        }

        StopSequence(respawnCountdown);
        ChapterClear();
    }

    /// <summary>Respawns for 30 gems when the player has them; the server takes the gems.</summary>
    public void OnRespawnWithGemClick()
    {
        if (!respawnOffered || userCurrencies.GetValueOrDefault("GM") < RespawnGemCost)
        {
            return;
        }

        RespawnWithGem();
        RespawnPlayer();
    }

    /// <summary>Asks the server to take the gems of a respawn; its answer is not awaited.</summary>
    public void RespawnWithGem()
    {
        GameServices.Backend?.ExecuteFunction("RespawnWithGem", null, recordEvent: false, _ => { }, error => World.Log.Error(error.GenerateErrorReport()));
    }

    /// <summary>The ad place "Respawn": the hero gets up once the advertisement has paid.</summary>
    public void OnRespawnWithAdClick()
    {
        if (!respawnOffered)
        {
            return;
        }

        respawnAd ??= new AdPlace(AdPlaces.Respawn, _ => RewardLogic());
        if (!respawnAd.Show())
        {
            World.Log.Warning("There is no advertisement manager; the respawn by advertisement is not on offer.");
        }
    }

    // On the main thread. The offer may have run out or been cancelled while the advertisement played.
    private void RewardLogic()
    {
        if (respawnOffered && !runEnded)
        {
            RespawnPlayer();
        }
    }

    /// <summary>Shows 5, 4, 3, 2, 1, a second of real time each, then ends the run unless the hero got up.</summary>
    private IEnumerator RespawnCountdown(Label? label)
    {
        float remaining = RespawnSeconds;
        int shown = -1;
        while (remaining > 0f)
        {
            int second = (int)MathF.Ceiling(remaining);
            if (second != shown && label is not null)
            {
                shown = second;
                label.Text = second.ToString(CultureInfo.InvariantCulture);
            }

            yield return null;

            // The offer holds while an advertisement is on screen: the player is watching it to get up.
            if (AdManager.Instance is not { IsShowingAd: true })
            {
                remaining -= World.Time.UnscaledDeltaTime;
            }
        }

        if (!sessionData.respawned)
        {
            World.Find("Canvas")?.Find("RespawnPanel")?.SetActive(false);
            respawnOffered = false;
            ChapterClear();
        }
    }

    private void EndRespawnOffer()
    {
        StopSequence(respawnCountdown);
        respawnCountdown = null;
        respawnOffered = false;
        World.Find("Canvas")?.Find("RespawnPanel")?.SetActive(false);
    }

    private void RespawnPlayer()
    {
        EndRespawnOffer();
        if (character?.GetComponent<ThirdPersonCharacter>() is { } hero)
        {
            hero.IGetHeal(99999f);
            hero.StartSequence(hero.MakeMeImmune(1f));
        }

        FindUiRefs()?.pausePanel?.SetActive(false);
        PauseGame(false);
        sessionData.respawned = true;
        MarkRespawnedInRunFile();
    }

    // The one respawn must survive a quit and a resume: the saved run (of the last cleared floor) learns it now.
    private void MarkRespawnedInRunFile()
    {
        if (ReturnLocalSession() is not { } saved)
        {
            return;
        }

        saved.respawned = true;
        WriteRunFile(saved);
    }

    // ---- back key and focus -------------------------------------------------------------------------

    protected override void Update()
    {
        if (World.Input.GetKeyDown(Key.Escape))
        {
            OnBackKey();
        }
    }

    protected override void OnFocusChanged(bool focused)
    {
        if (!focused && World.Time.TimeScale > 0f)
        {
            World.Find("PauseButton")?.GetComponent<Button>()?.OnClick.Invoke();
        }
    }

    // The back key pauses a running fight; on the pause layer it resumes. Over the draft, the chest or
    // the respawn offer (world already paused) it does nothing.
    private void OnBackKey()
    {
        var refs = FindUiRefs();
        if (refs?.pausePanel is { ActiveInHierarchy: true } && refs.playButton is { } play)
        {
            play.OnClick.Invoke();
            return;
        }

        if (World.Time.TimeScale > 0f)
        {
            World.Find("PauseButton")?.GetComponent<Button>()?.OnClick.Invoke();
        }
    }

    /// <summary>Pauses or resumes the world and moves the pause layer behind or in front of the run's interface.</summary>
    public void PauseGame(bool pause)
    {
        var refs = FindUiRefs();
        if (refs?.soundButton is { } soundButton && World.Prefs.HasKey("Sound"))
        {
            soundButton.SceneObject.Find("SoundOff")?.SetActive(World.Prefs.GetInt("Sound") != 1);
        }

        PauseWorld(pause);
        if (refs?.myCanvas is { } canvas)
        {
            canvas.SortingOrder = pause ? 99 : 101;
        }
    }

    private void SetSound(Button soundButton)
    {
        var soundOff = soundButton.SceneObject.Find("SoundOff");
        if (audioSource is null)
        {
            return;
        }

        bool muting = audioSource.Volume != 0f;
        audioSource.Volume = muting ? 0f : 1f;
        soundOff?.SetActive(muting);
        World.Prefs.SetInt("Sound", muting ? 0 : 1);
    }

    private UIRefs? FindUiRefs() => World.Find("Scripts")?.GetComponentInChildren<UIRefs>(includeInactive: true);

    // ---- the run file ---------------------------------------------------------------------------

    /// <summary>Writes the run file.</summary>
    public void LocalSessionSave()
    {
        if (character?.GetComponent<ThirdPersonCharacter>() is { } hero)
        {
            sessionData.heroPowerups = hero.myAbilities;
            sessionData.stats = hero.stats;
        }

        // Saved in the middle of the skill, the hero would come back unable to move.
        if (sessionData.stats.movementSpeed <= 0f)
        {
            sessionData.stats.movementSpeed = sessionData.stats.cachedMS;
        }

        WriteRunFile(sessionData);
    }

    private void WriteRunFile(SessionData record)
    {
        try
        {
            BinaryRecords.WriteFile(RunFilePath, record);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            World.Log.Error("The run could not be saved: " + ex.Message);
        }
    }

    /// <summary>The saved run, or null when there is none, it cannot be read, or it lacks what a run needs.</summary>
    public SessionData? ReturnLocalSession()
    {
        if (!File.Exists(RunFilePath) || BinaryRecords.ReadFile<SessionData>(RunFilePath) is not { } saved)
        {
            return null;
        }

        if (!saved.IsComplete(out string why))
        {
            World.Log.Warning("The saved run is incomplete and is ignored: " + why);
            return null;
        }

        return saved;
    }

    /// <summary>Deletes the run file if there is one.</summary>
    public void DeleteLocalSession()
    {
        try
        {
            if (File.Exists(RunFilePath))
            {
                File.Delete(RunFilePath);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            World.Log.Error("The run file could not be deleted: " + ex.Message);
        }
    }
}
