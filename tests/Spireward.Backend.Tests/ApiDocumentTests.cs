/*
 * Starts a server on the SQLite store, fetches its OpenAPI document without signing in and
 * compares it with the routes the running server has mapped. Both sides are reduced to strings
 * such as "GET /path", so a missing entry shows up as a set difference. Further checks then read
 * single nodes of the document: security, the default error answer and one function's parameters.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Spireward.Backend.Functions;
using Spireward.Backend.Tests.Support;
using Spireward.Contracts;

namespace Spireward.Backend.Tests;

/// <summary>The OpenAPI document the server publishes about itself.</summary>
public sealed class ApiDocumentTests
{
    [Fact]
    public async Task Every_mapped_endpoint_and_every_server_function_is_in_the_document_which_needs_no_ticket()
    {
        await using var server = await TestServer.StartAsync(Stores.Sqlite);
        using var http = server.NewClient();
        var response = await http.GetAsync("openapi/v1.json");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var document = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        // The document keys operations by lower-case method under their path, so the key is
        // upper-cased to match the names in the endpoint metadata.
        var documented = document["paths"]!.AsObject()
            .SelectMany(path => path.Value!.AsObject().Select(operation => $"{operation.Key.ToUpperInvariant()} {path.Key}"))
            .ToHashSet(StringComparer.Ordinal);

        var functions = server.Services.GetServices<IServerFunction>().Select(f => f.Name).ToList();
        var mapped = new List<string>();
        foreach (var endpoint in server.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>())
        {
            var pattern = endpoint.RoutePattern.RawText!;
            // The document's own route is left out of the comparison; otherwise it would have to
            // be listed in itself.
            if (pattern.StartsWith("/openapi/", StringComparison.Ordinal))
            {
                continue;
            }

            foreach (var method in endpoint.Metadata.GetMetadata<HttpMethodMetadata>()!.HttpMethods)
            {
                // The functions share one mapped pattern ending in {name}, but the document gives
                // each its own path, so this endpoint is expanded into one entry per registered
                // function.
                mapped.AddRange(pattern == Routes.FunctionsPrefix + "{name}"
                    ? functions.Select(name => $"{method} {Routes.Function(name)}")
                    : [$"{method} {pattern}"]);
            }
        }

        // A known entry proves that the list was filled; an empty one would pass the next check
        // without testing anything.
        Assert.Contains($"POST {Routes.Function("FuseItem")}", mapped);
        // Works in one direction only: a documented operation that no endpoint serves does not
        // fail here.
        Assert.Empty(mapped.Except(documented));

        // Signed-in routes name the bearer scheme, every operation answers refusals in the error shape, and a
        // function's parameter object lists what the function reads.
        Assert.Equal("http", (string?)document["components"]!["securitySchemes"]!["bearer"]!["type"]);
        Assert.NotNull(document["paths"]![Routes.Player]!["get"]!["security"]);
        Assert.Null(document["paths"]![Routes.DeviceLogin]!["post"]!["security"]);
        Assert.All(
            document["paths"]!.AsObject().SelectMany(p => p.Value!.AsObject()),
            operation => Assert.Equal("#/components/schemas/ErrorResponse", (string?)operation.Value!["responses"]!["default"]!["content"]!["application/json"]!["schema"]!["$ref"]));
        var fuse = document["paths"]![Routes.Function("FuseItem")]!["post"]!["requestBody"]!["content"]!["application/json"]!["schema"]!["properties"]!["parameters"]!;
        Assert.Equal(["fooderLeft", "fooderRight", "itemToFuse"], fuse["required"]!.AsArray().Select(n => (string)n!).Order());
    }
}
