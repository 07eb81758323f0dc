using System.Text.Json.Nodes;
using Spireward.Backend.Storage;

namespace Spireward.Backend.Verification;

/// <summary>What a client hears of a queued run: "checking" until its replay has ended, then the verdict with its figures.</summary>
public static class RunVerificationAnswer
{
    public const string Checking = "checking";

    public static JsonObject Of(RunVerificationRow job)
    {
        var answer = job.IsFinal && job.Outcome is { } outcome && JsonNode.Parse(outcome) is JsonObject figures ? figures : [];
        answer["status"] = job.IsFinal ? job.Status : Checking;
        answer["clientKey"] = job.SessionKey;
        return answer;
    }
}
