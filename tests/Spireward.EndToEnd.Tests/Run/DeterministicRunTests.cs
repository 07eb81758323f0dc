using Spireward.Engine;
using Spireward.Game.Content;
using Spireward.Game.Progression;
using Spireward.Game.Run;
using Spireward.Play;

namespace Spireward.EndToEnd.Tests.Run;

/// <summary>
/// A run is a function of its seed and its input: the scripted player fights the first floors of chapter 1, and the
/// state of the whole run (scene graph, random generator, record, foes) is hashed on the step each floor begins and
/// on the last step. Playing it again from the same seed, or drawing it at another frame rate, gives the same hashes.
/// </summary>
public sealed class DeterministicRunTests
{
    private const int Floors = 3;

    // Three minutes of play: past the first floors, through fights, drafts and the chest.
    private const int Steps = 180 * 60;

    [Fact]
    public async Task TheSameSeedAndInputGiveTheSameStateAtEveryFloorInAnotherProcessAndAtAnyFrameRate()
    {
        // The other process starts first and plays while this one does.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in new[] { typeof(DeterministicRunTests).Assembly.Location, "--play-run", "5", "60" })
        {
            start.ArgumentList.Add(argument);
        }

        using var other = System.Diagnostics.Process.Start(start)!;
        var output = other.StandardOutput.ReadToEndAsync();
        var errors = other.StandardError.ReadToEndAsync();

        var first = Play(seed: 5, framesPerSecond: 60);
        Assert.True(first.Count > Floors, $"the player reached only {first.Count - 1} floor(s): {string.Join(", ", first)}");

        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120)))
        {
            await other.WaitForExitAsync(timeout.Token);
        }

        Assert.True(other.ExitCode == 0, $"the other process failed ({other.ExitCode}): {await errors}");
        Assert.Equal(first, (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Equal(first, Play(seed: 5, framesPerSecond: 30));
        Assert.Equal(first, Play(seed: 5, framesPerSecond: 144, draw: true));

        // The input log holds every step of the run and every draft the player chose in, in a few KB.
        var log = System.Text.RegularExpressions.Regex.Match(first[^1], @"^log: (\d+) steps, (\d+) drafts of (\d+), \d+ choices, (\d+) bytes");
        Assert.True(log.Success, first[^1]);
        // (It stops where the run ends: the hero may fall for good before the last step, though not in its first minute.)
        Assert.InRange(int.Parse(log.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 60 * 60, Steps);
        Assert.Equal(log.Groups[3].Value, log.Groups[2].Value);
        Assert.InRange(int.Parse(log.Groups[4].Value, System.Globalization.CultureInfo.InvariantCulture), 1, 4096);

        // The hashes see the seed: another one plays (and hashes) differently from the first floor on.
        Assert.NotEqual(first[0], Play(seed: 6, framesPerSecond: 60)[0]);
    }

    /// <summary>
    /// "floor N at step S: hash" on the step each floor begins, then the state after the last step and its input log.
    /// With <paramref name="draw"/> every frame reads where each object is drawn between its steps, as the window does.
    /// </summary>
    public static List<string> Play(int seed, int framesPerSecond, bool draw = false)
    {
        using var world = new World(new WorldOptions { Seed = seed, InMemoryPrefs = true });
        if (draw)
        {
            world.Render = () => ReadDrawnPoses(world);
        }

        GameContent.Register(world);
        var level = RunStarter.Controller(world);
        var session = new SessionData
        {
            chapter = 1,
            floor = 1,
            hero = "hero_archer",
            stats = HeroStatAssembly.ForHero("hero_archer", new Spireward.Game.Profile.HeroDataForJson { AttackDamage = 100, AttackSpeed = 1f, Health = 600, MovementSpeed = 1f, CriticalChance = 5, SkillBaseValue = 150 }, 1),
            clientKey = "0f8fad5b-d9cb-469f-a165-70867728950e",
            seed = (ulong)seed,
        };
        level.LoadMainScene(session, new Dictionary<string, int> { ["GM"] = 10 });

        var player = new ScriptedPlayer(world, level);
        var hashes = new List<string>();
        int steps = 0;
        int floor = 0;
        bool done = false;
        void Step()
        {
            if (level.sessionData.floor != floor)
            {
                floor = level.sessionData.floor;
                hashes.Add($"floor {floor} at step {steps}: {RunStateHash.Of(level)}");
            }

            // The frame that holds the last step may hold more; the state is taken exactly there.
            if (steps == Steps && !done)
            {
                done = true;
                hashes.Add($"floor {floor} after step {steps}: {RunStateHash.Of(level)}");
                var log = InputRecorder.Of(world)!.Log;
                int drafts = log.Events.Count(e => e.Kind == InputEventKind.Draft);
                hashes.Add($"log: {log.Steps} steps, {drafts} drafts of {player.Drafts}, {log.Events.Count} choices, {log.Encode().Length} bytes, {new StateHash().Add(log.ToText())}");
            }

            steps++;
            player.Play();
        }

        float frame = 1f / framesPerSecond;
        while (!done)
        {
            world.Advance(frame, Step);
        }

        return hashes;
    }

    private static void ReadDrawnPoses(World world)
    {
        void Read(Transform transform)
        {
            _ = world.DrawnPose(transform);
            for (int i = 0; i < transform.ChildCount; i++)
            {
                Read(transform.GetChild(i));
            }
        }

        foreach (var root in world.AllRoots())
        {
            Read(root.Transform);
        }
    }
}
