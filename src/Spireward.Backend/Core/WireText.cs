using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Spireward.Backend.Core;

/// <summary>
/// The texts the server accepts from outside: valid UTF-8, no escape that stands for half a surrogate pair, and no
/// NUL. A value that cannot become a text, or that PostgreSQL cannot store (it refuses NUL where SQLite keeps it),
/// is refused before any reader or either database meets it, so both stores answer alike.
/// </summary>
public static class WireText
{
    /// <summary>A JSON document (a request body, or JSON text carried inside one) whose every text and member name is well formed.</summary>
    public static bool IsWellFormed(ReadOnlySpan<byte> json)
    {
        if (!Utf8.IsValid(json))
        {
            return false;
        }

        // A raw NUL or a lone surrogate can only come in escaped; a raw control character is malformed JSON anyway.
        if (json.IndexOf("\\u"u8) < 0)
        {
            return true;
        }

        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped
                    && reader.GetString()!.Contains('\0', StringComparison.Ordinal))
                {
                    return false;
                }
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        catch (JsonException)
        {
            // Malformed JSON is the deserialiser's to report.
        }

        return true;
    }

    /// <summary>The same for JSON text that arrived as a string member (a finish report, a store receipt).</summary>
    public static bool IsWellFormed(string json) => IsWellFormed(Encoding.UTF8.GetBytes(json));
}
