using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spireward.Contracts;

namespace Spireward.Bench;

/// <summary>
/// The calls the game makes, in the order a returning player makes them: sign in, read the profile, play three
/// runs (start, then the finish report), buy an energy pack with gems, read the profile again. Every write carries
/// a fresh idempotency key, as the game's client sends it, and a call that got no answer (a timeout, a lost
/// connection, a 502–504 or a 503) is sent again with the same key and the same bytes. A player who cannot pay
/// for the pack is replaced by a new one (sign-up and the starting profile), as a crowd of new players would be.
/// </summary>
internal sealed class GameMix(HttpClient http, Uri baseUrl, TimeSpan attemptTimeout)
{
    public const string EnergyPack = "pack_energy";
    public const int RunsPerVisit = 3;

    private static readonly TimeSpan FailurePause = TimeSpan.FromMilliseconds(200);

    private static readonly uint EnergyPackPrice = 40;
    private static readonly TimeSpan[] RetryDelays =
        [TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(200), TimeSpan.FromMilliseconds(500), TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(4)];

    /// <summary>One signed-in player of one client; its gems are what the last profile read showed.</summary>
    public sealed class Player(string deviceId)
    {
        public string DeviceId { get; } = deviceId;

        public string PlayerId { get; set; } = "";

        public string Ticket { get; set; } = "";

        public long Gems { get; set; }
    }

    /// <summary>Signs up a new player and gives it the starting profile, as the game does on a first launch; null when a call failed.</summary>
    public async Task<Player?> SignUpAsync(Recorder recorder)
    {
        var player = new Player("bench-" + Guid.NewGuid().ToString("N"));
        if (!await SignInAsync(player, recorder, create: true)
            || await CallAsync(recorder, Kind.SignUp, player, HttpMethod.Post, Routes.Function("setNewUserData"), "{\"recordEvent\":true}", keyed: true) is null)
        {
            return null;
        }

        player.Gems = 100;
        return player;
    }

    /// <summary>
    /// One visit of a returning player; answers the player who plays the next one. A call that failed in the end
    /// ends the visit, as it would send a player back to the menu.
    /// </summary>
    public async Task<Player> VisitAsync(Player player, Recorder recorder, long deadline)
    {
        if (player.Gems < EnergyPackPrice)
        {
            if (await SignUpAsync(recorder) is not { } fresh)
            {
                return player;
            }

            player = fresh;
        }

        if (!await SignInAsync(player, recorder, create: false) || !await ReadProfileAsync(player, recorder))
        {
            return player;
        }

        for (int run = 0; run < RunsPerVisit && Stopwatch.GetTimestamp() < deadline; run++)
        {
            var key = Guid.NewGuid().ToString()[..13];
            var started = await CallAsync(recorder, Kind.Start, player, HttpMethod.Post, Routes.Function("StartNewSession"),
                "{\"parameters\":{\"sessionKey\":\"" + key + "\"},\"recordEvent\":true}", keyed: true, ledgerReason: "run_start:" + key);
            if (started is null)
            {
                return player;
            }

            if (started.GetValueKind() != JsonValueKind.Object || started["result"]?.GetValueKind() != JsonValueKind.True)
            {
                continue;
            }

            var report = "{\"chapter\":1,\"level\":1,\"sessionGold\":10,\"bracerMat\":0,\"legsMat\":0,\"chestMat\":0,\"footsMat\":0,\"helmetMat\":0,\"clientKey\":\"" + key + "\"}";
            if (await CallAsync(recorder, Kind.Finish, player, HttpMethod.Post, Routes.Function("finishSession"),
                "{\"parameters\":{\"sessionData\":" + JsonSerializer.Serialize(report) + "},\"recordEvent\":true}", keyed: true, ledgerReason: "run:" + key) is null)
            {
                return player;
            }
        }

        if (Stopwatch.GetTimestamp() < deadline)
        {
            var bought = await CallAsync(recorder, Kind.Purchase, player, HttpMethod.Post, Routes.Purchase,
                "{\"itemId\":\"" + EnergyPack + "\",\"price\":" + EnergyPackPrice.ToString(CultureInfo.InvariantCulture) + ",\"currency\":\"GM\"}", keyed: true);
            if (bought is null)
            {
                return player;
            }

            player.Gems -= EnergyPackPrice;
            await ReadProfileAsync(player, recorder);
        }

        return player;
    }

    private async Task<bool> SignInAsync(Player player, Recorder recorder, bool create)
    {
        var body = "{\"deviceId\":\"" + player.DeviceId + "\",\"createAccount\":" + (create ? "true" : "false") + "}";
        var login = await CallAsync(recorder, create ? Kind.SignUp : Kind.SignIn, null, HttpMethod.Post, Routes.DeviceLogin, body, keyed: false);
        if (login is null)
        {
            return false;
        }

        player.PlayerId = login["playerId"]!.GetValue<string>();
        player.Ticket = login["sessionTicket"]!.GetValue<string>();
        return true;
    }

    private async Task<bool> ReadProfileAsync(Player player, Recorder recorder)
    {
        var record = await CallAsync(recorder, Kind.Profile, player, HttpMethod.Get, Routes.Player, null, keyed: false);
        if (record?["currencies"]?["GM"] is { } gems)
        {
            player.Gems = gems.GetValue<long>();
        }

        return record is not null;
    }

    /// <summary>One call with its retries; answers its JSON when it succeeded in the end, else null (and counts a failure).</summary>
    private async Task<JsonNode?> CallAsync(Recorder recorder, Kind kind, Player? player, HttpMethod method, string route, string? body, bool keyed, string? ledgerReason = null)
    {
        var key = keyed ? Guid.NewGuid().ToString("N") : null;
        var content = body is null ? null : Encoding.UTF8.GetBytes(body);
        long start = Stopwatch.GetTimestamp();
        string failure = "";
        int attempt = 0;
        for (; ; attempt++)
        {
            TimeSpan? retryAfter = null;
            using var request = new HttpRequestMessage(method, new Uri(baseUrl, route));
            if (content is not null)
            {
                request.Content = new ByteArrayContent(content);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            }

            if (player is not null)
            {
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Ticket);
            }

            if (key is not null)
            {
                request.Headers.Add(Routes.IdempotencyKeyHeader, key);
            }

            using var timeout = new CancellationTokenSource(attemptTimeout);
            try
            {
                using var response = await http.SendAsync(request, timeout.Token);
                var text = await response.Content.ReadAsStringAsync(timeout.Token);
                if (response.IsSuccessStatusCode)
                {
                    var answer = JsonNode.Parse(text);
                    recorder.Add(kind, Stopwatch.GetElapsedTime(start).TotalMilliseconds, attempt, ok: true);
                    if (key is not null && player is not null)
                    {
                        recorder.Acknowledge(player.PlayerId, key, kind, ledgerReason);
                    }

                    return answer;
                }

                failure = $"HTTP {(int)response.StatusCode}: {text}";
                if (response.StatusCode is not (HttpStatusCode.BadGateway or HttpStatusCode.ServiceUnavailable or HttpStatusCode.GatewayTimeout))
                {
                    break;
                }

                retryAfter = response.Headers.RetryAfter?.Delta;
            }
            catch (OperationCanceledException) when (timeout.IsCancellationRequested)
            {
                failure = $"no answer within {attemptTimeout.TotalSeconds:0.#} s";
            }
            catch (HttpRequestException ex)
            {
                failure = "connection failed: " + ex.Message;
            }

            if (attempt >= RetryDelays.Length)
            {
                break;
            }

            var delay = retryAfter is { } asked && asked > RetryDelays[attempt] ? TimeSpan.FromTicks(Math.Min(asked.Ticks, TimeSpan.FromSeconds(5).Ticks)) : RetryDelays[attempt];
            await Task.Delay(delay);
        }

        recorder.Add(kind, Stopwatch.GetElapsedTime(start).TotalMilliseconds, attempt, ok: false);
        recorder.Fail(kind, failure);
        return null;
    }

    public enum Kind
    {
        SignUp,
        SignIn,
        Profile,
        Start,
        Finish,
        Purchase,
    }

    public static readonly Kind[] Kinds = Enum.GetValues<Kind>();

    /// <summary>What one client saw: a latency per call, its retries, its failures and the writes the server acknowledged.</summary>
    public sealed class Recorder
    {
        private readonly List<double> latencies = [];
        private readonly int[] calls = new int[Kinds.Length];
        private readonly int[] failures = new int[Kinds.Length];

        public List<double> Latencies => latencies;

        public int Retries { get; private set; }

        public string? FirstFailure { get; private set; }

        public List<(string PlayerId, string Key, Kind Kind, string? LedgerReason)> Acknowledged { get; } = [];

        public int Calls(Kind kind) => calls[(int)kind];

        public int Failures(Kind kind) => failures[(int)kind];

        public int TotalFailures => failures.Sum();

        public void Add(Kind kind, double milliseconds, int retries, bool ok)
        {
            latencies.Add(milliseconds);
            calls[(int)kind]++;
            Retries += retries;
            if (!ok)
            {
                failures[(int)kind]++;
            }
        }

        public void Fail(Kind kind, string why) => FirstFailure ??= kind + ": " + why;

        public void Acknowledge(string playerId, string key, Kind kind, string? ledgerReason) => Acknowledged.Add((playerId, key, kind, ledgerReason));
    }

    /// <summary>
    /// Runs <paramref name="players"/>.Count clients, each playing visits with its player until the time is up
    /// (a visit in progress ends its current call, retries included, and starts no new one).
    /// </summary>
    public static Task<MixFigures> LoadAsync(GameMix mix, Player[] players, double seconds) =>
        LoadAsync(players.Length, seconds, async (index, recorder, deadline) => players[index] = await mix.VisitAsync(players[index], recorder, deadline));

    /// <summary>Runs <paramref name="clients"/> clients that each play one visit after another until the time is up.</summary>
    public static async Task<MixFigures> LoadAsync(int clients, double seconds, Func<int, Recorder, long, Task> visit)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var recorders = Enumerable.Range(0, clients).Select(_ => new Recorder()).ToArray();
        long started = Stopwatch.GetTimestamp();
        await Task.WhenAll(recorders.Select((recorder, index) => Task.Run(async () =>
        {
            // Bounded by time and by count, whichever ends first.
            for (int n = 0; n < 100_000 && Stopwatch.GetTimestamp() < deadline; n++)
            {
                int failedBefore = recorder.TotalFailures;
                await visit(index, recorder, deadline);
                if (recorder.TotalFailures > failedBefore)
                {
                    // A server that refuses (a rate limit, say) is not hammered: the player waits before coming back.
                    await Task.Delay(FailurePause);
                }
            }
        })));
        return MixFigures.Of(recorders, Stopwatch.GetElapsedTime(started).TotalSeconds);
    }
}

/// <summary>The figures of one measurement of the mix.</summary>
internal sealed record MixFigures(double Throughput, double P50, double P99, int Calls, int Failures, int Retries, int[] CallsByKind, string? FirstFailure,
    List<(string PlayerId, string Key, GameMix.Kind Kind, string? LedgerReason)> Acknowledged)
{
    public static MixFigures Of(IReadOnlyList<GameMix.Recorder> recorders, double elapsedSeconds)
    {
        var all = recorders.SelectMany(r => r.Latencies).Order().ToArray();
        return new MixFigures(
            all.Length / elapsedSeconds,
            Percentile(all, 0.5),
            Percentile(all, 0.99),
            all.Length,
            recorders.Sum(r => GameMix.Kinds.Sum(r.Failures)),
            recorders.Sum(r => r.Retries),
            [.. GameMix.Kinds.Select(k => recorders.Sum(r => r.Calls(k)))],
            recorders.Select(r => r.FirstFailure).FirstOrDefault(f => f is not null),
            [.. recorders.SelectMany(r => r.Acknowledged)]);
    }

    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}
