using System.Text.Json;
using System.Text.Json.Nodes;

namespace Spireward.Game.Platform;

/// <summary>
/// Reading a server function's result the way the game does: as text compared with "true", or mapped onto a
/// plain record by field name. A record that arrives as a JSON text is parsed a second time.
/// </summary>
public static class ServerResult
{
    /// <summary>Plain records map by exact field name, public fields included.</summary>
    public static JsonSerializerOptions RecordOptions { get; } = new() { IncludeFields = true };

    /// <summary>The result as text: a JSON text value gives its content, anything else its JSON form.</summary>
    public static string AsText(JsonNode? result) => result switch
    {
        null => "null",
        JsonValue value when value.GetValueKind() == JsonValueKind.String => value.GetValue<string>(),
        _ => result.ToJsonString(),
    };

    /// <summary>True when the result's text, lower-cased, is "true".</summary>
    public static bool IsTrue(JsonNode? result) => string.Equals(AsText(result), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Maps the result onto <typeparamref name="T"/>; a result that is a JSON text is parsed first.</summary>
    public static T? ReadAs<T>(JsonNode? result)
    {
        if (result is JsonValue value && value.GetValueKind() == JsonValueKind.String)
        {
            return JsonSerializer.Deserialize<T>(value.GetValue<string>(), RecordOptions);
        }

        return result is null ? default : result.Deserialize<T>(RecordOptions);
    }

    /// <summary>Parses a JSON text field of a result record (the second reading).</summary>
    public static T? ParseText<T>(string json) => JsonSerializer.Deserialize<T>(json, RecordOptions);
}
