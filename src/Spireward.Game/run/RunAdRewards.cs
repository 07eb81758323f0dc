using System.Text.Json.Nodes;
using Spireward.Engine;
using Spireward.Game.Platform;

namespace Spireward.Game.Run;

/// <summary>
/// Tells the server what an advertisement watched in the run paid for (its respawn, its chest's doubled claim), with
/// the reward's token: the run's replay is credited only with the choices the server saw paid.
/// </summary>
public static class RunAdRewards
{
    /// <summary>Sends <paramref name="reward"/>'s token for <paramref name="place"/>; the answer is not awaited, an error is logged.</summary>
    public static void Report(World world, string place, AdReward reward)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(reward);

        // A replay's advertisements were paid for when it was played.
        if (RunReplayer.IsReplaying(world))
        {
            return;
        }

        GameServices.Of(world).Backend?.ExecuteFunction("WatchedAdInRun", new JsonObject { ["place"] = place, ["key"] = reward.Token }, recordEvent: false,
            _ => { }, error => world.Log.Error(error.GenerateErrorReport()));
    }
}
