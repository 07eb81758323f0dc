/*
 * Builds CsCheck generators that turn the contract's operations into random requests, most of them
 * close to the schema and many wrong somewhere. Cases picks an operation and joins three
 * independent draws for it: the authorization, the body and the idempotency key. Schema-shaped
 * bodies come from Json, Typed, Object and Any, which call one another with a falling depth while
 * the generators are being built. Values stay JSON text until Utf8 encodes the finished body, so
 * malformed texts and raw bytes can stand beside them as alternatives.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using CsCheck;

namespace Spireward.Backend.Tests.Support;

/// <summary>
/// Generators of requests for the operations of an <see cref="ApiContract"/>: bodies shaped by each request schema
/// with members left out, retyped or added, hostile texts (NUL, lone surrogates, control and direction marks,
/// SQL, paths, very long), hostile numbers (out of every integer range, fractions, exponents), deep nesting,
/// malformed JSON and bytes that are not UTF-8, and tickets that are missing, forged or malformed.
/// </summary>
public sealed class HostileRequests(ApiContract contract, IReadOnlyList<string> knownIds, int players)
{
    /// <summary>One generated request. <see cref="Player"/> is the signed-in player whose ticket it carries, or -1 for none valid.</summary>
    public sealed record Case(ApiContract.Operation Operation, int Player, string? Authorization, byte[]? Body, string? IdempotencyKey)
    {
        /// <summary>
        /// For display only: bytes that are not UTF-8 decode to replacement characters, so this
        /// text cannot rebuild the body.
        /// </summary>
        public string BodyText => Body is null ? "(none)" : Encoding.UTF8.GetString(Body);

        public override string ToString() =>
            $"{Operation.Method} {Operation.Path} auth={(Player >= 0 ? "player " + Player : Authorization ?? "(none)")} key={IdempotencyKey ?? "(none)"} body={Truncate(BodyText)}";

        /// <summary>
        /// Keeps failure messages readable, as a single text can run to 5,000 characters; exactly
        /// 400 characters still print whole.
        /// </summary>
        private static string Truncate(string text) => text.Length <= 400 ? text : text[..400] + $"… ({text.Length} characters)";
    }

    /// <summary>
    /// Held unescaped; Quote escapes them on use, so "{}" here arrives as a string holding braces,
    /// not as an object.
    /// </summary>
    private static readonly string[] HostileTexts =
    [
        "", " ", "\0", "a\0b", "\ud800", "\udfff", "x\ud800y", "\udc00\ud800", "\u202etxt.exe", "\ufeff", "\uffff", "🙂",
        "'; DROP TABLE players; --", "' OR '1'='1", "%00", "%s%s%n", "../../../../etc/passwd", "C:\\con\\aux", "<script>",
        "{\"clientKey\":\"\\ud800\"}", "{\"clientKey\":\"\\u0000\"}", "{}", "[]", "null", "true", "NaN", "-1", "1e309",
        "GD", "GM", "EG", "RM", "USD", "chest_resource_container", new string('a', 5_000), new string('\u00e9', 3_000),
    ];

    /// <summary>
    /// Kept as text and written unquoted, because several fit no .NET integer: 9223372036854775808
    /// is one above long.MaxValue.
    /// </summary>
    private static readonly string[] HostileNumbers =
    [
        "0", "-0", "-1", "1", "1.5", "-1.5", "1e2", "1E-2", "1e309", "-1e309", "1e-400", "2147483647", "2147483648", "-2147483649",
        "4294967295", "4294967296", "9223372036854775807", "9223372036854775808", "-9223372036854775809", "18446744073709551616",
        "0.00000000000000000000001", "123456789012345678901234567890",
    ];

    /// <summary>
    /// Each is sent as the whole body. Some entries, such as "[]", "123" and "{}", are valid JSON,
    /// so a rejection cannot be assumed for all.
    /// </summary>
    private static readonly string[] MalformedBodies =
    [
        "{", "[", "}", "nul", "{\"a\":}", "{\"a\" 1}", "{'a':1}", "{\"a\":1,}", "[1,]", "\"text\"", "123", "null", "[]", "{}", "{} {}",
        "{\"a\":\"\\x\"}", "{\"a\":\"\\u12\"}", "{\"a\":01}", "{\"a\":+1}", "{\"a\":.5}", "/* c */ {}", "{\"a\":1}\u0000",
    ];

    public Gen<Case> Cases()
    {
        var authorization = Authorization();
        // One generator per operation, built here so that sampling does not walk the schemas
        // again. A GET drops the body that was drawn for it.
        var requests = contract.Operations.ToDictionary(op => op, op => Gen.Select(authorization, Body(op), IdempotencyKey(op), (auth, body, key) =>
            new Case(op, auth.Player, auth.Header, op.Method == "GET" ? null : body, key)));
        // The operation is drawn first and evenly, so a large schema gets no more cases than a
        // small one.
        return Gen.OneOf<ApiContract.Operation>([.. contract.Operations]).SelectMany(op => requests[op]);
    }

    /// <summary>
    /// Of 15 draws, 12 name a player with a null header, 1 sends nothing and 2 carry a made-up
    /// header. Both bounds of the index are inclusive, so players must be at least 1.
    /// </summary>
    private Gen<(int Player, string? Header)> Authorization() => Pick(
        (12, Gen.Int[0, players - 1].Select(p => (p, (string?)null))),
        (1, Gen.Const((-1, (string?)null))),
        (2, Gen.Select(Gen.OneOf("Bearer ", "bearer ", "Basic ", "", "Bearer  ", "Token "), PrintableAscii(0, 60), (scheme, token) => (-1, (string?)(scheme + token)))));

    private static Gen<string?> IdempotencyKey(ApiContract.Operation operation) => !operation.TakesIdempotencyKey
        ? Gen.Const((string?)null)
        : Pick(
            (3, Gen.Const((string?)null)),
            (3, Gen.Guid.Select(g => (string?)g.ToString("N"))),
            (1, PrintableAscii(0, 120).Select(s => (string?)s)));

    /// <summary>
    /// 12 in 16 bodies follow the schema, or are any JSON when the operation has none; the rest are
    /// absent, malformed, deeply nested or random bytes.
    /// </summary>
    private Gen<byte[]?> Body(ApiContract.Operation operation) => Pick(
        (12, (operation.RequestSchema is null ? Json(null, 3) : Json(operation.RequestSchema, 4)).Select(Utf8)),
        (1, Gen.Const((byte[]?)null)),
        (1, Gen.OneOf(MalformedBodies).Select(Utf8)),
        (1, Nesting().Select(Utf8)),
        (1, Gen.Byte.Array[1, 64].Select(bytes => (byte[]?)bytes)));

    /// <summary>A JSON text for <paramref name="schema"/> (any JSON value when null), mutated now and then at every level.</summary>
    private Gen<string> Json(JsonNode? schema, int depth)
    {
        // Ends the recursion for schemas that contain themselves. The floor of 1 still lets a
        // small array or object appear where the depth ran out.
        if (schema is null || depth <= 0)
        {
            return Any(Math.Max(depth, 1));
        }

        schema = contract.Resolve(schema);
        Gen<string> typed;
        if (schema["oneOf"] is JsonArray choices)
        {
            // A choice adds no nesting, so it spends no depth.
            typed = Either([.. choices.Select(choice => Json(choice, depth))]);
        }
        else
        {
            // The type may be one name or a list: ["string", "null"] yields either kind, and no
            // type at all yields any JSON.
            var types = schema["type"] switch
            {
                JsonArray many => many.Select(t => (string)t!).ToArray(),
                JsonValue one => [(string)one!],
                _ => [],
            };
            typed = types.Length == 0 ? Any(depth) : Either([.. types.Select(type => Typed(type, schema, depth))]);
        }

        // One value in nine ignores its schema. This applies at each level, so three nested values
        // all keep to it in about 70% of cases (8/9 cubed).
        return Pick((8, typed), (1, Any(depth - 1)));
    }

    /// <summary>
    /// Integers share Number with other numbers, so an integer member may receive 1.5.
    /// </summary>
    private Gen<string> Typed(string type, JsonNode schema, int depth) => type switch
    {
        "object" => Object(schema, depth),
        "array" => Json(schema["items"], depth - 1).Array[0, 4].Select(items => "[" + string.Join(',', items) + "]"),
        "string" => Text().Select(Quote),
        "integer" or "number" => Number(),
        "boolean" => Gen.OneOf("true", "false"),
        "null" => Gen.Const("null"),
        _ => Any(depth),
    };

    /// <summary>An object with each documented member present or left out, and now and then one more: unknown, or named twice.</summary>
    private Gen<string> Object(JsonNode schema, int depth)
    {
        // Each member is left out one time in six, whether or not the schema requires it.
        var members = (schema["properties"]?.AsObject() ?? []).Select(property =>
            Pick(
                (5, Json(property.Value, depth - 1).Select(value => (string?)(Quote(property.Key) + ":" + value))),
                (1, Gen.Const((string?)null))));
        // The fallback name gives OneOf something to choose from when the schema documents no
        // properties.
        var names = (schema["properties"]?.AsObject() ?? []).Select(p => p.Key).DefaultIfEmpty("parameters").ToArray();
        // One object in four gains a member. The upper-cased name, clientKey as CLIENTKEY, repeats
        // a member only for readers that ignore case.
        var extra = Pick(
            (6, Gen.Const((string?)null)),
            (1, Gen.Select(Text(), Any(depth - 1), (name, value) => (string?)(Quote(name) + ":" + value))),
            (1, Gen.Select(Gen.OneOf(names), Any(depth - 1), (name, value) => (string?)(Quote(name.ToUpperInvariant()) + ":" + value))));
        // Folds the member generators into one generator of a list. It copies the list at each
        // step because the seed list is one shared instance, and adding to it would leak members
        // between cases.
        var all = members.Append(extra).Aggregate(
            Gen.Const(new List<string>()),
            (list, member) => Gen.Select(list, member, (done, next) => next is null ? done : [.. done, next]));
        return all.Select(parts => "{" + string.Join(',', parts) + "}");
    }

    private Gen<string> Any(int depth)
    {
        var leaves = Pick(
            (1, Gen.OneOf("null", "true", "false")),
            (2, Number()),
            (3, Text().Select(Quote)));
        // Generators are built eagerly, so without this stop the calls below would never return.
        if (depth <= 0)
        {
            return leaves;
        }

        return Pick(
            (4, leaves),
            (1, Any(depth - 1).Array[0, 4].Select(items => "[" + string.Join(',', items) + "]")),
            (1, Gen.Select(Text(), Any(depth - 1), (name, value) => Quote(name) + ":" + value).Array[0, 4].Select(members => "{" + string.Join(',', members) + "}")),
            (1, Nesting()));
    }

    /// <summary>A text, now and then one that holds JSON itself (a finish report is JSON inside a text).</summary>
    private Gen<string> Text()
    {
        var plain = Pick(
            (4, Gen.OneOf(HostileTexts)),
            (3, Gen.OneOf<string>([.. knownIds])),
            (2, Gen.Char.Array[0, 16].Select(chars => new string(chars))));
        // The JSON built here is quoted again by the caller, so it arrives escaped twice. Key a,
        // text b and number 1 give {"a":"b","b2":1}.
        return Pick(
            (9, plain),
            (1, Gen.Select(plain, plain, Number(), (key, text, number) => "{" + Quote(key) + ":" + Quote(text) + "," + Quote(text + "2") + ":" + number + "}")),
            (1, plain.Array[0, 3].Select(items => "[" + string.Join(',', items.Select(Quote)) + "]")));
    }

    /// <summary>
    /// NaN and the infinities have no JSON form, and the invariant culture keeps the decimal point
    /// a point.
    /// </summary>
    private static Gen<string> Number() => Pick(
        (3, Gen.OneOf(HostileNumbers)),
        (2, Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture))),
        (1, Gen.Double.Where(double.IsFinite).Select(d => d.ToString("R", CultureInfo.InvariantCulture))));

    /// <summary>
    /// Always balanced: depth 2 gives [[1]] or {"a":{"a":1}}. System.Text.Json reads 64 levels by
    /// default, far below the 3,000 reached here.
    /// </summary>
    private static Gen<string> Nesting() => Gen.Select(Gen.Int[2, 3_000], Gen.OneOf("[", "{\"a\":"), (depth, open) =>
        string.Concat(Enumerable.Repeat(open, depth)) + "1" + new string(open == "[" ? ']' : '}', depth));

    private static Gen<string> PrintableAscii(int min, int max) => Gen.Char[' ', '~'].Array[min, max].Select(chars => new string(chars));

    /// <summary>
    /// Each choice is drawn in proportion to its weight over the sum of the weights.
    /// </summary>
    private static Gen<T> Pick<T>(params (int Weight, Gen<T> Gen)[] choices) =>
        Gen.Frequency<T>([.. choices.Select(choice => (choice.Weight, (IGen<T>)choice.Gen))]);

    private static Gen<T> Either<T>(params Gen<T>[] choices) => Gen.OneOf<T>([.. choices.Cast<IGen<T>>()]);

    /// <summary>
    /// Never null; the nullable type only lets it share a Pick with the absent body.
    /// </summary>
    private static byte[]? Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A JSON string literal of any UTF-16 text: everything outside printable ASCII is escaped, so a lone surrogate arrives as its escape.</summary>
    private static string Quote(string text)
    {
        var quoted = new StringBuilder(text.Length + 2).Append('"');
        foreach (char c in text)
        {
            // Tested first, because both characters are printable and would otherwise be copied
            // unescaped.
            if (c is '"' or '\\')
            {
                quoted.Append('\\').Append(c);
            }
            else if (c is < ' ' or > '~')
            {
                quoted.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                quoted.Append(c);
            }
        }

        return quoted.Append('"').ToString();
    }
}
