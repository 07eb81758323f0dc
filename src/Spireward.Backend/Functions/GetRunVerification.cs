using System.Text.Json.Nodes;
using Spireward.Backend.Core;
using Spireward.Backend.Verification;

namespace Spireward.Backend.Functions;

/// <summary>
/// The outcome of a run whose report "finishSession" queued for its replay: <c>{status: "checking"}</c> while it waits
/// or plays, then "credited" with <c>oldExp</c>, <c>newExp</c> and what the replay earned, "refused" with the
/// <c>errorCode</c> and the first divergent step, or "failed" when no replay could finish. Changes nothing.
/// </summary>
public sealed class GetRunVerification : IServerFunction
{
    public string Name => "GetRunVerification";

    public IReadOnlyList<FunctionParameter> Parameters { get; } =
    [
        FunctionParameter.Text("clientKey", "The first 13 characters of the run key the report named."),
    ];

    public async Task<JsonNode?> RunAsync(FunctionContext context)
    {
        var key = context.Parameters.RequireSessionKey("clientKey");

        var job = await context.Store.GetRunVerificationAsync(context.PlayerId, key)
            ?? throw ServiceException.Refused("No report of that run waits for or has had a replay.");
        return RunVerificationAnswer.Of(job);
    }
}
