namespace Spireward.Contracts;

/// <summary>
/// The ad places: the text each place reports in its "player_watched_ad" event, and the place a reward token
/// is signed for. The server refuses a token signed for another place.
/// </summary>
public static class AdPlaces
{
    public const string Energy = "5x Energy";
    public const string GoldenChest = "Golden Chest";
    public const string DailyPack = "Daily Pack";
    public const string TimeReward = "Time Reward";
    public const string Respawn = "Respawn";
    public const string MainGoldChest = "Main Gold Chest";

    public static IReadOnlyList<string> All { get; } = [Energy, GoldenChest, DailyPack, TimeReward, Respawn, MainGoldChest];
}
