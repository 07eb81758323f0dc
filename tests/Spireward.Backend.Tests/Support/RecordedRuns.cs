using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Spireward.Backend.Functions;
using Spireward.Game.Abilities;
using Spireward.Game.Hero;
using Spireward.Game.Run;
using Spireward.Play;

namespace Spireward.Backend.Tests.Support;

/// <summary>
/// Runs of the scripted player, recorded as the game records them, for the servers that replay them. Servers that
/// use <see cref="FixedSeeds"/> give every run the same seed, and every new player starts with the same hero, so one
/// recording of chapter 1 serves every test; it is played once per test process.
/// </summary>
internal static class RecordedRuns
{
    public const ulong Seed = 20_300_517;

    private static readonly Lock Gate = new();
    private static Task<(RunRecording Recording, SessionDataForJson Report)>? chapterOne;
    private static Task<(RunRecording Recording, SessionDataForJson Report)>? freeChoices;

    /// <summary>Settings and services of a server that replays: its workers look at the queue often, and its seeds are <see cref="Seed"/>.</summary>
    public static Dictionary<string, string?> Settings(int workers = 2) => new()
    {
        ["Verifier:Workers"] = workers.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["Verifier:PollSeconds"] = "0.1",
    };

    public static void FixedSeeds(WebApplicationBuilder builder) => builder.Services.AddSingleton<RunSeeds>(new Fixed());

    /// <summary>A run of chapter 1 to its end with the hero the server assembled, and the finish report the game built.</summary>
    public static Task<(RunRecording Recording, SessionDataForJson Report)> ChapterOneAsync(HeroStats stats)
    {
        lock (Gate)
        {
            return chapterOne ??= Task.Run(() =>
            {
                var (recording, world, level) = BotRuns.Record(1, "hero_archer", Seed, dodge: true, maxSteps: 30 * 60 * 60, stats);
                using (world)
                {
                    return (recording, level.LastReport ?? SessionDataForJson.From(level.sessionData));
                }
            });
        }
    }

    /// <summary>
    /// A run of chapter 1 by a client that takes what it never paid for, as a modified client would: it walks to the
    /// gold chest and claims it doubled, then walks into the mobs without shooting and gets up when it falls, without
    /// an advertisement or gems, until it falls again. Its checkpoints and report hold what that earned.
    /// </summary>
    public static Task<(RunRecording Recording, SessionDataForJson Report)> FreeChoicesAsync(HeroStats stats)
    {
        lock (Gate)
        {
            return freeChoices ??= Task.Run(() =>
            {
                var (recording, world, level) = BotRuns.Record(1, "hero_archer", Seed, dodge: false, maxSteps: 30 * 60 * 60, stats, play: (player, level) =>
                {
                    var world = level.World;
                    if (player.Drafts == 0 || world.FindComponent<GoldChest>() is { Spinning: true })
                    {
                        player.Play();
                    }
                    else if (world.FindComponent<GoldChest>() is { } chest)
                    {
                        if (chest.Offering)
                        {
                            RunChoices.Choose(world, InputEventKind.Chest, 1);
                        }
                        else
                        {
                            player.WalkTo(chest.Transform.Position);
                        }
                    }
                    else if (level.RespawnOffered)
                    {
                        RunChoices.Choose(world, InputEventKind.Respawn, 1);
                    }
                    else if (level.enemies.Count > 0)
                    {
                        player.WalkTo(level.enemies[0].Transform.Position);
                    }
                    else
                    {
                        player.Play();
                    }
                });
                using (world)
                {
                    return (recording, level.LastReport ?? SessionDataForJson.From(level.sessionData));
                }
            });
        }
    }

    /// <summary>A short run (still in progress) of a hero with these stats.</summary>
    public static RunRecording Short(HeroStats stats, int steps)
    {
        var (recording, world, _) = BotRuns.Record(1, "hero_archer", Seed, dodge: true, maxSteps: steps, stats);
        world.Dispose();
        return recording;
    }

    /// <summary>A copy of <paramref name="recording"/> with some of its parts replaced.</summary>
    public static RunRecording With(RunRecording recording, string? build = null, byte[]? log = null, IReadOnlyList<RunCheckpoint>? checkpoints = null) => new()
    {
        BuildVersion = build ?? recording.BuildVersion,
        Chapter = recording.Chapter,
        HeroId = recording.HeroId,
        Seed = recording.Seed,
        StartStats = recording.StartStats,
        StartClock = recording.StartClock,
        InputLog = log ?? recording.InputLog,
        Checkpoints = checkpoints ?? recording.Checkpoints,
        Claimed = recording.Claimed,
    };

    /// <summary>The parameters of "finishSession" for the run <paramref name="key"/>: the report, with the recording when one is given.</summary>
    public static JsonObject Finish(string key, SessionDataForJson report, string? recording, Action<JsonObject>? edit = null)
    {
        var json = JsonNode.Parse(report.ToJson())!.AsObject();
        json["clientKey"] = key;
        if (recording is not null)
        {
            json["recording"] = recording;
        }

        edit?.Invoke(json);
        return new JsonObject { ["sessionData"] = json.ToJsonString() };
    }

    private sealed class Fixed : RunSeeds
    {
        public override ulong Next() => Seed;
    }
}
