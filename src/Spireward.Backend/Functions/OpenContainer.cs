using System.Text.Json;
using System.Text.Json.Nodes;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>
/// Opens a container instance the player holds, such as the chapter pack a validated store receipt granted.
/// <c>containerCustomData</c> is read and ignored: what the container holds is the catalog's word, not the client's.
/// </summary>
public sealed class OpenContainer : IServerFunction
{
    public string Name => "OpenContainer";

    public IReadOnlyList<FunctionParameter> Parameters { get; } =
    [
        FunctionParameter.Text("containerId", "The owned container's instance id."),
        FunctionParameter.Text("containerCustomData", "The container's custom data as the client holds it."),
    ];

    public async Task<JsonNode?> RunAsync(FunctionContext context)
    {
        var instanceId = context.Parameters.RequireString("containerId");
        context.Parameters.RequireString("containerCustomData");
        var instance = await context.Store.GetItemAsync(context.PlayerId, instanceId)
            ?? throw Refusals.NotOwned($"The player holds no container instance \"{instanceId}\".");
        return JsonSerializer.SerializeToNode(await ContainerOpening.OpenHeldAsync(context, instance), WireJson.Options);
    }
}
