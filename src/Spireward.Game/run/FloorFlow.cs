using System.Collections;
using System.Globalization;
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Physics;
using Spireward.Engine.UI;
using Spireward.Game.Abilities;
using Spireward.Game.Enemies;
using DraftPanel = Spireward.Game.Abilities.Abilities;

namespace Spireward.Game.Run;

/// <summary>
/// The floors of a run, one after another: picks a floor's kind and variant, instantiates it with
/// its enemies behind the white fade, keeps the live enemies, opens the exit when they are all down
/// and moves on when the hero walks out. Its sequences run on the run controller.
/// </summary>
public sealed class FloorFlow
{
    private static readonly Color TransparentWhite = new(1f, 1f, 1f, 0f);
    private static readonly Color OpaqueWhite = new(1f, 1f, 1f, 1f);
    private static readonly Vector3 HeroFloorStart = new(0f, 0.1f, -9f);

    private readonly LevelManager run;
    private readonly List<SceneObject> struckEnemies = [];

    // Split children that have been announced by a death but not yet added to the enemies.
    private int splitChildrenComing;

    // The current floor spawned enemies, so clearing it ends a fight (and a boss room).
    private bool fightOnFloor;

    private bool draftNoticeLogged;

    internal FloorFlow(LevelManager run) => this.run = run;

    /// <summary>True from the moment a floor starts loading until its reveal lets the world run again.</summary>
    public bool ChangingFloor { get; private set; }

    /// <summary>The current floor's instance; released when the next floor loads.</summary>
    public LoadHandle<SceneObject>? CurrentLevelHandle { get; set; }

    /// <summary>Live enemies of the current floor, in the order they were added.</summary>
    public List<SceneObject> Enemies { get; } = [];

    /// <summary>The in-run floor label.</summary>
    public Label? FloorText { get; set; }

    private World World => run.World;

    private ChapterData Chapter => run.chapterData;

    private SessionData Session => run.sessionData;

    /// <summary>The kind of floor <paramref name="floor"/>: the rest floor before every boss and the first, bosses on the rhythm, else a drawn trap or normal floor.</summary>
    public static FloorKind ChooseFloorKind(ChapterData data, int floor, Rng random)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(random);
        if ((floor + 1) % data.BOSS_FREQUENCY == 0 || floor == 1)
        {
            return FloorKind.Rest;
        }

        if (floor % data.BOSS_FREQUENCY == 0)
        {
            return FloorKind.Boss;
        }

        int c = random.Range(1, 101);
        return c <= data.TRAP_PROBABILITY ? FloorKind.Trap : FloorKind.Normal;
    }

    /// <summary>The variant index of a floor of this kind; the one rest floor is variant 0.</summary>
    public static int ChooseVariant(ChapterData data, FloorKind kind, Rng random)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(random);
        return kind switch
        {
            FloorKind.Boss => random.Range(1, data.NUM_OF_BOSS_FLOORS + 1),
            FloorKind.Trap => random.Range(1, data.NUM_OF_TRAP_FLOORS + 1),
            FloorKind.Normal => random.Range(1, data.NUM_OF_NORMAL_FLOORS + 1),
            _ => 0,
        };
    }

    /// <summary>True on floors where the ability draft opens.</summary>
    public static bool IsDraftFloor(ChapterData data, int floor)
    {
        ArgumentNullException.ThrowIfNull(data);
        return floor == 1 || floor % data.POWERUP_FREQUENCY == 0;
    }

    /// <summary>Forgets the enemies of the last run before a new one loads.</summary>
    internal void Reset()
    {
        Enemies.Clear();
        splitChildrenComing = 0;
    }

    /// <summary>Loads the session's current floor: the floor, its enemies, the fades and the draft.</summary>
    internal IEnumerator LoadNewFloor()
    {
        int f = Session.floor;
        int n = Session.chapter;
        ChangingFloor = true;
        fightOnFloor = false;
        var loadingFade = run.StartSequence(NewFloorPanelController(true));

        var kind = ChooseFloorKind(Chapter, f, World.Random);
        int k = ChooseVariant(Chapter, kind, World.Random);

        var floorHandle = World.Assets.InstantiateAsync(FloorKinds.AssetKey(n, kind, k));
        CurrentLevelHandle = floorHandle;
        yield return floorHandle;
        var floor = floorHandle.Result;

        if (f == 1)
        {
            floor?.Find("Decoration/MaidStuff")?.SetActive(false);
            if (!Session.chestClaimed)
            {
                PlaceGoldChest();
            }
        }

        if (kind == FloorKind.Boss && !Session.clear)
        {
            fightOnFloor = true;
            var spawn = FindSpawnPoint(floor);
            run.Hero?.BossRoom(true);
            string key = Chapter.possibleBossIds[World.Random.Range(0, Chapter.possibleBossIds.Count)];
            var bossHandle = World.Assets.InstantiateAsync(key);
            yield return bossHandle;
            if (bossHandle.Result is { } boss)
            {
                boss.Transform.Position = spawn?.GetRandomSpawnPoint() ?? Vector3.Zero;
                AddEnemy(boss, bossHandle);
            }
        }
        else if ((kind is FloorKind.Trap or FloorKind.Normal) && !Session.clear)
        {
            fightOnFloor = true;
            var spawn = FindSpawnPoint(floor);
            int m = World.Random.Range(Chapter.MIN_MOB_COUNT, Chapter.MAX_MOB_COUNT);
            for (int i = 0; i < m + 1; i++)
            {
                var mobHandle = World.Assets.InstantiateAsync(DrawMobKey());
                yield return mobHandle;
                if (mobHandle.Result is { } mob)
                {
                    mob.Transform.Position = spawn?.GetRandomSpawnPoint() ?? Vector3.Zero;
                    AddEnemy(mob, mobHandle);
                }

                yield return Wait.EndOfFrame;
            }
        }
        else
        {
            FloorClear(afterFight: false);
        }

        if (FloorText is not null)
        {
            FloorText.Text = string.Format(CultureInfo.InvariantCulture, "<color={0}>FLOOR: {1}/{2}", FloorKinds.Colour(kind), f, Chapter.TOTAL_FLOORS);
        }

        if (run.character is not null)
        {
            run.character.Transform.Position = HeroFloorStart;
        }

        run.StopSequence(loadingFade);
        yield return run.StartSequence(NewFloorPanelController(false));

        if (IsDraftFloor(Chapter, f))
        {
            OpenDraft(f);
        }
    }

    /// <summary>The hero reached the exit: the chapter ends after its last floor, else the next floor loads.</summary>
    internal void NewFloorTrigger()
    {
        if (Session.floor == Chapter.TOTAL_FLOORS)
        {
            run.ChapterClear();
            return;
        }

        World.Assets.Release(CurrentLevelHandle);
        Session.floor += 1;
        Session.clear = false;
        run.StartSequence(LoadNewFloor());
    }

    /// <summary>A mob that splits announces its two children, so its death does not clear the floor.</summary>
    internal void SplitIfSplitter(SceneObject obj)
    {
        if (obj.GetComponent<Enemy>() is { } enemy && MobKinds.Splits(enemy.Kind))
        {
            splitChildrenComing += 2;
            run.StartSequence(SpawnSplitMobs(enemy.splitMobAdress, obj.Transform.Position));
        }
    }

    /// <summary>A dead enemy leaves the floor; its instance goes 2 s later; the last one clears the floor.</summary>
    internal void RemoveDead(SceneObject obj, LoadHandle? handle)
    {
        Enemies.Remove(obj);
        run.StartSequence(DelayedDie(handle));
        ClearIfEmpty();
    }

    /// <summary>Spawns <paramref name="mobCount"/> + 1 mobs around a boss, one per frame.</summary>
    internal IEnumerator SpawnMobsForQueen(Vector3 bossPos, int mobCount)
    {
        for (int i = 0; i <= mobCount; i++)
        {
            var p = World.Random.InsideUnitSphere();
            var position = new Vector3(bossPos.X + 2f * p.X, 0f, bossPos.Z + 2f * p.Z);
            var mobHandle = World.Assets.InstantiateAsync(DrawMobKey());
            yield return mobHandle;
            if (mobHandle.Result is { } mob)
            {
                mob.Transform.Position = position;
                mob.SetActive(true);
                AddEnemy(mob, mobHandle);
            }

            yield return Wait.EndOfFrame;
        }
    }

    /// <summary>Damages every live enemy with the hero's area skill.</summary>
    internal void AOESkillDamage()
    {
        var stats = run.Hero?.stats ?? Session.stats;
        float damage = stats.attackDamage * stats.skillDamage / 100f + stats.skillDamage * stats.skillDmgIncrease / 100f;
        // A copy, kept from strike to strike: an enemy that dies leaves the live list during the pass.
        struckEnemies.Clear();
        struckEnemies.AddRange(Enemies);
        foreach (var obj in struckEnemies)
        {
            obj.GetComponent<Enemy>()?.IGetDamage(damage);
        }

        struckEnemies.Clear();
    }

    private string DrawMobKey() => Chapter.possibleMobIds[World.Random.Range(0, Chapter.possibleMobIds.Count)];

    private void AddEnemy(SceneObject obj, LoadHandle handle)
    {
        Enemies.Add(obj);
        if (obj.GetComponent<Enemy>() is { } enemy)
        {
            enemy.handle = handle;
        }
    }

    private void ClearIfEmpty()
    {
        if (Enemies.Count == 0 && splitChildrenComing == 0 && !Session.clear)
        {
            FloorClear(afterFight: true);
        }
    }

    private void FloorClear(bool afterFight)
    {
        run.PlaySound(run.gateLiftSound, 1f);
        if (afterFight && fightOnFloor && Session.floor % Chapter.BOSS_FREQUENCY == 0)
        {
            run.Hero?.BossRoom(false);
        }

        var floor = CurrentLevelHandle?.Result;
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
        Session.clear = true;
        run.LocalSessionSave();
    }

    private IEnumerator SpawnSplitMobs(string address, Vector3 parentPos)
    {
        for (int i = 0; i < 2; i++)
        {
            var childHandle = World.Assets.InstantiateAsync(address);
            yield return childHandle;
            splitChildrenComing--;
            if (childHandle.Result is { } child)
            {
                AddEnemy(child, childHandle);
                child.Transform.Position = parentPos;
                child.SetActive(true);
            }
            else
            {
                // A child that cannot be made must not hold the floor shut.
                ClearIfEmpty();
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

    private IEnumerator NewFloorPanelController(bool isLoading)
    {
        var panel = World.Find("NewFloorPanel")?.GetComponent<Image>();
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

            RunPause.PauseWorld(World, true);

            // Game time stands still while paused, so this holds until the floor load stops the fade.
            yield return Wait.Seconds(1f);
            if (panel is not null)
            {
                panel.Enabled = false;
            }

            yield break;
        }

        foreach (var enemy in Enemies)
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

        // A pause the player asked for during the change holds until the player resumes.
        ChangingFloor = false;
        if (!run.Pause.HeldByPlayer)
        {
            RunPause.PauseWorld(World, false);
        }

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
}
