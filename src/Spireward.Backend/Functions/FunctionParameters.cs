using System.Text.Json;
using System.Text.Json.Nodes;
using Spireward.Backend.Core;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>The parameter object of a call, read with a clear refusal for every missing or wrongly typed member.</summary>
public sealed class FunctionParameters(JsonObject? parameters)
{
    public bool IsEmpty => parameters is null || parameters.Count == 0;

    public string RequireString(string name)
    {
        var node = parameters?[name] ?? throw ServiceException.InvalidParameters($"The parameter \"{name}\" is missing.");
        if (node.GetValueKind() != JsonValueKind.String)
        {
            throw ServiceException.InvalidParameters($"The parameter \"{name}\" must be a text, not {Describe(node.GetValueKind())}.");
        }

        try
        {
            return node.GetValue<string>();
        }
        catch (InvalidOperationException)
        {
            throw ServiceException.InvalidParameters($"The parameter \"{name}\" is not a well-formed text.");
        }
    }

    /// <summary>The text member, which must be a run's key as the server knows it (the first 13 characters of the client's).</summary>
    public string RequireSessionKey(string name)
    {
        var key = RequireString(name);
        return RunRules.IsSessionKey(key)
            ? key
            : throw ServiceException.InvalidParameters($"\"{name}\" must be the first 13 characters of a run key, such as \"1b4e28ba-2fa1\".");
    }

    /// <summary>The text member, or null when it is absent or null; any other type is refused.</summary>
    public string? OptionalString(string name)
    {
        var node = parameters?[name];
        if (node is null)
        {
            return null;
        }

        return node.GetValueKind() == JsonValueKind.String
            ? node.GetValue<string>()
            : throw ServiceException.InvalidParameters($"The parameter \"{name}\" must be a text, not {Describe(node.GetValueKind())}.");
    }

    /// <summary>The whole-number member, or null when it is absent or null; any other type is refused.</summary>
    public int? OptionalInt(string name)
    {
        var node = parameters?[name];
        if (node is null)
        {
            return null;
        }

        return node.GetValueKind() == JsonValueKind.Number && node.AsValue().TryGetValue(out int value)
            ? value
            : throw ServiceException.InvalidParameters($"The parameter \"{name}\" must be a whole number, not {Describe(node.GetValueKind())}.");
    }

    /// <summary>The array of texts, or null when it is absent or null; anything else (or more than <paramref name="most"/> texts) is refused.</summary>
    public IReadOnlyList<string>? OptionalStringList(string name, int most)
    {
        var node = parameters?[name];
        if (node is null)
        {
            return null;
        }

        if (node is not JsonArray array || array.Count > most || array.Any(e => e is null || e.GetValueKind() != JsonValueKind.String))
        {
            throw ServiceException.InvalidParameters($"The parameter \"{name}\" must be an array of at most {most} texts.");
        }

        return [.. array.Select(e => e!.GetValue<string>())];
    }

    public bool RequireBool(string name)
    {
        var node = parameters?[name] ?? throw ServiceException.InvalidParameters($"The parameter \"{name}\" is missing.");
        var kind = node.GetValueKind();
        if (kind is not (JsonValueKind.True or JsonValueKind.False))
        {
            throw ServiceException.InvalidParameters($"The parameter \"{name}\" must be true or false, not {Describe(kind)}.");
        }

        return kind == JsonValueKind.True;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.Null => "null",
        _ => kind.ToString(),
    };
}
