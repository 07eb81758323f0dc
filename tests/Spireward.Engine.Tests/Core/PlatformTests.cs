/*
 * Tests the services a world offers apart from its scene: stored settings, random numbers, input
 * state and the data folder. The settings test opens several worlds on one folder in turn, each
 * standing for a restart of the program, and damages the file between them. Tests that touch the
 * disk use a fresh temporary folder and delete it in a finally block, so a failed assertion leaves
 * nothing behind.
 */
using System.Numerics;

namespace Spireward.Engine.Tests.Core;

public class PlatformTests
{
    [Fact]
    public void PrefsSurviveARestartAndADamagedFileIsKeptAsideAndReadsAsEmpty()
    {
        string folder = Path.Combine(Path.GetTempPath(), "spireward-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var first = new World(new WorldOptions { DataFolder = folder });
            first.Prefs.SetInt("Sound", 0);
            first.Prefs.SetString("Name", "hero_archer");

            // The first world is not disposed yet, so its settings must have reached the disk when
            // they were set.
            using var second = new World(new WorldOptions { DataFolder = folder });
            // The stored 0 differs from the default 1, so a lost value would show up as 1.
            Assert.Equal(0, second.Prefs.GetInt("Sound", 1));
            Assert.Equal("hero_archer", second.Prefs.GetString("Name"));
            Assert.False(second.Prefs.HasKey("Graphics"));

            // A damaged file is kept aside, not lost, and said so in the log; the settings start from their defaults.
            File.WriteAllText(Path.Combine(folder, "settings.json"), "{not json");
            using var third = new World(new WorldOptions { DataFolder = folder });
            Assert.False(third.Prefs.HasKey("Sound"));
            Assert.Equal(1, third.Prefs.GetInt("Sound", 1));
            string aside = Assert.Single(Directory.GetFiles(folder, "settings.json.damaged-*"));
            Assert.Equal("{not json", File.ReadAllText(aside));
            Assert.False(File.Exists(Path.Combine(folder, "settings.json")));
            Assert.Contains(third.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(Path.GetFileName(aside), StringComparison.Ordinal));

            // So is a file of the right syntax but the wrong shape; the next change writes a fresh file.
            File.WriteAllText(Path.Combine(folder, "settings.json"), "[1, 2]");
            using var fourth = new World(new WorldOptions { DataFolder = folder });
            Assert.Equal(2, Directory.GetFiles(folder, "settings.json.damaged-*").Length);
            fourth.Prefs.SetInt("Graphics", 1);
            Assert.Equal(1, new World(new WorldOptions { DataFolder = folder }).Prefs.GetInt("Graphics"));
        }
        finally
        {
            // The worlds declared with using inside the try block are disposed before this runs.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void RngRangesExcludeTheIntegerTopIncludeTheFloatEndsAndRepeatForASeed()
    {
        var rng = new Rng(42);
        var ints = new HashSet<int>();
        // The limits start swapped so that the first draw replaces both of them.
        float min = 1, max = 0;
        for (int i = 0; i < 20_000; i++)
        {
            ints.Add(rng.Range(0, 3));
            float f = rng.Range(0f, 1f);
            min = MathF.Min(min, f);
            max = MathF.Max(max, f);
            Assert.True(rng.InsideUnitSphere().LengthSquared() <= 1f);
        }

        Assert.Equal([0, 1, 2], ints.Order());
        // With 20,000 even draws, the chance that none falls below 0.001 is about two in a
        // billion, and the fixed seed makes the outcome repeat.
        Assert.InRange(min, 0f, 0.001f);
        Assert.InRange(max, 0.999f, 1f);
        Assert.Equal(new Rng(7).Range(0, 1000), new Rng(7).Range(0, 1000));
        Assert.False(rng.Chance(0));
        Assert.True(rng.Chance(100));
    }

    [Fact]
    public void KeysGoDownForOneFrameAndAxesAreClamped()
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        world.Input.SetKey(Key.Escape, true);
        world.Input.SetAxis(Input.Horizontal, 3f);
        world.Tick(0.016f);
        Assert.True(world.Input.GetKeyDown(Key.Escape));
        Assert.Equal(1f, world.Input.GetAxis("Horizontal"));
        // No key event comes in between: the second tick alone ends the "down" state, while GetKey
        // stays true until the release.
        world.Tick(0.016f);
        Assert.False(world.Input.GetKeyDown(Key.Escape));
        Assert.True(world.Input.GetKey(Key.Escape));
        world.Input.SetKey(Key.Escape, false);
        world.Tick(0.016f);
        Assert.True(world.Input.GetKeyUp(Key.Escape));
        // An axis name that nobody has set reads as 0 rather than failing.
        Assert.Equal(0f, world.Input.GetAxis("Nothing"));
        _ = Vector2.Zero;
    }

    [Fact]
    public void DisposingAWorldDeletesTheTemporaryFolderItMadeButNotAFolderItWasGiven()
    {
        // With no folder in its options the world makes its own, and Dispose must remove it even
        // though it holds files.
        var world = new World();
        File.WriteAllText(Path.Combine(world.DataFolder, "f"), "run");
        world.Prefs.SetInt("Sound", 0);
        world.Dispose();
        Assert.False(Directory.Exists(world.DataFolder));

        string given = Directory.CreateTempSubdirectory("spireward-given-").FullName;
        try
        {
            var kept = new World(new WorldOptions { DataFolder = given });
            File.WriteAllText(Path.Combine(given, "f"), "run");
            kept.Dispose();
            Assert.True(File.Exists(Path.Combine(given, "f")));
        }
        finally
        {
            Directory.Delete(given, recursive: true);
        }
    }
}
