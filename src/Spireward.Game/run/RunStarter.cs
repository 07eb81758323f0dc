using System.Globalization;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.Audio;
using Spireward.Game.Hero;
using Spireward.Game.Platform;
using Spireward.Game.Profile;

namespace Spireward.Game.Run;

/// <summary>
/// Starts a run from outside the menu (the desktop's <c>--run N</c> and the profile screen's play button):
/// signs in as the login scene does (making the starting profile for a new player), asks the server to start
/// the run, builds the run's record with the hero's stats at its level and hands it to the run controller.
/// </summary>
public static class RunStarter
{
    public const string HeroId = "hero_archer";

    /// <summary>Address of the sound played when a floor's gate lifts.</summary>
    public const string GateLiftSoundKey = "Sound_GateLift";

    /// <summary>Starts chapter <paramref name="chapter"/>; <paramref name="onFailed"/> hears why it did not (also logged).</summary>
    public static void StartRun(World world, int chapter, Action<string>? onFailed = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        void Fail(string why)
        {
            world.Log.Error(why);
            onFailed?.Invoke(why);
        }

        if (GameServices.Backend is not { } backend)
        {
            Fail("The run cannot start: no game server is connected.");
            return;
        }

        if (backend.IsLoggedIn)
        {
            LoadProfile(world, backend, chapter, Fail);
            return;
        }

        SignIn(world, backend, login =>
        {
            if (!login.NewlyCreated)
            {
                LoadProfile(world, backend, chapter, Fail);
                return;
            }

            backend.ExecuteFunction("setNewUserData", null, recordEvent: false,
                _ => LoadProfile(world, backend, chapter, Fail),
                error => Fail(error.GenerateErrorReport()));
        }, error => Fail(error.GenerateErrorReport()));
    }

    /// <summary>The stats of a hero at a level, before equipment and perks.</summary>
    public static HeroStats HeroStatsAtLevel(HeroDataForJson hero, int level, string heroId)
    {
        ArgumentNullException.ThrowIfNull(hero);
        var s = new HeroStats();
        s.attackDamage += hero.AttackDamage + (hero.AttackDamageIncrease * (level - 1));
        s.maxHealth += hero.Health + (hero.HealthIncrease * (level - 1));
        s.critChance += hero.CriticalChance;
        float m = (float)hero.MovementSpeed * 4.5f;
        s.movementSpeed = m + (s.movementSpeed * m / 100f);
        s.attackSpeed = (s.attackSpeed / 100f) + (float)hero.AttackSpeed;
        s.skillDamage = hero.SkillBaseValue + ((level - 1) * hero.SkillValueIncrease) + s.skillDmgIncrease;
        if (heroId == "hero_spear")
        {
            s.skillMana = 1f;
            s.skillDamage -= s.skillDmgIncrease;
            s.rageLS += s.skillDamage;
            s.rageAS += s.skillDamage;
        }

        s.health = s.maxHealth;
        return s;
    }

    private static void LoadProfile(World world, BackendClient backend, int chapter, Action<string> fail)
    {
        backend.GetPlayerRecord(record =>
            backend.GetCatalog(catalog => Begin(world, backend, chapter, record, catalog, fail), error => fail(error.GenerateErrorReport())),
            error => fail(error.GenerateErrorReport()));
    }

    private static void Begin(World world, BackendClient backend, int chapter, PlayerRecord record, CatalogResponse catalog, Action<string> fail)
    {
        var heroItem = catalog.Items.FirstOrDefault(i => i.ItemId == HeroId);
        var heroData = heroItem?.CustomData is { } json ? ServerResult.ParseText<HeroDataForJson>(json) : null;
        if (heroData is null)
        {
            fail($"The catalog has no hero data for {HeroId}.");
            return;
        }

        var owned = record.Inventory.FirstOrDefault(i => i.ItemId == HeroId);
        int level = owned?.CustomData is { } custom && custom.TryGetValue("Level", out var text)
            && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) ? parsed : 1;
        var currencies = record.Currencies.ToDictionary(c => c.Key, c => c.Value);
        string key = Guid.NewGuid().ToString();
        backend.ExecuteFunction("StartNewSession", new Dictionary<string, string> { ["sessionKey"] = key[..SessionData.ServerKeyLength] }, recordEvent: true, result =>
        {
            string answer = ServerResult.AsText(result);
            if (!string.Equals(answer, "true", StringComparison.OrdinalIgnoreCase))
            {
                fail("The server did not start the run: " + answer);
                return;
            }

            var session = new SessionData
            {
                chapter = chapter,
                floor = 1,
                mobsKilled = 0,
                hero = HeroId,
                stats = HeroStatsAtLevel(heroData, level, HeroId),
                clientKey = key,
            };
            Controller(world).LoadMainScene(session, currencies);
        }, error => fail(error.GenerateErrorReport()));
    }

    /// <summary>The world's run controller, made on first use.</summary>
    public static LevelManager Controller(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (LevelManager.Instance is { } live && ReferenceEquals(live.SceneObject.World, world))
        {
            return live;
        }

        var obj = world.Create("LevelManager");
        obj.AddComponent<AudioSource>();
        var controller = obj.AddComponent<LevelManager>();
        if (world.Assets.Contains(GateLiftSoundKey))
        {
            world.Assets.LoadAsync<SoundClip>(GateLiftSoundKey).OnCompleted(h => controller.gateLiftSound = h.Result);
        }

        return controller;
    }

    // The same account the login scene reaches: the platform game account, else this device's id.
    private static void SignIn(World world, BackendClient backend, Action<LoginResult> onSuccess, Action<BackendError> onError)
    {
        void WithDevice() => backend.LoginWithDevice(
            new DeviceLoginRequest(DeviceIdentity.Get(world), DeviceIdentity.DeviceName, DeviceIdentity.OperatingSystem, CreateAccount: true), onSuccess, onError);

        if (GameServices.PlatformSignIn is not { } platform)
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
