using Spireward.Backend.Functions;

namespace Spireward.Backend.Verification;

/// <summary>
/// What a replay earned: the finish report the game built at the replay's end, the kills, and the first step whose
/// state disagreed with the recording's checkpoints (null when every checkpoint agreed).
/// </summary>
public sealed record RunReplayOutcome(FinishReport Earned, int Kills, int? FirstDivergentStep, long Steps, double PlayedSeconds);
