/*
 * Sends malformed requests to a running test server and checks that they come back as error
 * answers and leave the player's state as it was. Theory data supplies the requests. A typical
 * test takes a server from the shared fixture, creates a player, records its state, posts the
 * body, reads the answer through ReadErrorAsync and compares the state again. Requests that
 * HttpClient would not send as written go out as raw bytes through RawAsync. Tests that look at
 * log output start a server of their own with a LineSink, whose queue they search once the answer
 * is in.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Spireward.Backend.Storage;
using Spireward.Backend.Tests.Support;
using Spireward.Contracts;

namespace Spireward.Backend.Tests;

/// <summary>Input an attacker would send: every malformed value is a 400 in the error shape and changes nothing.</summary>
public sealed class MalformedInputTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// 0xC3 opens a two-byte UTF-8 sequence that 0x28 cannot continue, and 0xFF occurs in no UTF-8
    /// text. Splice puts these bytes in place of the letters BAD, because a C# string encoded as
    /// UTF-8 could not produce them.
    /// </summary>
    private static readonly byte[] BadUtf8 = [0xC3, 0x28, 0xFF];

    /// <summary>
    /// Rows are store, route and body. A body with BAD in it gets broken bytes from Splice; the
    /// others are plain ASCII whose JSON escapes turn into unusable text only once they are
    /// decoded, so a check of the raw bytes alone would let them through.
    /// </summary>
    public static TheoryData<string, string, string> BadTexts()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var store in Stores.Names)
        {
            data.Add(store, Routes.Function("StartNewSession"), "{\"parameters\":{\"sessionKey\":\"BAD\"}}");
            data.Add(store, Routes.Function("checkActiveSession"), "{\"parameters\":{\"clientKey\":\"BAD\"}}");
            data.Add(store, Routes.Function("finishSession"), "{\"parameters\":{\"sessionData\":\"BAD\"}}");
            data.Add(store, Routes.Events, "{\"eventName\":\"probe\",\"body\":{\"note\":\"BAD\"}}");
            // The doubled backslash leaves a JSON escape in the body. U+D800 is the first half of
            // a surrogate pair, and with no second half after it the decoded text is not valid
            // Unicode.
            data.Add(store, Routes.Events, "{\"eventName\":\"probe\",\"body\":{\"note\":\"half a pair \\ud800 here\"}}");
            data.Add(store, Routes.Purchase, "{\"itemId\":\"BAD\",\"price\":50,\"currency\":\"GM\"}");

            // NUL is a text SQLite keeps and PostgreSQL cannot store: both refuse it before either meets it.
            data.Add(store, Routes.Function("UpgradeItem"), "{\"parameters\":{\"itemInstanceId\":\"i\\u0000\"}}");
            data.Add(store, Routes.Function("RecyleItem"), "{\"parameters\":{\"itemInstanceId\":\"\\u0000\"}}");
            data.Add(store, Routes.Function("UpgradeHero"), "{\"parameters\":{\"instanceId\":\"h\\u0000h\"}}");
            data.Add(store, Routes.Function("OpenContainer"), "{\"parameters\":{\"containerId\":\"c\\u0000\",\"containerCustomData\":\"\"}}");
            data.Add(store, Routes.Function("FuseItem"), "{\"parameters\":{\"itemToFuse\":\"a\",\"fooderLeft\":\"b\\u0000\",\"fooderRight\":\"c\"}}");
            data.Add(store, Routes.Function("StartNewSession"), "{\"parameters\":{\"sessionKey\":\"1b4e28ba-2f\\u0000\"}}");
            // Here the NUL is in a member's name instead of its value, so a check that walks over
            // values alone would miss it.
            data.Add(store, Routes.Events, "{\"eventName\":\"probe\",\"body\":{\"note\\u0000\":\"nul in a name\"}}");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(BadTexts))]
    public async Task Text_that_is_not_well_formed_unicode_is_refused_and_never_stored(string store, string route, string body)
    {
        var server = await fixture.GetAsync(store);
        var player = await Player.CreateAsync(server);
        // Taken before the request, so the currencies compared below differ only if the refused
        // request changed them.
        var before = await player.RecordAsync();
        var bytes = Splice(body);

        // The body goes out as bytes with a hand-set content type. StringContent would encode a
        // string, and the spliced bytes have no string form.
        var response = await player.Http.PostAsync(route, new ByteArrayContent(bytes) { Headers = { { "Content-Type", "application/json" } } });
        var error = await ReadErrorAsync(response);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(ErrorCodes.InvalidRequest, error.ErrorCode);
        Assert.Equal(before.Currencies, (await player.RecordAsync()).Currencies);
        var gameStore = server.Services.GetRequiredService<IGameStore>();
        // Reads the events from the store itself, since an error answer alone does not prove that
        // nothing was written.
        var events = await gameStore.ReadAsync(s => s.GetEventsAsync(player.Id), CancellationToken.None);
        // U+FFFD is what a lenient UTF-8 decoder puts in place of bytes it cannot read. Finding it
        // in an event would mean that the text had been repaired and kept instead of refused.
        Assert.DoesNotContain(events, e => e.Name == "probe" || (e.BodyJson ?? "").Contains('\uFFFD', StringComparison.Ordinal));
    }

    [Fact]
    public async Task Routes_methods_and_the_web_servers_own_refusals_answer_in_the_error_shape()
    {
        var server = await fixture.GetAsync(Stores.Sqlite);
        // The raw request further down needs this player's session ticket, so that it gets past
        // the login check and its body is read.
        var player = await Player.CreateAsync(server, setUp: false);

        var missing = await player.Http.GetAsync("/v1/no/such/route");
        Assert.Equal((HttpStatusCode.NotFound, ErrorCodes.NotFound), (missing.StatusCode, (await ReadErrorAsync(missing)).ErrorCode));
        // The purchase route is known but takes a POST, so a GET must give 405 and not the 404 of
        // an unknown route.
        var wrongMethod = await player.Http.GetAsync(Routes.Purchase);
        Assert.Equal((HttpStatusCode.MethodNotAllowed, ErrorCodes.MethodNotAllowed), (wrongMethod.StatusCode, (await ReadErrorAsync(wrongMethod)).ErrorCode));

        // A chunked body whose chunk size is not a number: the web server itself refuses it while it is read.
        var raw = await RawAsync(server, $"POST {Routes.Events} HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {player.Login.SessionTicket}\r\n" +
            "Content-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\n{}\r\n0\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 400", raw, StringComparison.Ordinal);
        // The body starts after the first blank line; the 4 added skips the two line ends that
        // IndexOf found. The next line searches this text instead of parsing it, so any transfer
        // framing around the JSON does no harm.
        var json = raw[(raw.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
        Assert.Contains($"\"errorCode\":{ErrorCodes.InvalidRequest}", json, StringComparison.Ordinal);
    }

    /// <summary>
    /// Rows are a label for failure messages, the raw request, the expected status and the reason
    /// expected in the log. The requests are whole HTTP texts, because HttpClient checks headers
    /// and builds the request line itself and could not send them as they stand.
    /// </summary>
    public static TheoryData<string, string, string, string> WebServerRefusals() => new()
    {
        { "a NUL in a header", "GET /v1/player HTTP/1.1\r\nHost: x\r\nX-Probe: a\0b\r\n\r\n", "400", "invalid_request_headers" },
        { "a byte beyond ASCII in a header", "GET /v1/player HTTP/1.1\r\nHost: x\r\nX-Probe: a\u00FFb\r\n\r\n", "400", "invalid_request_headers" },
        { "a 20 KB URL", "GET /v1/" + new string('a', 20_000) + " HTTP/1.1\r\nHost: x\r\n\r\n", "414", "invalid_request_line" },
        { "40 KB of headers", "GET /v1/player HTTP/1.1\r\nHost: x\r\nX-Big: " + new string('a', 40_000) + "\r\n\r\n", "431", "max_request_headers_total_size_exceeded" },
        { "no Host header", "GET /v1/player HTTP/1.1\r\n\r\n", "400", "invalid_request_headers" },
        { "an unknown HTTP version", "GET /v1/player HTTP/3.7\r\nHost: x\r\n\r\n", "505", "invalid_http_version" },
    };

    /// <summary>
    /// What the web server answers itself, before any of the server's code runs: the status alone, with no body, and
    /// the connection closed. It cannot carry the error shape, so each is logged instead, by its reason and nothing of the request.
    /// </summary>
    [Theory]
    [MemberData(nameof(WebServerRefusals))]
    public async Task The_web_servers_own_refusals_are_a_bare_status_and_one_log_line(string what, string request, string status, string reason)
    {
        // The server logs from its own threads while the test reads, so the collection has to be a
        // concurrent one.
        var lines = new ConcurrentQueue<string>();
        // A server of its own, because the log provider has to be added while the server is being
        // built, and because Assert.Single below would also count refusals caused by other tests
        // on a shared server.
        await using var server = await TestServer.StartAsync(Stores.Sqlite, configure: builder => builder.Logging.AddProvider(new LineSink(lines)));

        // These answers hold no closing brace, so RawAsync reads on until the server closes the
        // connection. A connection left open would end in its ten-second timeout, which makes this
        // call a check of the closing too.
        var answer = await RawAsync(server, request);

        // Assert.True is used for its message, which names the case and shows the whole answer.
        // The status line says HTTP/1.1 even where the request named version 3.7.
        Assert.True(answer.StartsWith("HTTP/1.1 " + status, StringComparison.Ordinal), what + ": " + answer);
        Assert.Contains("Content-Length: 0\r\n", answer, StringComparison.Ordinal);
        // The log line may be written after the answer has reached the client. This waits for it
        // in steps of 20 ms, at most 100 times, so about two seconds, and leaves the verdict to
        // the assertions below.
        for (int i = 0; i < 100 && !lines.Any(l => l.Contains(reason, StringComparison.Ordinal)); i++)
        {
            await Task.Delay(20);
        }

        // Fails on no line as well as on two, so a refusal that is logged twice is caught here.
        var logged = Assert.Single(lines, l => l.Contains("refused a request", StringComparison.Ordinal));
        // The reason must be the very end of the line, which rules out any part of the request
        // being added after it.
        Assert.EndsWith(": " + reason, logged, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_line_break_in_a_function_name_cannot_forge_a_request_log_line()
    {
        var lines = new ConcurrentQueue<string>();
        // The request log category is set to Information by configuration and the builder's
        // minimum level is lowered to match. Without those lines in the queue there would be
        // nothing to examine.
        await using var server = await TestServer.StartAsync(
            Stores.Sqlite,
            new Dictionary<string, string?> { ["Logging:LogLevel:Spireward.Backend.Api.RequestLoggingMiddleware"] = "Information" },
            configure: builder => builder.Logging.AddProvider(new LineSink(lines)).SetMinimumLevel(LogLevel.Information));
        var player = await Player.CreateAsync(server, setUp: false);

        // Decoded, the last part of this path is x, a line break, then "200 POST /v1/purchase",
        // which in a plain text log would look like a line for a second request.
        var response = await player.Http.PostAsync("/v1/functions/x%0D%0A200%20POST%20%2Fv1%2Fpurchase", new StringContent("{}", Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // LineSink stores one entry for each Log call, so a line break inside a message shows up
        // within a single entry instead of splitting it in two.
        var logged = lines.Where(l => l.Contains("/v1/functions/x", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so this must hold before the two checks below mean
        // anything.
        Assert.NotEmpty(logged);
        Assert.All(logged, l => Assert.DoesNotContain('\n', l));
        Assert.All(logged, l => Assert.DoesNotContain('\r', l));
        // The path has to appear with its percent signs still encoded. This also rules out a log
        // that merely drops the line break and so hides what was asked for.
        Assert.Contains(logged, l => l.Contains("x%0D%0A200", StringComparison.Ordinal));
    }

    /// <summary>
    /// Rows are route, body and expected code. The price "50" is a string and 50.0 is written with
    /// a fraction, and both are refused although they equal the valid 50. The repeated names sit at
    /// the top level, among the parameters and in nested objects, so the check has to reach every
    /// depth.
    /// </summary>
    public static TheoryData<string, string, int> LooseValues() => new()
    {
        { Routes.Purchase, "{\"itemId\":\"gold_small\",\"price\":\"50\",\"currency\":\"GM\"}", ErrorCodes.InvalidRequest },
        { Routes.Purchase, "{\"itemId\":\"gold_small\",\"price\":50.0,\"currency\":\"GM\"}", ErrorCodes.InvalidRequest },
        { Routes.ValidateReceipt, "{\"receiptJson\":\"{}\",\"signature\":\"\",\"currencyCode\":\"USD\",\"purchasePrice\":\"99\"}", ErrorCodes.InvalidRequest },

        // A member named twice (in any casing, since names are matched regardless of it) cannot say which value is meant.
        { Routes.Purchase, "{\"itemId\":\"gold_small\",\"price\":50,\"currency\":\"GM\",\"price\":1}", ErrorCodes.InvalidRequest },
        { Routes.Function("StartNewSession"), "{\"parameters\":{\"sessionKey\":\"1b4e28ba-2fa1\",\"sessionKey\":\"1b4e28ba-2fa2\"}}", ErrorCodes.InvalidRequest },
        { Routes.Function("StartNewSession"), "{\"parameters\":{\"sessionKey\":\"1b4e28ba-2fa1\",\"SessionKey\":\"1b4e28ba-2fa2\"}}", ErrorCodes.InvalidRequest },
        { Routes.Function("StartNewSession"), "{\"parameters\":{\"sessionKey\":\"1b4e28ba-2fa1\",\"note\":{\"a\":1,\"a\":2}},\"recordEvent\":true}", ErrorCodes.InvalidRequest },
        { Routes.Function("StartNewSession"), "{\"Parameters\":{\"sessionKey\":\"1b4e28ba-2fa1\"},\"parameters\":{\"sessionKey\":\"1b4e28ba-2fa2\"}}", ErrorCodes.InvalidRequest },
        { Routes.Events, "{\"eventName\":\"probe\",\"body\":{\"a\":1,\"a\":2}}", ErrorCodes.InvalidRequest },
    };

    [Theory]
    [MemberData(nameof(LooseValues))]
    public async Task Numbers_are_read_strictly_and_no_member_is_named_twice(string route, string body, int code)
    {
        // One store is enough here: the values under test are in the body's JSON, before any
        // storage is concerned.
        var player = await Player.CreateAsync(await fixture.GetAsync(Stores.Sqlite));
        var before = await player.RecordAsync();
        var response = await player.Http.PostAsync(route, new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(code, (await ReadErrorAsync(response)).ErrorCode);
        // Two purchase rows would be ordinary but for the form of the price, so unchanged
        // currencies show that they were not carried out.
        Assert.Equal(before.Currencies, (await player.RecordAsync()).Currencies);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Every_function_refuses_a_missing_or_mistyped_parameter_and_changes_nothing(string store)
    {
        var (player, state) = await PlayerState.NewPlayerAsync(fixture, store);
        // A session is opened first, so that a refusal of the two session functions cannot be put
        // down to the player having none.
        await player.CallOkAsync("StartNewSession", new() { ["sessionKey"] = Player.SessionKey() });
        // Each pair is a function and its parameters. They are well-formed JSON, with a parameter
        // missing, null or of the wrong kind, so the expected code is InvalidParameters and not
        // the InvalidRequest given for a body that cannot be read.
        var cases = new (string Function, string Parameters)[]
        {
            ("checkActiveSession", "{}"), ("checkActiveSession", "{\"clientKey\":5}"),
            ("finishSession", "{}"), ("finishSession", "{\"sessionData\":{\"chapter\":1}}"),
            ("UpgradeHero", "{}"), ("UpgradeHero", "{\"instanceId\":true}"),
            ("UpgradePerk", "{}"), ("UpgradePerk", "{\"perkId\":[\"perk_power\"]}"),
            ("UpgradeItem", "{\"itemInstanceId\":null}"), ("RecyleItem", "{\"itemInstanceId\":1}"),
            ("FuseItem", "{\"itemToFuse\":\"a\",\"fooderLeft\":\"b\",\"fooderRight\":3}"),
            ("IWatchedAdForEnergy", "{\"key\":5}"),
            ("WatchedAdInRun", "{}"), ("WatchedAdInRun", "{\"place\":\"Respawn\",\"key\":5}"),
            ("OpenChest", "{}"), ("OpenChest", "{\"containerId\":1}"),
            ("IWatchedAdForGoldenChest", "{\"adToken\":{}}"), ("IWatchedAdForDailyPack", "{\"adToken\":false}"),
            ("UnlockBasicContainer", "{}"), ("OpenContainer", "{\"containerId\":\"x\",\"containerCustomData\":{}}"),
            ("ClaimTimeBonus", "{}"), ("ClaimTimeBonus", "{\"_adWatched\":1}"),
            ("IBoughtDailyPack", "{\"packId\":2}"), ("IBoughtChapterPack", "{}"),
        };
        var before = await state.SnapshotAsync();
        foreach (var (function, parameters) in cases)
        {
            var (status, body) = await player.CallAsync(function, JsonNode.Parse(parameters)!.AsObject());
            // Assert.True carries a message with the function and parameters, without which a
            // failure inside the loop would not say which case it was.
            Assert.True(status == HttpStatusCode.BadRequest, $"{function} {parameters} answered {status}: {body?.ToJsonString()}");
            Assert.Equal(ErrorCodes.InvalidParameters, (int)body!["errorCode"]!);
            // Compared after every case, so a change is pinned to the function that made it.
            Assert.Equal(before, await state.SnapshotAsync());
        }
    }

    /// <summary>
    /// The empty id, "a" and "seven77", with 7 characters, fail on length. The run of 8 spaces and
    /// the ids with a tab or inner spaces are longer than that, so they must fail on their
    /// characters.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("        ")]
    [InlineData("seven77")]
    [InlineData("device\tid-with-a-tab")]
    [InlineData("device id with spaces")]
    public async Task A_device_id_too_short_or_not_printable_makes_no_account(string deviceId)
    {
        var server = await fixture.GetAsync(Stores.Sqlite);
        using var http = server.NewClient();
        var response = await http.PostAsJsonAsync(Routes.DeviceLogin, new DeviceLoginRequest(deviceId, CreateAccount: true), WireJson.Options);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(ErrorCodes.InvalidParameters, (await ReadErrorAsync(response)).ErrorCode);
        // The same call with a well-formed id of 40 characters, "desktop-" and 32 hex digits, must
        // succeed. That ties the refusal above to the id and not to the route, the client or the
        // request's shape.
        var fine = await http.PostAsJsonAsync(Routes.DeviceLogin, new DeviceLoginRequest("desktop-" + Guid.NewGuid().ToString("N"), CreateAccount: true), WireJson.Options);
        Assert.Equal(HttpStatusCode.OK, fine.StatusCode);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_receipt_without_a_transaction_id_is_invalid_not_already_granted(string store)
    {
        var player = await Player.CreateAsync(await fixture.GetAsync(store));
        var before = await player.RecordAsync();
        // An empty id and one of spaces alone are sent in turn to the same player. If a blank id
        // were kept as a real transaction, the second could be taken for a repeat, so both must
        // give ReceiptInvalid.
        foreach (var id in new[] { "", "   " })
        {
            // The receipt is signed for this player and is otherwise an ordinary gems_small
            // purchase, which leaves the id as the reason for the refusal.
            var (status, _, error) = await player.PostAsync<ReceiptValidationResponse>(
                Routes.ValidateReceipt, ShopTests.SignedReceipt(new StoreReceipt(id, "gems_small", "USD", 99, DateTimeOffset.UnixEpoch), player.Id));
            Assert.Equal((HttpStatusCode.BadRequest, ErrorCodes.ReceiptInvalid), (status, error!.ErrorCode));
        }

        Assert.Equal(before.Currencies, (await player.RecordAsync()).Currencies);
    }

    /// <summary>
    /// Rows are store, carrier, inner JSON text and expected code. The carrier is either a
    /// function's name or the word receipt, which the test uses to choose how to send the text.
    /// </summary>
    public static TheoryData<string, string, string, int> BadNestedTexts()
    {
        var data = new TheoryData<string, string, string, int>();
        foreach (var store in Stores.Names)
        {
            data.Add(store, "finishSession", "{\"clientKey\":\"\\ud800\"}", ErrorCodes.InvalidParameters);
            // This key has 13 characters, as many as the 1b4e28ba-2fa1 that the test opens its
            // session with, and differs from it only in the last one, a NUL. Length alone cannot
            // give it away.
            data.Add(store, "finishSession", "{\"chapter\":1,\"level\":1,\"sessionGold\":0,\"bracerMat\":0,\"legsMat\":0,\"chestMat\":0,\"footsMat\":0,\"helmetMat\":0,\"clientKey\":\"1b4e28ba-2fa\\u0000\"}", ErrorCodes.InvalidParameters);
            data.Add(store, "receipt", "{\"transactionId\":\"tx-\\u0000\",\"productId\":\"gems_small\",\"currencyCode\":\"USD\",\"priceInHundredths\":99,\"purchaseTime\":\"2030-05-17T10:00:00+00:00\"}", ErrorCodes.ReceiptInvalid);
            data.Add(store, "receipt", "{\"transactionId\":\"tx-\\udc00\",\"productId\":\"gems_small\",\"currencyCode\":\"USD\",\"priceInHundredths\":99,\"purchaseTime\":\"2030-05-17T10:00:00+00:00\"}", ErrorCodes.ReceiptInvalid);
        }

        return data;
    }

    /// <summary>JSON text carried inside a text member has escapes of its own, which the body's check cannot see.</summary>
    [Theory]
    [MemberData(nameof(BadNestedTexts))]
    public async Task Json_text_inside_a_member_is_held_to_the_same_rule_and_changes_nothing(string store, string carrier, string inner, int code)
    {
        var player = await Player.CreateAsync(await fixture.GetAsync(store));
        // Opens the session before the state is recorded, so that finishSession has one to finish
        // and the comparison covers the refused call alone.
        await player.CallOkAsync("StartNewSession", new() { ["sessionKey"] = "1b4e28ba-2fa1" });
        var before = await player.RecordAsync();

        HttpResponseMessage response;
        if (carrier == "receipt")
        {
            // Signed over this exact text, bad escape included, so the signature matches and the
            // refusal has to come from what the text holds.
            var signature = PlatformSignature.Sign(TestServer.PlatformKey, TestServer.PlatformKeyId, inner);
            response = await player.Http.PostAsJsonAsync(Routes.ValidateReceipt, new ReceiptValidationRequest(inner, signature, "USD", 99), WireJson.Options);
        }
        else
        {
            // Serializing the inner text as a string escapes its backslashes again, so the outer
            // body is valid JSON and its own escapes decode without trouble. The broken character
            // appears only when the inner text is parsed in turn.
            response = await player.Http.PostAsJsonAsync(Routes.Function(carrier), new FunctionRequest(new JsonObject { ["sessionData"] = inner }, true), WireJson.Options);
        }

        Assert.Equal((HttpStatusCode.BadRequest, code), (response.StatusCode, (await ReadErrorAsync(response)).ErrorCode));
        var after = await player.RecordAsync();
        Assert.Equal(before.Currencies, after.Currencies);
        // Compares the number of items, which catches a grant or a removal but not a change within
        // an item.
        Assert.Equal(before.Inventory.Count, after.Inventory.Count);
    }

    /// <summary>
    /// Swaps the first BAD for the broken bytes: in a body where it starts at byte 6, bytes 0 to 5
    /// stay, three new ones follow and the rest goes on from byte 9. A body without the marker is
    /// returned as it is, which suits rows whose trouble is in a JSON escape.
    /// </summary>
    private static byte[] Splice(string body)
    {
        var text = Encoding.UTF8.GetBytes(body);
        int at = text.AsSpan().IndexOf("BAD"u8);
        return at < 0 ? text : [.. text[..at], .. BadUtf8, .. text[(at + 3)..]];
    }

    private static async Task<ErrorResponse> ReadErrorAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        // Checked before parsing, so that an answer without a body fails with its status in the
        // message instead of a JSON exception.
        Assert.False(string.IsNullOrEmpty(text), $"HTTP {(int)response.StatusCode} came with an empty body");
        return JsonSerializer.Deserialize<ErrorResponse>(text, WireJson.Options)!;
    }

    /// <summary>
    /// Writes the text straight to a socket and returns what comes back, headers included. It stops
    /// at the first closing brace, which is enough for a flat error object, or when the server
    /// closes the connection. The caller must send a request that leads to one of the two.
    /// </summary>
    private static async Task<string> RawAsync(TestServer server, string request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(server.BaseUrl.Host, server.BaseUrl.Port);
        var stream = client.GetStream();
        // Latin-1 turns each character up to U+00FF into the one byte of the same value, so a NUL
        // or 0xFF in the text reaches the server unchanged. UTF-8 would send U+00FF as two bytes.
        await stream.WriteAsync(Encoding.Latin1.GetBytes(request));
        var buffer = new byte[8192];
        var answer = new StringBuilder();
        // One deadline of ten seconds for all the reads together, not for each. When it passes,
        // ReadAsync throws and the test fails instead of hanging.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (!answer.ToString().Contains("}", StringComparison.Ordinal))
        {
            int read = await stream.ReadAsync(buffer, timeout.Token);
            // Zero bytes means that the server has closed its side; what has been read so far is
            // the whole answer.
            if (read == 0)
            {
                break;
            }

            answer.Append(Encoding.UTF8.GetString(buffer, 0, read));
        }

        return answer.ToString();
    }

    /// <summary>Keeps every formatted log message, as a console would print it.</summary>
    private sealed class LineSink(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        /// <summary>
        /// Loggers of all categories write to the one queue and the category is dropped, so tests
        /// have to find their lines by the message text.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => new Sink(lines);

        public void Dispose()
        {
        }

        private sealed class Sink(ConcurrentQueue<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state)
                where TState : notnull => null;

            /// <summary>
            /// The sink takes every level itself; what reaches it is still limited by the filters
            /// set on the logging builder.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => true;

            /// <summary>
            /// Keeps the formatter's text alone: level and event id are lost, and an exception
            /// shows only if the formatter writes it.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                lines.Enqueue(formatter(state, exception));
        }
    }
}
