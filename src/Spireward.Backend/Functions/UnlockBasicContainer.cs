/*
 * Checks the requested id against the catalog, finds the player's first instance of it and hands
 * that to ContainerOpening, whose result goes back as JSON in the shared wire format.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>Opens a container the player holds, named by its catalog id: the claim of a chapter achievement's reward.</summary>
public sealed class UnlockBasicContainer : IServerFunction
{
    public string Name => "UnlockBasicContainer";

    public IReadOnlyList<FunctionParameter> Parameters { get; } =
    [
        FunctionParameter.Text("containerId", "The chapter achievement container's catalog id."),
    ];

    public async Task<JsonNode?> RunAsync(FunctionContext context)
    {
        var containerId = context.Parameters.RequireString("containerId");
        // The result is not needed: the call is there to refuse an id that is no container before
        // the inventory is read.
        CatalogLookup.Require(context, containerId, item => item.Container is not null, "a container");
        // A player may hold several instances of one id; a call opens just the first.
        var instance = (await context.Store.GetItemsByIdAsync(context.PlayerId, containerId)).FirstOrDefault()
            ?? throw Refusals.NotOwned($"The player holds no {containerId} to open.");
        return JsonSerializer.SerializeToNode(await ContainerOpening.OpenHeldAsync(context, instance), WireJson.Options);
    }
}
