/*
 * Builds the OpenAPI description of the API in two passes that AddApiDocument registers. While
 * routes are mapped, Reads, Answers and WithIdempotencyKey attach what the generator cannot infer
 * from the handlers. The operation transformer then marks routes that need a ticket, and after it
 * the document transformer runs Describe over the finished paths. Describe splits the function
 * route through ExpandFunctionRoute and CallSchema before it gives the operations their shared
 * error answer, so the split paths receive that answer too.
 */
using Microsoft.OpenApi;
using Spireward.Backend.Functions;
using Spireward.Contracts;

namespace Spireward.Backend.Api;

/// <summary>
/// The OpenAPI document at /openapi/v1.json, generated from the mapped endpoints: every answer that is not a
/// success carries the error shape, signed-in routes name the bearer scheme, and the one function route is
/// written out as one path per registered server function with its own parameter object.
/// </summary>
internal static class ApiDocument
{
    public const string Route = "/openapi/{documentName}.json";
    private const string Bearer = "bearer";

    public static void AddApiDocument(this IServiceCollection services)
    {
        services.AddOpenApi(options =>
        {
            // A route that needs a ticket names the bearer scheme; the logins and the health checks do not.
            options.AddOperationTransformer((operation, context, _) =>
            {
                // The last mark on the endpoint wins, and a route without one counts as a player
                // route, so forgetting the mark documents a route as needing a ticket rather than
                // as open.
                var kind = context.Description.ActionDescriptor.EndpointMetadata.OfType<RouteKindMetadata>().LastOrDefault()?.Kind ?? RouteKind.Player;
                if (kind == RouteKind.Player)
                {
                    // The reference finds its scheme by key in the same document; Describe adds
                    // that entry later under the same constant. The empty list means no scopes.
                    operation.Security = [new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(Bearer, context.Document)] = [] }];
                }

                return Task.CompletedTask;
            });
            options.AddDocumentTransformer((document, context, _) =>
            {
                // With no functions registered this is an empty sequence, and the generic function
                // route is then removed with nothing put in its place.
                var functions = context.ApplicationServices.GetServices<IServerFunction>();
                Describe(document, functions);
                return Task.CompletedTask;
            });
        });
    }

    /// <summary>Declares the JSON body a route reads (the handlers read their bodies themselves, so the generator cannot see it).</summary>
    public static RouteHandlerBuilder Reads<TRequest>(this RouteHandlerBuilder route)
        where TRequest : notnull =>
        route.Accepts<TRequest>("application/json");

    /// <summary>Declares the success answer; the error shape it also names becomes every operation's default answer.</summary>
    public static RouteHandlerBuilder Answers<TAnswer>(this RouteHandlerBuilder route) =>
        route.Produces<TAnswer>(StatusCodes.Status200OK).Produces<ErrorResponse>(StatusCodes.Status400BadRequest);

    /// <summary>Names the optional header that makes a repeat of this write answer the first answer again.</summary>
    public static RouteHandlerBuilder WithIdempotencyKey(this RouteHandlerBuilder route) =>
        route.AddOpenApiOperationTransformer((operation, _, _) =>
        {
            // The list may be null or may already hold the route's own parameters, such as the
            // function name, so the header is appended and never replaces them.
            operation.Parameters ??= [];
            operation.Parameters.Add(new OpenApiParameter
            {
                Name = Routes.IdempotencyKeyHeader,
                In = ParameterLocation.Header,
                Required = false,
                Description = $"One intended write: 1 to {Core.IdempotencyKey.MaxLength} letters, digits, hyphens or underscores. A repeat with the same key and body answers the first answer.",
                Schema = new OpenApiSchema { Type = JsonSchemaType.String, Pattern = $"^[A-Za-z0-9_-]{{1,{Core.IdempotencyKey.MaxLength}}}$" },
            });
            return Task.CompletedTask;
        });

    private static void Describe(OpenApiDocument document, IEnumerable<IServerFunction> functions)
    {
        document.Info = new OpenApiInfo
        {
            Title = "Spireward back-end",
            Version = "v1",
            Description = "The game's own back-end: logins, the player's record, purchases, receipts, events and the server functions. "
                + "Every answer that is not 200 is the error shape.",
        };
        // The generator may already have filled the components with schemas that operations refer
        // to, so existing objects are kept and only missing ones created.
        document.Components ??= new OpenApiComponents();
        document.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
        document.Components.SecuritySchemes[Bearer] = new OpenApiSecurityScheme
        {
            Type = SecuritySchemeType.Http,
            Scheme = "bearer",
            Description = "The session ticket a login answered.",
        };

        // Must run before the loop below, which visits only the paths present by then.
        ExpandFunctionRoute(document, functions);

        // Points at the component schema named after the type. The 400 answer declared by Answers
        // is what brings that schema into the document.
        var error = new OpenApiSchemaReference(nameof(ErrorResponse), document);
        foreach (var item in document.Paths.Values)
        {
            foreach (var operation in item.Operations?.Values.AsEnumerable() ?? [])
            {
                operation.Responses ??= [];
                // The 400 entry has served its purpose once the schema exists; "default" covers
                // each status not listed by itself. A separately declared one, such as the
                // readiness check's 503, stays. Function operations can share one Responses
                // object, so this step may repeat on it, which changes nothing.
                operation.Responses.Remove("400");
                operation.Responses["default"] = new OpenApiResponse
                {
                    Description = "A refusal: a stable name, a stable number and a readable message.",
                    Content = new Dictionary<string, OpenApiMediaType> { ["application/json"] = new() { Schema = error } },
                };
            }
        }
    }

    /// <summary>Replaces /v1/functions/{name} with one path per function, each with its own parameter object.</summary>
    private static void ExpandFunctionRoute(OpenApiDocument document, IEnumerable<IServerFunction> functions)
    {
        // Has to equal the pattern FunctionsApi maps. If the path or its POST operation is not
        // found, the document is left as generated.
        var template = Routes.FunctionsPrefix + "{name}";
        if (document.Paths is null || !document.Paths.TryGetValue(template, out var generic) || generic.Operations is null
            || !generic.Operations.TryGetValue(HttpMethod.Post, out var call))
        {
            return;
        }

        // Only the path entry goes; the operation found above stays in hand as the model for the
        // copies.
        document.Paths.Remove(template);
        // Ordinal order by name adds the paths in the same sequence whatever order the functions
        // were registered in.
        foreach (var function in functions.OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            // Security, tags and answers come from the generic operation. The path parameter is
            // dropped because the name is now part of the path, while the idempotency header is
            // kept.
            var operation = new OpenApiOperation
            {
                OperationId = "function_" + function.Name,
                Summary = $"Runs the server function {function.Name} for the signed-in player.",
                Tags = call.Tags,
                Security = call.Security,
                Responses = call.Responses,
                Parameters = call.Parameters?.Where(p => p.In != ParameterLocation.Path).ToList(),
                RequestBody = new OpenApiRequestBody
                {
                    Required = false,
                    Description = "An empty body is a call without a parameter object.",
                    Content = new Dictionary<string, OpenApiMediaType> { ["application/json"] = new() { Schema = CallSchema(function) } },
                },
            };
            document.Paths[Routes.Function(function.Name)] = new OpenApiPathItem { Operations = new() { [HttpMethod.Post] = operation } };
        }
    }

    /// <summary>
    /// A list is only named an array here; CallSchema supplies its item type. Kinds without a case
    /// of their own are described as strings.
    /// </summary>
    private static JsonSchemaType KindOf(FunctionParameter parameter) => parameter.Kind switch
    {
        FunctionParameterKind.Boolean => JsonSchemaType.Boolean,
        FunctionParameterKind.Integer => JsonSchemaType.Integer,
        FunctionParameterKind.TextList => JsonSchemaType.Array,
        _ => JsonSchemaType.String,
    };

    /// <summary>
    /// For a required text "id" and an optional integer "count", "parameters" is an object with id
    /// as string and count as integer or null, requires id, and is itself required. With no
    /// parameters it may be null or left out.
    /// </summary>
    private static OpenApiSchema CallSchema(IServerFunction function)
    {
        var parameters = new OpenApiSchema
        {
            Type = function.Parameters.Count == 0 ? JsonSchemaType.Object | JsonSchemaType.Null : JsonSchemaType.Object,
            Properties = function.Parameters.ToDictionary(
                p => p.Name,
                p => (IOpenApiSchema)new OpenApiSchema
                {
                    // The type is a set of flags: an optional integer becomes Integer | Null,
                    // while a required one is combined with 0 and stays Integer.
                    Type = KindOf(p) | (p.Required ? 0 : JsonSchemaType.Null),
                    Items = p.Kind == FunctionParameterKind.TextList ? new OpenApiSchema { Type = JsonSchemaType.String } : null,
                    Description = p.Description,
                },
                StringComparer.Ordinal),
            Required = function.Parameters.Where(p => p.Required).Select(p => p.Name).ToHashSet(StringComparer.Ordinal),
        };
        return new OpenApiSchema
        {
            Type = JsonSchemaType.Object,
            Properties = new Dictionary<string, IOpenApiSchema>(StringComparer.Ordinal)
            {
                ["parameters"] = parameters,
                ["recordEvent"] = new OpenApiSchema { Type = JsonSchemaType.Boolean, Description = "Also record the call in the player's event stream." },
            },
            Required = function.Parameters.Any(p => p.Required) ? new HashSet<string>(StringComparer.Ordinal) { "parameters" } : [],
        };
    }
}
