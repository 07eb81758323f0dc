using System.Text.Json.Nodes;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.Audio;
using Spireward.Engine.Serialization;
using Spireward.Game.Hero;
using Spireward.Game.Platform;
using Spireward.Game.Profile;
using Spireward.Game.Progression;

namespace Spireward.Game.Run;

/// <summary>
/// Starts a run (the campaign page's PLAY until chapter selection is in the game, and the desktop's <c>--run N</c>):
/// signs in as the login scene does (making the starting profile for a new player), asks the server to start
/// the run, builds the run's record with the selected hero's stats (its level, the equipped items of the local save and
/// the perks) and hands it to the run controller.
/// </summary>
public static class RunStarter
{
    /// <summary>Address of the sound played when a floor's gate lifts.</summary>
    public const string GateLiftSoundKey = "Sound_GateLift";

    /// <summary>
    /// Starts chapter <paramref name="chapter"/>; <paramref name="onFailed"/> hears why it did not (also logged).
    /// <paramref name="heroId"/> (a catalog id such as "hero_wizard") plays instead of the local save's hero,
    /// at its level; the server refuses a hero the player does not hold.
    /// </summary>
    public static void StartRun(World world, int chapter, Action<string>? onFailed = null, string? heroId = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        heroId ??= LaunchRequest.Of(world)?.Hero;
        void Fail(string why)
        {
            world.Log.Error(why);
            onFailed?.Invoke(why);
        }

        if (GameServices.Of(world).Backend is not { } backend)
        {
            Fail("The run cannot start: no game server is connected.");
            return;
        }

        if (backend.IsLoggedIn)
        {
            LoadProfile(world, backend, chapter, heroId, Fail);
            return;
        }

        SignIn(world, backend, login =>
        {
            if (!login.NewlyCreated)
            {
                LoadProfile(world, backend, chapter, heroId, Fail);
                return;
            }

            backend.ExecuteFunction("setNewUserData", null, recordEvent: false,
                _ => LoadProfile(world, backend, chapter, heroId, Fail),
                error => Fail(error.GenerateErrorReport()));
        }, error => Fail(error.GenerateErrorReport()));
    }

    private static void LoadProfile(World world, BackendClient backend, int chapter, string? heroId, Action<string> fail)
    {
        backend.GetPlayerRecord(record =>
            backend.GetCatalog(catalog => Begin(world, backend, chapter, heroId, record, catalog, fail), error => fail(error.GenerateErrorReport())),
            error => fail(error.GenerateErrorReport()));
    }

    private static void Begin(World world, BackendClient backend, int chapter, string? chosenHero, PlayerRecord record, CatalogResponse catalog, Action<string> fail)
    {
        // The hero and the gear the menu last chose on this device, as the menu's own play button would use them.
        var save = ReadLocalSave(world);
        var inventory = record.Inventory.Select(InventoryItem.From).ToList();
        if (save.selectedHeroId is not { } chosen || inventory.All(i => i.ItemId != chosen))
        {
            save.selectedHeroId = SaveData.DefaultHeroId;
        }

        // The desktop's --hero picks a hero of the catalog; the server checks that the player holds it.
        if (chosenHero is not null)
        {
            if (catalog.Items.All(i => i.ItemId != chosenHero || i.ItemClass != "hero"))
            {
                string heroes = string.Join(", ", catalog.Items.Where(i => i.ItemClass == "hero").Select(i => i.ItemId));
                fail($"The run cannot start: the catalog has no hero {chosenHero}; its heroes are {heroes}.");
                return;
            }

            save.selectedHeroId = chosenHero;
        }

        string heroId = save.selectedHeroId;
        HeroStats stats;
        try
        {
            stats = new HeroStatAssembly(catalog.Items, inventory, save).CalculateAllStatsForMain();
        }
        catch (Exception ex) when (ex is InvalidOperationException or InvalidDataException)
        {
            fail("The run cannot start: " + ex.Message);
            return;
        }

        var currencies = record.Currencies.ToDictionary(c => c.Key, c => c.Value);
        string key = Guid.NewGuid().ToString();

        var parameters = StartParameters(key, chapter, heroId, save, inventory);

        // A new run ends the server's run in progress, so the report of the last one goes first.
        FinishReportOutbox.SendKept(world, (_, _) => backend.ExecuteFunction("StartNewSession", parameters, recordEvent: true, result =>
        {
            if (ReadStart(world, result) is not var (seed, serverStats))
            {
                fail("The server did not start the run: " + ServerResult.AsText(result));
                return;
            }

            stats = serverStats ?? stats;

            var session = new SessionData
            {
                chapter = chapter,
                floor = 1,
                mobsKilled = 0,
                hero = heroId,
                stats = stats,
                clientKey = key,
                seed = seed,
            };
            Controller(world).LoadMainScene(session, currencies);
        }, error => fail(error.GenerateErrorReport())));
    }

    /// <summary>
    /// The parameters of "StartNewSession" for run key <paramref name="key"/>: with the build, the chapter, the hero and
    /// the equipped instances the save holds, the server draws the run's seed and assembles the hero from its own records.
    /// </summary>
    public static JsonObject StartParameters(string key, int chapter, string heroId, SaveData save, List<InventoryItem> inventory)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(save);
        ArgumentNullException.ThrowIfNull(inventory);
        return new JsonObject
        {
            ["sessionKey"] = key[..SessionData.ServerKeyLength],
            ["build"] = GameBuild.Version,
            ["chapter"] = chapter,
            ["heroId"] = heroId,
            ["equipped"] = new JsonArray([.. EquippedInstances(save, inventory).Select(id => JsonValue.Create(id))]),
        };
    }

    /// <summary>
    /// The run's seed and hero stats from "StartNewSession"'s answer; an older server's "true" gives a seed drawn here
    /// and no stats (the client's own are played); null when the server did not start the run.
    /// </summary>
    public static (ulong Seed, HeroStats? Stats)? ReadStart(World world, JsonNode? result)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (RunStartForJson.Read(result) is { } start)
        {
            return (start.Seed, start.stats);
        }

        return ServerResult.IsTrue(result) ? (LocalSeed(world), null) : null;
    }

    // An older server gives the run no seed, so one is drawn here: the run plays alike, but only this device knows it.
    private static ulong LocalSeed(World world)
    {
        if (world.Services.Find<LocalSeedNotice>() is null)
        {
            world.Services.Add(new LocalSeedNotice());
            world.Log.Warning("The server gave the run no seed; it plays on a seed drawn on this device, so the server cannot replay it.");
        }

        return BitConverter.ToUInt64(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
    }

    private sealed class LocalSeedNotice;

    // The instances in the save's slots that the profile still holds (one the player no longer holds counts as empty).
    private static List<string> EquippedInstances(SaveData save, List<InventoryItem> inventory) =>
        [.. save.itemSlots.Where(s => !s.IsSlotEmpty() && inventory.Any(i => i.ItemInstanceId == s.itemInstanceId)).Select(s => s.itemInstanceId).Distinct()];

    // The menu's local save, or the save of a first start when there is none or it cannot be read.
    private static SaveData ReadLocalSave(World world)
    {
        string path = Path.Combine(world.DataFolder, PlayerData.LocalSaveFileName);
        return File.Exists(path) && BinaryRecords.ReadFile<SaveData>(path) is { } save ? save : SaveData.NewSave();
    }

    /// <summary>The world's run controller, made on first use.</summary>
    public static LevelManager Controller(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (LevelManager.Of(world) is { } live)
        {
            return live;
        }

        var obj = world.Create("LevelManager");
        obj.AddComponent<AudioSource>();
        var controller = obj.AddComponent<LevelManager>();
        obj.AddComponent<InputRecorder>();
        if (world.Assets.Contains(GateLiftSoundKey))
        {
            world.Assets.LoadAsync<SoundClip>(GateLiftSoundKey).OnCompleted(h => controller.gateLiftSound = h.Result);
        }

        return controller;
    }

    // The same account the login scene reaches: the platform game account, else this device's id.
    private static void SignIn(World world, BackendClient backend, Action<LoginResult> onSuccess, Action<BackendError> onError)
    {
        void WithDevice() => backend.LoginWithDevice(DeviceIdentity.LoginRequest(world), onSuccess, onError);

        if (GameServices.Of(world).PlatformSignIn is not { } platform)
        {
            WithDevice();
            return;
        }

        platform.Authenticate(ok =>
        {
            if (ok && platform.GetServerAuthCode() is { } code)
            {
                backend.LoginWithPlatform(new PlatformLoginRequest(code, CreateAccount: true), onSuccess, onError);
            }
            else
            {
                WithDevice();
            }
        });
    }
}
