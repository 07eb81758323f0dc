using Spireward.Engine;
using Spireward.Engine.Serialization;
using Spireward.Game.Content;
using Spireward.Game.Profile;
using Spireward.Game.Progression;
using Spireward.Game.Run;

namespace Spireward.Play;

/// <summary>
/// Records runs of the scripted player as the game records them: in a world that has been running a while (its clocks
/// and random generator far from a fresh world's), the run started from a server answer in a frame's first phase.
/// </summary>
internal static class BotRuns
{
    /// <summary>A hero of the given strength, assembled as the menu assembles one.</summary>
    public static Spireward.Game.Hero.HeroStats Hero(string heroId, int health = 600, int attackDamage = 100) =>
        HeroStatAssembly.ForHero(heroId, new HeroDataForJson { AttackDamage = attackDamage, AttackSpeed = 1f, Health = health, MovementSpeed = 1f, CriticalChance = 5, SkillBaseValue = 150 }, 1);

    /// <summary>
    /// Plays chapter <paramref name="chapter"/> with the scripted player (or <paramref name="play"/>'s own frames of it)
    /// until the run ends or <paramref name="maxSteps"/> have passed; the recording is the one the run ended with, or the
    /// one of the run as it stands. The world is left for the caller to look at (and dispose).
    /// </summary>
    public static (RunRecording Recording, World World, LevelManager Level) Record(
        int chapter, string heroId, ulong seed, bool dodge, int maxSteps, Spireward.Game.Hero.HeroStats? stats = null, Func<LevelManager, bool>? stopWhen = null,
        Action<ScriptedPlayer, LevelManager>? play = null)
    {
        var session = new SessionData
        {
            chapter = chapter,
            floor = 1,
            hero = heroId,
            stats = stats ?? Hero(heroId),
            clientKey = "0f8fad5b-d9cb-469f-a165-70867728950e",
            seed = seed,
        };
        return Play(session, (int)(seed % 1000) + 17, dodge, maxSteps, stopWhen, play);
    }

    /// <summary>
    /// Resumes the run saved in <paramref name="runFile"/> in another game (another world, after a while in its menu),
    /// as the menu's RESUME does, and plays it on as <see cref="Record"/> does.
    /// </summary>
    public static (RunRecording Recording, World World, LevelManager Level) Resume(string runFile, int menuSeed, bool dodge, int maxSteps)
    {
        var saved = BinaryRecords.ReadFile<SessionData>(runFile) ?? throw new InvalidOperationException("The run file cannot be read.");
        return Play(saved, menuSeed, dodge, maxSteps, null, null);
    }

    private static (RunRecording Recording, World World, LevelManager Level) Play(
        SessionData session, int menuSeed, bool dodge, int maxSteps, Func<LevelManager, bool>? stopWhen, Action<ScriptedPlayer, LevelManager>? play)
    {
        var world = new World(new WorldOptions { Seed = menuSeed, InMemoryPrefs = true });
        GameContent.Register(world);

        // A while in the menu first: uneven frames, draws and objects that come and go.
        for (int i = 0; i < 30 + (menuSeed % 17); i++)
        {
            world.Random.Range(0, 1000);
            world.Destroy(world.Create("MenuThing" + i));
            world.Advance(0.0137f);
        }

        var level = RunStarter.Controller(world);
        world.MainThread.Post(() => level.LoadMainScene(session, new Dictionary<string, int> { ["GM"] = 0 }));
        var player = new ScriptedPlayer(world, level, dodge: dodge);
        int steps = 0;
        while (!level.RunEnded && steps < maxSteps && stopWhen?.Invoke(level) != true)
        {
            world.Advance(1f / 60f, play is null ? player.Play : () => play(player, level));
            steps++;
        }

        var recording = level.RunEnded ? level.LastRecording : InputRecorder.Of(world)!.Recording();
        return (recording ?? throw new InvalidOperationException("The run made no recording."), world, level);
    }
}
