namespace Spireward.Contracts;

/// <summary>What a check of an advertisement reward token found. "Already used" is the server's own check of the nonce.</summary>
public enum AdRewardCheck
{
    Valid,
    Missing,
    Forged,
    Expired,
    WrongPlayer,
    WrongPlace,
}
