using Spireward.Backend.Functions;

namespace Spireward.Backend.Verification;

/// <summary>
/// What a replay earned: the finish report the game built at the replay's end, the kills, the first step whose
/// state disagreed with the recording's checkpoints (null when every checkpoint agreed), and the paid choices the
/// replay used: a respawn, and the gold chest's doubled claim.
/// </summary>
public sealed record RunReplayOutcome(FinishReport Earned, int Kills, int? FirstDivergentStep, long Steps, double PlayedSeconds)
{
    public bool RespawnUsed { get; init; }

    public bool ChestDoubled { get; init; }
}
