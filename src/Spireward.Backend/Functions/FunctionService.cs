using System.Buffers;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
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
public sealed class FunctionService(IGameStore store, GameContent content, ItemGranter granter, TimeProvider clock, IEnumerable<IServerFunction> functions, PlatformPublicKeys platformKeys, BackendMetrics metrics, BackendSettings settings)
{
    private readonly Dictionary<string, IServerFunction> registry = functions.ToDictionary(f => f.Name, StringComparer.Ordinal);

    public async Task<FunctionResponse> ExecuteAsync(string playerId, string name, FunctionRequest request, CancellationToken cancellationToken, IdempotencyKey? idempotencyKey = null)
    {
        long started = Stopwatch.GetTimestamp();
        if (!registry.TryGetValue(name, out var function))
        {
            metrics.FunctionCalled(BackendMetrics.UnknownFunction, started, "refused", ErrorCodes.UnknownFunction);
            throw new ServiceException(404, "UnknownFunction", ErrorCodes.UnknownFunction, $"There is no server function \"{name}\".");
        }

        try
        {
            var answer = await RunAsync(playerId, function, request, idempotencyKey, cancellationToken);
            metrics.FunctionCalled(function.Name, started, "ok", null);
            return answer;
        }
        catch (ServiceException refusal)
        {
            metrics.FunctionCalled(function.Name, started, "refused", refusal.ErrorCode);
            throw;
        }
        catch (Exception)
        {
            metrics.FunctionCalled(function.Name, started, "failed", null);
            throw;
        }
    }

    private async Task<FunctionResponse> RunAsync(string playerId, IServerFunction function, FunctionRequest request, IdempotencyKey? idempotencyKey, CancellationToken cancellationToken)
    {
        string name = function.Name;
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        bool needsSetUp = function is not SetNewUserData;
        FunctionContext? context = null;
        var result = await store.WriteAsync(playerId, s =>
        {
            if (needsSetUp)
            {
                s.Prefetch(playerId, PrefetchRead.ItemsById, SetNewUserData.StarterBundle);
            }

            function.Prefetch(s, playerId);
            context = new FunctionContext(s, playerId, now, new FunctionParameters(request.Parameters), content, granter, platformKeys);
            return IdempotencyKey.RunAsync(idempotencyKey, s, playerId, now, () => RunAsync(function, context, name, request, needsSetUp));
        }, cancellationToken);
        foreach (var action in context?.Committed ?? [])
        {
            action();
        }

        return new FunctionResponse(result);
    }

    private async Task<JsonNode?> RunAsync(IServerFunction function, FunctionContext context, string name, FunctionRequest request, bool needsSetUp)
    {
        var (s, playerId, now) = (context.Store, context.PlayerId, context.Now);
        // A reward claimed before the starting profile exists would be claimed again by the set-up (its timers
        // start there), so nothing but the set-up runs until it has.
        if (needsSetUp && (await s.GetItemsByIdAsync(playerId, SetNewUserData.StarterBundle)).Count == 0)
        {
            throw Refusals.NotSetUp(name);
        }

        var answer = await function.RunAsync(context);
        if (request.RecordEvent)
        {
            await s.AddEventAsync(new PlayerEventRow(playerId, "function_executed", EventBody(name, request.Parameters), null, now));
        }

        return answer;
    }

    /// <summary>
    /// The call's event holds its parameters while they fit the cap every player event keeps; larger ones are
    /// noted by their size instead, so the call itself still runs.
    /// </summary>
    private string EventBody(string name, JsonObject? parameters)
    {
        // Written straight from the call's own parameters, without copying them into a tree of their own first, by a
        // writer and a buffer each thread keeps (nothing awaits between writing and reading them).
        var buffer = eventBuffer ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        var writer = eventWriter ??= new Utf8JsonWriter(buffer);
        writer.Reset(buffer);
        writer.WriteStartObject();
        writer.WriteString("FunctionName", name);
        writer.WritePropertyName("FunctionParameter");
        if (parameters is null)
        {
            writer.WriteNullValue();
        }
        else
        {
            parameters.WriteTo(writer);
        }

        writer.WriteEndObject();
        writer.Flush();

        int bytes = buffer.WrittenCount;
        var body = bytes <= settings.Events.MaxBodyBytes
            ? Encoding.UTF8.GetString(buffer.WrittenSpan)
            : new JsonObject { ["FunctionName"] = name, ["FunctionParameterBytes"] = bytes }.ToJsonString();
        if (buffer.Capacity > KeptEventBufferBytes)
        {
            // A call with very large parameters does not leave its buffer behind on the thread.
            eventBuffer = null;
            eventWriter = null;
        }

        return body;
    }

    private const int KeptEventBufferBytes = 16 * 1024;

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? eventBuffer;

    [ThreadStatic]
    private static Utf8JsonWriter? eventWriter;
}
