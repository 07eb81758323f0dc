using System.Text.Json.Nodes;
using Spireward.Backend.Core;
using Spireward.Backend.Storage;
using Spireward.Contracts;
using Spireward.Game.Run;

namespace Spireward.Backend.Functions;

/// <summary>
/// Starts a run: takes its energy and records its key as the player's one active run (replacing an older one).
/// A client that names its build also names the chapter, the hero and the equipped instances: the server draws the
/// run's seed, assembles the hero's stats from the player's own records, keeps both for the replay of the run and
/// answers them. An older client hears "true", as before. Repeating the call for the run already active answers
/// the same again without charging twice.
/// </summary>
public sealed class StartNewSession(RunSeeds seeds) : IServerFunction
{
    /// <summary>Longest build text a client may name.</summary>
    public const int MaxBuildLength = 64;

    public string Name => "StartNewSession";

    public IReadOnlyList<FunctionParameter> Parameters { get; } =
    [
        FunctionParameter.Text("sessionKey", "The first 13 characters of the new run key."),
        FunctionParameter.OptionalText("build", "The game build's version; with it the answer is the run's seed and the hero's stats."),
        FunctionParameter.OptionalInteger("chapter", "The chapter the run plays (with build)."),
        FunctionParameter.OptionalText("heroId", "The hero the run plays, a hero the player holds (with build)."),
        FunctionParameter.OptionalTextList("equipped", "The instance ids of the equipped items, at most one per slot (with build)."),
    ];

    public async Task<JsonNode?> RunAsync(FunctionContext context)
    {
        var parameters = context.Parameters;
        var key = parameters.RequireSessionKey("sessionKey");

        var request = ReadStart(context);
        var store = context.Store;
        var active = await store.GetActiveRunAsync(context.PlayerId);
        if (active?.SessionKey == key)
        {
            return request is null ? true : await AnswerAgainAsync(context, key);
        }

        var wallet = await context.WalletAsync();
        if (wallet.Balance(EnergyRules.Code) < EnergyRules.RunCost)
        {
            return $"No Energy: a run needs {EnergyRules.RunCost} energy.";
        }

        RunStartRow? start = null;
        if (request is { } r)
        {
            var stats = await RunHero.AssembleAsync(context, r.HeroId, r.Equipped);
            start = new RunStartRow(key, seeds.Next(), r.Build, r.HeroId, r.Chapter, RunStartForJson.StatsToJson(stats), context.Now);
        }

        await wallet.ChangeAsync(EnergyRules.Code, -EnergyRules.RunCost, "run_start:" + key);
        await store.SetActiveRunAsync(context.PlayerId, new ActiveRunRow(key, false, context.Now));
        if (start is null)
        {
            await store.DeleteRunStartAsync(context.PlayerId);
            return true;
        }

        await store.SetRunStartAsync(context.PlayerId, start);
        return Answer(start);
    }

    private sealed record StartRequest(string Build, int Chapter, string HeroId, IReadOnlyList<string> Equipped);

    private static StartRequest? ReadStart(FunctionContext context)
    {
        var parameters = context.Parameters;
        if (parameters.OptionalString("build") is not { } build)
        {
            return null;
        }

        if (build.Length is 0 or > MaxBuildLength)
        {
            throw ServiceException.InvalidParameters($"\"build\" must be 1 to {MaxBuildLength} characters.");
        }

        int chapter = parameters.OptionalInt("chapter") ?? throw ServiceException.InvalidParameters("A start that names its build names its \"chapter\" too.");
        if (context.Content.Chapter(chapter) is null)
        {
            throw ServiceException.InvalidParameters($"There is no chapter {chapter}; chapters are 1 to {context.Content.MaxChapter}.");
        }

        string heroId = parameters.OptionalString("heroId") ?? throw ServiceException.InvalidParameters("A start that names its build names its \"heroId\" too.");
        var equipped = parameters.OptionalStringList("equipped", ItemRules.ItemTypes.Count) ?? [];
        return new StartRequest(build, chapter, heroId, equipped);
    }

    // The same run asked for again (a retry whose first answer was lost) hears what the first start fixed.
    private static async Task<JsonNode?> AnswerAgainAsync(FunctionContext context, string key) =>
        await context.Store.GetRunStartAsync(context.PlayerId) is { } start && start.SessionKey == key
            ? Answer(start)
            : throw ServiceException.Refused("That run was started by a client that named no build; start a new run.");

    private static JsonNode Answer(RunStartRow start) =>
        RunStartForJson.Of(start.Seed, RunStartForJson.StatsFromJson(start.StatsJson)).ToNode();
}
