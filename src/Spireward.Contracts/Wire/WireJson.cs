using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Spireward.Contracts;

/// <summary>The JSON settings of the wire: camelCase names, case-insensitive reading.</summary>
public static class WireJson
{
    public static JsonSerializerOptions Options { get; } = new(JsonSerializerDefaults.Web)
    {
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        // A number is a JSON number: "50" is a text, never a price.
        NumberHandling = JsonNumberHandling.Strict,

        // A member named twice leaves open which value is meant: the request is malformed, not read by its last copy.
        AllowDuplicateProperties = false,
        // Answers are JSON for programs, never embedded in a page, so messages keep their quotes readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Builds the readers and writers of <paramref name="types"/> now, on the calling thread, so the first call that
    /// carries one does not pay for looking its members up.
    /// </summary>
    public static void Prepare(params Type[] types)
    {
        ArgumentNullException.ThrowIfNull(types);
        foreach (var type in types)
        {
            _ = Options.GetTypeInfo(type);
        }
    }
}
