/*
 * Registers the run's floor prefabs, gate sound and game scene with a world, handing over
 * factories rather than finished objects. Register walks chapters 1 to 10, and Variants pairs each
 * map with a numbered key.
 */
using Spireward.Engine;
using Spireward.Engine.Audio;
using Spireward.Game.Run;

namespace Spireward.Game.Content.Run;

/// <summary>The run's own assets and scenes: chapters, floors, and the game scene.</summary>
public static class RunContent
{
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        ChapterContent.Register(world);
        for (int n = 1; n <= 10; n++)
        {
            // Numbered from 0, while the other kinds keep the default start of 1.
            Variants(world, n, FloorKind.Rest, [FloorMaps.Maid0], first: 0);
            Variants(world, n, FloorKind.Normal, FloorMaps.Seeds);
            Variants(world, n, FloorKind.Trap, TrapFloorMaps.Traps);
            Variants(world, n, FloorKind.Boss, FloorMaps.Bosses);
        }

        world.Assets.Register(RunStarter.GateLiftSoundKey, GateLiftSound);
        world.Scenes.Register(RunScene.Name, RunScene.Build);
    }

    // A low rumble that rises into a bright clank: the gate grinding up and locking open.
    private static SoundClip GateLiftSound()
    {
        const int Rate = 22050;
        var samples = new float[(int)(Rate * 0.6f)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / Rate;
            // The phase is quadratic in t, so the pitch is 70 + 180t Hz, climbing to about 178 Hz
            // at 0.6 s while the level falls from 0.5 to 0.14.
            float rumble = MathF.Sin(2f * MathF.PI * (70f + (90f * t)) * t) * (0.5f - (0.6f * t));
            float clank = t > 0.45f ? MathF.Sin(2f * MathF.PI * 880f * t) * MathF.Exp(-(t - 0.45f) * 30f) : 0f;
            samples[i] = Math.Clamp((rumble * 0.6f) + (clank * 0.5f), -1f, 1f);
        }

        return new SoundClip("GateLift", samples, Rate);
    }

    private static void Variants(World world, int chapter, FloorKind kind, string[] maps, int first = 1)
    {
        for (int i = 0; i < maps.Length; i++)
        {
            // Locals of the loop body, so each factory captures its own key and map; capturing i
            // would leave them all reading its final value.
            string key = FloorKinds.AssetKey(chapter, kind, first + i);
            string map = maps[i];
            world.Assets.RegisterPrefab(key, () => FloorBuilder.Build(key, map));
        }
    }
}
