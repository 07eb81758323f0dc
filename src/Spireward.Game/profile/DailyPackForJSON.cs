using System.Text.Json.Serialization;

namespace Spireward.Game.Profile;

/// <summary>The daily-pack record (read-only player data "daily_pack").</summary>
public sealed class DailyPackForJSON
{
    /// <summary>Date-time of the last daily-pack event.</summary>
    public string timestamp = "";

    /// <summary>Catalog ids of the daily packs already taken in the current period.</summary>
    public string[] packs = [];

    /// <summary>Working copy of <see cref="packs"/>, made when the profile loads; later checks and changes use it.</summary>
    [JsonIgnore]
    public List<string> packList = [];
}
