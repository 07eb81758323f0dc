using System.Text.Json.Serialization;

namespace Spireward.Game.Profile;

/// <summary>The chapter packs already bought (read-only player data "chapter_pack").</summary>
public sealed class ChapterPackForJSON
{
    public string[] packs = [];

    /// <summary>Working copy of <see cref="packs"/>, made when the profile loads.</summary>
    [JsonIgnore]
    public List<string> packList = [];
}
