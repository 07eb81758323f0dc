/*
 * Turns an OpenAPI document into a list of operations and checks real answers against it. Check
 * picks the response documented for a status, then Violation walks schema and value together,
 * resolving references on the way and stopping at the first difference. Problems come back as text
 * and null means a match, so a caller can assert on null and show the message otherwise. Only the
 * keywords read here are enforced; others, such as formats or lengths, are ignored.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Spireward.Backend.Tests.Support;

/// <summary>
/// The server's published OpenAPI document, read as a client would: its operations, and whether an answer
/// has the shape the document gives for its status.
/// </summary>
public sealed class ApiContract(JsonNode document)
{
    /// <summary>
    /// RequestSchema is kept as written and may be a bare reference, so pass it through Resolve
    /// before reading its members. It is null when the operation takes no JSON body.
    /// </summary>
    public sealed record Operation(string Method, string Path, bool Secured, JsonNode? RequestSchema, bool TakesIdempotencyKey);

    /// <summary>
    /// Built once at construction. Each member under a path is taken as an HTTP method, and an
    /// empty security array counts as unsecured.
    /// </summary>
    public IReadOnlyList<Operation> Operations { get; } = document["paths"]!.AsObject()
        .SelectMany(path => path.Value!.AsObject().Select(entry =>
        {
            var operation = entry.Value!;
            return new Operation(
                entry.Key.ToUpperInvariant(),
                path.Key,
                operation["security"] is JsonArray { Count: > 0 },
                operation["requestBody"]?["content"]?["application/json"]?["schema"],
                operation["parameters"] is JsonArray parameters && parameters.Any(p => (string?)p!["in"] == "header" && (string?)p["name"] == "Idempotency-Key"));
        }))
        .ToList();

    /// <summary>The schema a reference or an inline schema stands for.</summary>
    public JsonNode Resolve(JsonNode schema)
    {
        // Loops because a schema may refer to another reference. "#/components/schemas/Item" is
        // cut to "Item", so references must start with that prefix.
        while (schema["$ref"] is { } reference)
        {
            var name = ((string)reference!)["#/components/schemas/".Length..];
            schema = document["components"]!["schemas"]![name] ?? throw new InvalidOperationException("The document refers to a schema it lacks: " + reference);
        }

        return schema;
    }

    /// <summary>Null when <paramref name="body"/> is what the document promises for that answer, else the first difference.</summary>
    public string? Check(Operation operation, int status, string? contentType, string body)
    {
        var responses = document["paths"]![operation.Path]![operation.Method.ToLowerInvariant()]!["responses"]!;
        // The exact status wins over "default", which covers the statuses the document does not
        // list.
        var answer = responses[status.ToString(System.Globalization.CultureInfo.InvariantCulture)] ?? responses["default"];
        if (answer is null)
        {
            return $"status {status} is not documented";
        }

        var schema = answer["content"]?["application/json"]?["schema"];
        if (schema is null)
        {
            return null;
        }

        // Compares only the start, so "application/json; charset=utf-8" passes.
        if (contentType is null || !contentType.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
        {
            return $"status {status} answered Content-Type {contentType ?? "none"}, not JSON";
        }

        JsonNode? value;
        try
        {
            value = JsonNode.Parse(body);
        }
        catch (JsonException)
        {
            return $"status {status} answered a body that is not JSON: {body}";
        }

        return Violation(schema, value, "$");
    }

    /// <summary>
    /// Recurses with the position in "at", so a message can point to a place such as $.items[2].id.
    /// A JSON null arrives as a null node.
    /// </summary>
    private string? Violation(JsonNode schema, JsonNode? value, string at)
    {
        schema = Resolve(schema);
        // A value passes once one choice accepts it, and keywords beside oneOf are not examined.
        if (schema["oneOf"] is JsonArray choices)
        {
            return choices.Any(choice => Violation(choice!, value, at) is null) ? null : $"{at}: matches none of its choices";
        }

        // The type may be one name or a list such as ["string", "null"]; without it, any kind of
        // value is accepted.
        var types = schema["type"] switch
        {
            JsonArray many => many.Select(t => (string)t!).ToArray(),
            JsonValue one => [(string)one!],
            _ => null,
        };
        var kind = value?.GetValueKind() ?? JsonValueKind.Null;
        if (types is not null && !types.Any(t => Fits(t, value, kind)))
        {
            return $"{at}: {kind} where the document says {string.Join(" or ", types)}";
        }

        if (kind == JsonValueKind.Object)
        {
            var members = value!.AsObject();
            // Only presence counts here. A member that is present but null is judged by its own
            // schema below.
            foreach (var required in schema["required"]?.AsArray().Select(r => (string)r!) ?? [])
            {
                if (!members.ContainsKey(required))
                {
                    return $"{at}: lacks the required member \"{required}\"";
                }
            }

            var properties = schema["properties"]?.AsObject();
            foreach (var (name, member) in members)
            {
                // A member the schema does not declare is checked against additionalProperties, or
                // accepted when that is absent too.
                var memberSchema = properties?[name] ?? schema["additionalProperties"];
                if (memberSchema is not null && Violation(memberSchema, member, $"{at}.{name}") is { } problem)
                {
                    return problem;
                }
            }
        }
        else if (kind == JsonValueKind.Array && schema["items"] is { } items)
        {
            int index = 0;
            foreach (var item in value!.AsArray())
            {
                if (Violation(items, item, $"{at}[{index++}]") is { } problem)
                {
                    return problem;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// An integer is judged by value, not spelling: 3.0 and 1e2 fit, 2.5 does not, nor does a
    /// number too large for decimal. An unknown type name fits everything.
    /// </summary>
    private static bool Fits(string type, JsonNode? value, JsonValueKind kind) => type switch
    {
        "null" => kind == JsonValueKind.Null,
        "object" => kind == JsonValueKind.Object,
        "array" => kind == JsonValueKind.Array,
        "string" => kind == JsonValueKind.String,
        "boolean" => kind is JsonValueKind.True or JsonValueKind.False,
        "number" => kind == JsonValueKind.Number,
        "integer" => kind == JsonValueKind.Number && decimal.TryParse(value!.ToJsonString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var number) && decimal.Truncate(number) == number,
        _ => true,
    };
}
