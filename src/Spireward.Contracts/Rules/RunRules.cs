namespace Spireward.Contracts;

/// <summary>A run as the server knows it: its key, the first 13 characters of the run's unique identifier, and the price of its one respawn.</summary>
public static class RunRules
{
    public const int SessionKeyLength = 13;

    /// <summary>Gems a respawn takes; a run has one.</summary>
    public const int RespawnGemCost = 30;

    /// <summary>Eight hexadecimal digits, a hyphen, four more: the start of a unique identifier's text form.</summary>
    public static bool IsSessionKey(string key) =>
        key.Length == SessionKeyLength && key[8] == '-' && key.Where((_, i) => i != 8).All(char.IsAsciiHexDigit);
}
