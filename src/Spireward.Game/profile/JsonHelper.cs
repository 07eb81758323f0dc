using System.Text.Json;

namespace Spireward.Game.Profile;

/// <summary>Arrays wrapped in an object whose only field is "Items": {"Items": [ … ]}.</summary>
public static class JsonHelper
{
    private static readonly JsonSerializerOptions Compact = new() { IncludeFields = true };
    private static readonly JsonSerializerOptions Pretty = new() { IncludeFields = true, WriteIndented = true };

    /// <summary>The array under "Items"; empty when the text holds none.</summary>
    public static T[] FromJson<T>(string json) => JsonSerializer.Deserialize<Wrapper<T>>(json, Compact)?.Items ?? [];

    public static string ToJson<T>(T[] array) => ToJson(array, prettyPrint: false);

    public static string ToJson<T>(T[] array, bool prettyPrint) =>
        JsonSerializer.Serialize(new Wrapper<T> { Items = array }, prettyPrint ? Pretty : Compact);

    /// <summary>The wrapper record: its single field holds the array.</summary>
    public sealed class Wrapper<T>
    {
        public T[] Items = [];
    }
}
