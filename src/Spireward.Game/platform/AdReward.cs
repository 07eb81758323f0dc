namespace Spireward.Game.Platform;

/// <summary>
/// What a rewarded advertisement paid out: the ad unit's reward type and amount, and the signed one-time
/// token that proves the view to the back-end (null when the network has no reward key).
/// </summary>
public sealed record AdReward(string Type, int Amount, string? Token);
