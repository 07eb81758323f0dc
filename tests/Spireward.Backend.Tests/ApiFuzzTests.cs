using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using CsCheck;
using Spireward.Backend.Tests.Support;
using Spireward.Contracts;

namespace Spireward.Backend.Tests;

/// <summary>
/// Generated hostile requests against the live server, read from its own OpenAPI document: every route and
/// server function, from a fixed seed for a bounded time. No answer may be a 5xx, differ from the shape the
/// document gives for its status, or be a success for a signed-in route without a valid ticket.
/// </summary>
public sealed class ApiFuzzTests
{
    private const ulong Seed = 20270102;
    private const int MaxCases = 20_000;
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(12);

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Hostile_requests_to_every_route_get_a_documented_answer_never_a_5xx_nor_a_success_without_a_ticket(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        using var anonymous = server.NewClient();
        var contract = new ApiContract(JsonNode.Parse(await anonymous.GetStringAsync("openapi/v1.json"))!);
        var players = new List<Player>();
        for (int i = 0; i < 3; i++)
        {
            players.Add(await Player.CreateAsync(server));
        }

        // Real ids make the generated calls reach past the first look-up: catalog items and the players' own instances.
        var catalog = await players[0].Http.GetFromJsonAsync<CatalogResponse>(Routes.Catalog, WireJson.Options);
        var knownIds = catalog!.Items.Select(i => i.ItemId)
            .Concat((await players[0].RecordAsync()).Inventory.Select(i => i.ItemInstanceId))
            .ToList();
        var gen = new HostileRequests(contract, knownIds, players.Count).Cases();

        var pcg = new PCG(1, Seed);
        var cases = Enumerable.Range(0, MaxCases).Select(i => gen.Generate(pcg, null, out _)).ToList();

        Assert.Equal(contract.Operations.Count, cases.Select(c => c.Operation).Distinct().Count());
        var failures = new ConcurrentQueue<string>();
        var clock = Stopwatch.StartNew();
        int sent = 0;
        await Parallel.ForEachAsync(cases, new ParallelOptions { MaxDegreeOfParallelism = 4 }, async (request, cancellationToken) =>
        {
            if (clock.Elapsed > Budget || failures.Count >= 10)
            {
                return;
            }

            Interlocked.Increment(ref sent);
            // A sign-out ends the ticket it carries: it gets a player of its own, so the others keep theirs.
            var signingOut = request.Player >= 0 && request.Operation.Path == Routes.SignOut ? await Player.CreateAsync(server, setUp: false) : null;
            var http = signingOut?.Http ?? (request.Player >= 0 ? players[request.Player].Http : anonymous);
            if (await SendAsync(request, http, contract) is { } failure)
            {
                failures.Enqueue(failure + "\n    " + request);
            }

            signingOut?.Http.Dispose();
        });

        Assert.True(sent >= 200, $"only {sent} requests were sent in {Budget.TotalSeconds} s");
        Assert.True(failures.IsEmpty, $"{failures.Count} of {sent} requests were answered wrongly:\n" + string.Join("\n", failures.Take(10)));
    }

    private static async Task<string?> SendAsync(HostileRequests.Case request, HttpClient http, ApiContract contract)
    {
        using var message = new HttpRequestMessage(new HttpMethod(request.Operation.Method), request.Operation.Path.TrimStart('/'));
        if (request.Body is not null)
        {
            message.Content = new ByteArrayContent(request.Body);
            message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }

        if (request.Player < 0)
        {
            // The anonymous client carries no ticket of its own; this request carries the one it was generated with, if any.
            if (request.Authorization is not null)
            {
                message.Headers.TryAddWithoutValidation("Authorization", request.Authorization);
            }
        }

        if (request.IdempotencyKey is not null)
        {
            message.Headers.TryAddWithoutValidation(Routes.IdempotencyKeyHeader, request.IdempotencyKey);
        }

        using var response = await http.SendAsync(message);
        int status = (int)response.StatusCode;
        var body = await response.Content.ReadAsStringAsync();
        if (status >= 500 && !(status == 503 && request.Operation.Path == Routes.Ready))
        {
            return $"answered {status}: {body}";
        }

        if (request.Operation.Secured && request.Player < 0 && status is >= 200 and < 300)
        {
            return $"answered {status} without a valid ticket";
        }

        return contract.Check(request.Operation, status, response.Content.Headers.ContentType?.ToString(), body) is { } problem
            ? "answered outside its documented shape: " + problem
            : null;
    }
}
