using System.Text.Json.Nodes;
using Spireward.Backend.Core;
using Spireward.Backend.Hosting;
using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>
/// Runs a server function by name for the calling player, the whole function and its player event in one
/// transaction that holds the player's lock: a refusal rolls everything back, and two calls cannot interleave.
/// </summary>
public sealed class FunctionService(IGameStore store, GameContent content, ItemGranter granter, TimeProvider clock, IEnumerable<IServerFunction> functions, BackendSettings settings)
{
    private readonly Dictionary<string, IServerFunction> registry = functions.ToDictionary(f => f.Name, StringComparer.Ordinal);

    public async Task<FunctionResponse> ExecuteAsync(string playerId, string name, FunctionRequest request, CancellationToken cancellationToken, IdempotencyKey? idempotencyKey = null)
    {
        if (!registry.TryGetValue(name, out var function))
        {
            throw new ServiceException(404, "UnknownFunction", ErrorCodes.UnknownFunction, $"There is no server function \"{name}\".");
        }

        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var result = await store.WriteAsync(playerId, s => IdempotencyKey.RunAsync(idempotencyKey, s, playerId, now, async () =>
        {
            var context = new FunctionContext(s, playerId, now, new FunctionParameters(request.Parameters), content, granter, settings.Secrets.AdRewardKey);
            var answer = await function.RunAsync(context);
            if (request.RecordEvent)
            {
                var body = new JsonObject { ["FunctionName"] = name, ["FunctionParameter"] = request.Parameters?.DeepClone() };
                await s.AddEventAsync(new PlayerEventRow(playerId, "function_executed", body.ToJsonString(), null, now));
            }

            return answer;
        }), cancellationToken);
        return new FunctionResponse(result);
    }
}
