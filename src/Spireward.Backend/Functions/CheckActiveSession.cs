/*
 * Compares the run key the client saved with the key of the player's stored active run, only
 * reading the store.
 */
using System.Text.Json.Nodes;

namespace Spireward.Backend.Functions;

/// <summary>True when the key is the player's run in progress.</summary>
public sealed class CheckActiveSession : IServerFunction
{
    public string Name => "checkActiveSession";

    public IReadOnlyList<FunctionParameter> Parameters { get; } =
    [
        FunctionParameter.Text("clientKey", "The run key the client saved with its run in progress."),
    ];

    public async Task<JsonNode?> RunAsync(FunctionContext context)
    {
        var key = context.Parameters.RequireString("clientKey");
        var active = await context.Store.GetActiveRunAsync(context.PlayerId);
        // Having no active run answers false, not an error; the match is exact and case-sensitive.
        return active is not null && active.SessionKey == key;
    }
}
