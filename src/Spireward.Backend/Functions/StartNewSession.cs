using System.Text.Json.Nodes;
using Spireward.Backend.Core;
using Spireward.Backend.Storage;

namespace Spireward.Backend.Functions;

/// <summary>
/// Starts a run: takes its energy and records its key as the player's one active run (replacing an older one).
/// Repeating the call for the run already active answers true again without charging twice.
/// </summary>
public sealed class StartNewSession : IServerFunction
{
    public const int EnergyCost = 5;

    public string Name => "StartNewSession";

    public async Task<JsonNode?> RunAsync(FunctionContext context)
    {
        var key = context.Parameters.RequireString("sessionKey");
        if (!IsSessionKey(key))
        {
            throw ServiceException.InvalidParameters("\"sessionKey\" must be the first 13 characters of a run key, such as \"1b4e28ba-2fa1\".");
        }

        var active = await context.Store.GetActiveRunAsync(context.PlayerId);
        if (active?.SessionKey == key)
        {
            return true;
        }

        var wallet = await context.WalletAsync();
        if (wallet.Balance(EnergyRules.Code) < EnergyCost)
        {
            return $"No Energy: a run needs {EnergyCost} energy.";
        }

        await wallet.ChangeAsync(EnergyRules.Code, -EnergyCost, "run_start:" + key);
        await context.Store.SetActiveRunAsync(context.PlayerId, new ActiveRunRow(key, false, context.Now));
        return true;
    }

    /// <summary>Eight hexadecimal digits, a hyphen, four more: the start of a unique identifier's text form.</summary>
    public static bool IsSessionKey(string key) =>
        key.Length == 13 && key[8] == '-' && key.Where((_, i) => i != 8).All(char.IsAsciiHexDigit);
}
