using System.Text.Json.Nodes;
using Spireward.Backend.Core;
using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>
/// Starts a run: takes its energy and records its key as the player's one active run (replacing an older one).
/// Repeating the call for the run already active answers true again without charging twice.
/// </summary>
public sealed class StartNewSession : IServerFunction
{
    public string Name => "StartNewSession";

    public IReadOnlyList<FunctionParameter> Parameters { get; } =
    [
        FunctionParameter.Text("sessionKey", "The first 13 characters of the new run key."),
    ];

    public async Task<JsonNode?> RunAsync(FunctionContext context)
    {
        var key = context.Parameters.RequireString("sessionKey");
        if (!RunRules.IsSessionKey(key))
        {
            throw ServiceException.InvalidParameters("\"sessionKey\" must be the first 13 characters of a run key, such as \"1b4e28ba-2fa1\".");
        }

        var active = await context.Store.GetActiveRunAsync(context.PlayerId);
        if (active?.SessionKey == key)
        {
            return true;
        }

        var wallet = await context.WalletAsync();
        if (wallet.Balance(EnergyRules.Code) < EnergyRules.RunCost)
        {
            return $"No Energy: a run needs {EnergyRules.RunCost} energy.";
        }

        await wallet.ChangeAsync(EnergyRules.Code, -EnergyRules.RunCost, "run_start:" + key);
        await context.Store.SetActiveRunAsync(context.PlayerId, new ActiveRunRow(key, false, context.Now));
        return true;
    }
}
