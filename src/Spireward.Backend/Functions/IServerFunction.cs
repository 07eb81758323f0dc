using System.Text.Json.Nodes;
using Spireward.Backend.Storage;

namespace Spireward.Backend.Functions;

/// <summary>A named server function: checks everything itself and answers the JSON value its caller reads.</summary>
public interface IServerFunction
{
    string Name { get; }

    /// <summary>The members of the parameter object the function reads; none by default.</summary>
    IReadOnlyList<FunctionParameter> Parameters => [];

    Task<JsonNode?> RunAsync(FunctionContext context);

    /// <summary>Names the reads the function will make, so they travel with the player's lock (<see cref="IStoreSession.Prefetch"/>).</summary>
    void Prefetch(IStoreSession store, string playerId)
    {
    }
}
