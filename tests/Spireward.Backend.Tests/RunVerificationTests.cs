/*
 * Tests how a finished run is verified: finishSession queues its report, a worker replays the
 * recording, and VerdictAsync polls until the run is credited or refused. Most tests use a Node, a
 * server with fixed seeds, where StartRunAsync starts a run and Play moves the clock on before the
 * report is sent. The recordings come from RecordedRuns and fit only the fixed seed and the hero
 * they were played with. The first test instead switches the workers off and drives the queue
 * through Write and Claim at times it chooses. Refusal tests compare the player's state before and
 * after.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Spireward.Backend.Core;
using Spireward.Backend.Storage;
using Spireward.Backend.Tests.Support;
using Spireward.Backend.Verification;
using Spireward.Contracts;
using Spireward.Game.Run;

namespace Spireward.Backend.Tests;

/// <summary>The replay queue: finished runs are claimed under a lease, replayed by one node at a time, and credited once.</summary>
public sealed class RunVerificationTests
{
    /// <summary>
    /// Length of the leases that Claim asks for. The claim times in the first test are multiples of
    /// it, so changing it shifts them together.
    /// </summary>
    private const long LeaseMilliseconds = 120_000;

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_job_whose_node_died_is_claimed_again_once_its_lease_expires_only_the_live_claim_keeps_its_verdict_and_old_verdicts_go(string store)
    {
        // With no workers on the server, the claims made by hand below are the only ones, and the
        // attempt counts stay predictable.
        var settings = new Dictionary<string, string?> { ["Verifier:Workers"] = "0" };
        // The database is prepared with the same settings before the server starts on them.
        // Disposal runs in reverse, so the server stops before its database goes.
        await using var database = await OwnDatabase.ForAsync(store, settings);
        await using var server = await TestServer.StartAsync(store, settings);
        var player = await Player.CreateAsync(server);
        var queue = server.Services.GetRequiredService<IGameStore>();
        long now = server.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var start = new RunStartRow("1b4e28ba-2fa1", 42, "test-build", "hero_archer", 1, "{}", now);
        var job = new RunVerificationRow(0, player.Id, start.SessionKey, start, "{}", "AAAA", RunVerificationRow.Queued, 0, now, null, null);

        // The second add carries the same player and session key and must answer false rather than
        // throw or queue the run twice.
        Assert.True(await Write(queue, s => s.TryAddRunVerificationAsync(job)));
        Assert.False(await Write(queue, s => s.TryAddRunVerificationAsync(job)));

        // The first node claims it and dies; while its lease lasts, nobody else may take the job.
        var first = await Claim(queue, "lease-a", now);
        Assert.Equal((player.Id, 1), (first!.PlayerId, first.Attempts));
        // The first lease ends at now + 120,000. At now + 119,999 the job is still held and the
        // claim finds nothing; at now + 120,001 it is free, and the next claim gets the same job
        // with Attempts raised from 1 to 2.
        Assert.Null(await Claim(queue, "lease-b", now + LeaseMilliseconds - 1));

        var second = await Claim(queue, "lease-b", now + LeaseMilliseconds + 1);
        Assert.Equal((first.JobId, 2), (second!.JobId, second.Attempts));
        // The job id is right but lease-a has been replaced, so the late verdict of the first node
        // is rejected and does not overwrite the work of the second.
        Assert.False(await Write(queue, s => s.FinishRunVerificationAsync(first.JobId, "lease-a", RunVerificationRow.Credited, "{}", now)));
        Assert.True(await Write(queue, s => s.FinishRunVerificationAsync(first.JobId, "lease-b", RunVerificationRow.Refused, "{\"errorCode\":1080}", now)));
        // Ten lease lengths later the second lease has long run out, yet a job with a verdict must
        // not be handed out again.
        Assert.Null(await Claim(queue, "lease-c", now + (10 * LeaseMilliseconds)));
        // The seed is read back as well, which shows that the start row stored with the job
        // survives claims and the verdict.
        var verdict = await queue.ReadAsync(s => s.GetRunVerificationAsync(player.Id, start.SessionKey), CancellationToken.None);
        Assert.Equal((RunVerificationRow.Refused, "{\"errorCode\":1080}", 42UL), (verdict!.Status, verdict.Outcome, verdict.Start.Seed));

        // A job that stalls every node that takes it is given up after its last attempt.
        var stalled = job with { SessionKey = "1b4e28ba-2fa2" };
        Assert.True(await Write(queue, s => s.TryAddRunVerificationAsync(stalled)));
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            // The claims fall at 2, 4 and 6 lease lengths after now, and their leases end at 3, 5
            // and 7, so each claim finds the one before it expired.
            Assert.NotNull(await Claim(queue, "stall-" + attempt, now + (attempt * 2 * LeaseMilliseconds)));
        }

        // At 8 lease lengths the third lease is over too, but three attempts are the most Claim
        // allows. The claim returns null and the job is left as Failed instead of waiting for
        // ever.
        Assert.Null(await Claim(queue, "stall-4", now + (8 * LeaseMilliseconds)));
        Assert.Equal(RunVerificationRow.Failed, (await queue.ReadAsync(s => s.GetRunVerificationAsync(player.Id, stalled.SessionKey), CancellationToken.None))!.Status);

        // Housekeeping removes replayed runs past their retention, and never one still waiting for its replay.
        var waiting = job with { SessionKey = "1b4e28ba-2fa3" };
        Assert.True(await Write(queue, s => s.TryAddRunVerificationAsync(waiting)));
        server.Clock.Advance(TimeSpan.FromDays(31));
        await server.Services.GetRequiredService<Housekeeping>().RunOnceAsync(CancellationToken.None);
        var left = await queue.ReadAsync(s => s.GetRunVerificationsOfPlayerAsync(player.Id, 10), CancellationToken.None);
        // The refused job and the failed one are both gone; only the queued one is left.
        Assert.Equal([waiting.SessionKey], left.Select(j => j.SessionKey));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_bot_runs_recording_is_replayed_and_credits_exactly_what_the_client_showed(string store)
    {
        await using var node = await Node.StartAsync(store);
        var (player, key, start) = await node.StartRunAsync();
        // The run is played with the stats the server returned, so that the recording and the
        // server's replay begin with the same hero.
        var (recording, report) = await RecordedRuns.ChapterOneAsync(start.stats);
        var before = await player.RecordAsync();

        var answer = await player.CallOkAsync("finishSession", RecordedRuns.Finish(key, report, recording.ToBase64()));
        // The answer to the report promises nothing yet. The credit comes from a worker, so the
        // record may only be read once VerdictAsync has returned.
        Assert.Equal(("checking", key), ((string)answer!["status"]!, (string)answer["clientKey"]!));
        var verdict = await VerdictAsync(player, key);
        Assert.Equal("credited", (string)verdict["status"]!);

        var after = await player.RecordAsync();
        var chapter = PlayerState.Content.Chapter(1)!;
        // Experience is twice the floor reached plus 5, with 10 more for the chapter's last floor.
        // Reaching floor 7 of a taller chapter gives 2 * 7 + 5 = 19; if 7 were the last floor it
        // would be 29.
        long experience = 2 * report.level + 5 + (report.level == chapter.TOTAL_FLOORS ? 10 : 0);
        Assert.Equal(before.Currencies["GD"] + report.sessionGold, after.Currencies["GD"]);
        // The ids stand in the same order as the materials above. A material the player holds none
        // of has no inventory row, which counts as 0.
        Assert.Equal(
            [report.bracerMat, report.legsMat, report.chestMat, report.footsMat, report.helmetMat],
            new[] { "um_bracer", "um_legs", "um_chest", "um_foot", "um_helmet" }.Select(id => after.Inventory.FirstOrDefault(i => i.ItemId == id)?.RemainingUses ?? 0));
        // The old experience comes from the verdict and the new from the record, so this also
        // checks that the figures shown to the client match what was stored.
        Assert.Equal(((int)verdict["oldExp"]! + experience, (long)recording.Claimed.Kills), (Stat(after, "EXP"), Stat(after, "KILLS")));
        Assert.Equal($"{{\"Chapter\":1,\"Level\":{report.level}}}", after.ReadOnlyData["ChapterData"].Value);
        Assert.Equal((report.level, report.sessionGold, recording.Claimed.Kills), ((int)verdict["level"]!, (int)verdict["sessionGold"]!, (int)verdict["kills"]!));
        // Once credited, the run must no longer be reported as active under its key.
        Assert.Equal("false", (await player.CallOkAsync("checkActiveSession", new JsonObject { ["clientKey"] = key }))!.ToJsonString());
    }

    public static TheoryData<string, string> Forgeries() =>
        OnEveryStore("a hit stepped aside from in the log", "gold added to the state", "one more floor claimed", "a stronger hero than the server assembled");

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_run_is_refused_at_the_step_it_diverges_and_credits_nothing(string store, string forgery)
    {
        await using var node = await Node.StartAsync(store);
        var (player, key, start) = await node.StartRunAsync();
        var (honest, report) = await RecordedRuns.ChapterOneAsync(start.stats);
        var checkpoints = honest.Checkpoints;
        RunRecording forged;
        int? divergesAt;
        Action<JsonObject>? claims = null;
        switch (forgery)
        {
            case "a hit stepped aside from in the log":
            {
                // A second of walking sideways where the player stood: the replay's hero is elsewhere from then on.
                int from = checkpoints[2].Step + 1;
                var log = InputLog.Decode(honest.InputLog);
                var edited = new InputLog();
                int nextEvent = 0;
                for (int step = 0; step < log.Steps; step++)
                {
                    // Events are noted before the axes of their step are recorded, which keeps
                    // them on that step in the rebuilt log. The loop copies several events of one
                    // step and passes over steps that have none.
                    for (; nextEvent < log.Events.Count && log.Events[nextEvent].Step == step; nextEvent++)
                    {
                        edited.Note(log.Events[nextEvent].Kind, log.Events[nextEvent].Value);
                    }

                    // For 60 steps the recorded axes give way to full movement along the first
                    // axis; before and after that the original input is kept.
                    var (h, v) = step >= from && step < from + 60 ? (1f, 0f) : log.AxesAt(step);
                    edited.Record(h, v);
                }

                forged = RecordedRuns.With(honest, log: edited.Encode());
                // The checkpoints are still those of the honest run. The replay can only notice
                // the difference where a hash is compared, so the expected step is the next
                // checkpoint and not the step where the log was edited.
                divergesAt = checkpoints.First(c => c.Step > from).Step;
                break;
            }

            case "gold added to the state":
                // The client's gold grew by itself: every state it hashed from then on holds it, and so does its report.
                forged = RecordedRuns.With(honest, checkpoints: [.. checkpoints.Select((c, i) => i < 3 ? c : c with { Hash = c.Hash ^ 1 })]);
                divergesAt = checkpoints[3].Step;
                // The callback edits the report's JSON, so the claimed gold is raised while the
                // recording itself keeps its own claim.
                claims = json => json["sessionGold"] = report.sessionGold + 50;
                break;
            case "one more floor claimed":
                // A run that fell part way up the chapter, reported a floor higher.
                forged = RecordedRuns.Short(start.stats, 3 * 60 * 60);
                report = SessionDataForJson.From(new SessionData { chapter = 1, floor = forged.Claimed.Floors, clear = true, sessionGold = forged.Claimed.Gold });
                // The recording is honest and its checkpoints agree with the replay. Only the
                // level in the report is wrong, so the refusal has no divergent step to name.
                divergesAt = null;
                claims = json => json["level"] = forged.Claimed.Floors + 1;
                break;
            default:
                // Played and hashed with double the health the server's hero has; the server replays its own hero.
                var stronger = start.stats.Copy();
                stronger.maxHealth *= 2;
                stronger.health = stronger.maxHealth;
                forged = RecordedRuns.Short(stronger, 20 * 60);
                report = SessionDataForJson.From(new SessionData { chapter = 1, floor = 1, clear = true });
                // The two heroes differ before any input is played, so the mismatch is already
                // there at step 0.
                divergesAt = 0;
                break;
        }

        var state = new PlayerState(node.First, player);
        // Taken after the start and before the report, so that what the start itself changed is
        // not blamed on the refusal.
        var before = await ProfileAsync(player);
        var answer = await player.CallOkAsync("finishSession", RecordedRuns.Finish(key, report, forged.ToBase64(), claims));
        Assert.Equal("checking", (string)answer!["status"]!);
        var verdict = await VerdictAsync(player, key);
        Assert.Equal(("refused", ErrorCodes.RunNotReplayed), ((string)verdict["status"]!, (int)verdict["errorCode"]!));
        // The nullable cast matters: a verdict without a divergent step reads as null, which is
        // what the case with the extra floor expects.
        Assert.Equal(divergesAt, (int?)verdict["firstDivergentStep"]);
        Assert.Equal(before, await ProfileAsync(player));
        // Equal balances could also come from a credit that was taken back. No ledger row with
        // this run's reason means that none was booked.
        Assert.DoesNotContain(await state.LedgerAsync(), row => row.Reason == "run:" + key);
    }

    public static TheoryData<string, string> PaidChoices() => OnEveryStore("both", "the chest alone", "the respawn alone");

    [Theory]
    [MemberData(nameof(PaidChoices))]
    public async Task A_replay_is_credited_only_with_the_respawn_and_the_doubled_chest_the_server_saw_paid(string store, string paid)
    {
        await using var node = await Node.StartAsync(store);
        // The clock stays put until the advertisements have been redeemed, so that their tokens
        // are used at the same time they are stamped with.
        var (player, key, start) = await node.StartRunAsync(play: false);
        var (recording, report) = await RecordedRuns.FreeChoicesAsync(start.stats);
        // If the recorded hero never got up, the case that leaves the respawn unpaid would have
        // nothing to refuse.
        Assert.True(recording.Claimed.RespawnUsed, "the recorded run should have got up");

        var now = node.First.Clock.GetUtcNow();
        // The last arm stands for "the respawn alone". The same recording is used in all three
        // cases; only what was paid on the server differs.
        foreach (var place in paid switch { "both" => new[] { AdPlaces.Respawn, AdPlaces.MainGoldChest }, "the chest alone" => [AdPlaces.MainGoldChest], _ => [AdPlaces.Respawn] })
        {
            Assert.Equal("true", (await player.CallOkAsync("WatchedAdInRun", InRun(place, TestServer.AdToken(player.Id, place, now))))!.ToJsonString());
        }

        // Time passes now, after the payments and before the report.
        node.Play();
        var state = new PlayerState(node.First, player);
        var before = await ProfileAsync(player);
        long gold = (await player.RecordAsync()).Currencies["GD"];
        await player.CallOkAsync("finishSession", RecordedRuns.Finish(key, report, recording.ToBase64()));
        var verdict = await VerdictAsync(player, key);
        // The recording uses both the respawn and the doubled chest, so it is credited only when
        // both were paid. One missing payment refuses the whole run, not just the part that was
        // not paid for.
        if (paid == "both")
        {
            Assert.Equal("credited", (string)verdict["status"]!);
            Assert.Equal(gold + report.sessionGold, (await player.RecordAsync()).Currencies["GD"]);
            return;
        }

        Assert.Equal(("refused", ErrorCodes.RunNotReplayed), ((string)verdict["status"]!, (int)verdict["errorCode"]!));
        // The message must name the choice that was not paid: with the chest alone paid it is the
        // respawn, and the other way round.
        Assert.Contains(paid == "the chest alone" ? "got up without a paid respawn" : "doubled the gold chest without a paid advertisement", (string)verdict["errorMessage"]!);
        Assert.Equal(before, await ProfileAsync(player));
        Assert.DoesNotContain(await state.LedgerAsync(), row => row.Reason == "run:" + key);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task An_advertisement_in_a_run_pays_once_for_the_runs_respawn_and_once_for_its_chest_and_a_refusal_changes_nothing(string store)
    {
        await using var node = await Node.StartAsync(store);
        var player = await Player.CreateAsync(node.First);
        var state = new PlayerState(node.First, player);
        // The clock is read at each call, so a token carries the node's time at the moment it is
        // asked for.
        string Token(string place) => TestServer.AdToken(player.Id, place, node.First.Clock.GetUtcNow());

        // The token is valid for this player and place, but no run has been started, so there is
        // nothing to pay for.
        Assert.Equal(ErrorCodes.FunctionRefused, await ItemFunctionTests.RefusedUnchangedAsync(player, state, "WatchedAdInRun", InRun(AdPlaces.Respawn, Token(AdPlaces.Respawn))));

        await node.StartRunAsync(play: false, player: player);
        // Kept in a variable because this very token is sent again at the end, on a second run.
        string chestToken = Token(AdPlaces.MainGoldChest);
        // The cases are a place that has no meaning in a run, a token made for the other place, a
        // token with a character added, and a request without a token. They run while both
        // payments are still open, so a run already paid cannot be the reason for refusal.
        var refusals = new (JsonObject Parameters, int Code)[]
        {
            (InRun("5x Energy", Token(AdPlaces.Energy)), ErrorCodes.InvalidParameters),
            (InRun(AdPlaces.Respawn, Token(AdPlaces.MainGoldChest)), ErrorCodes.AdRewardWrongPlace),
            (InRun(AdPlaces.Respawn, Token(AdPlaces.Respawn) + "x"), ErrorCodes.AdRewardForged),
            (new JsonObject { ["place"] = AdPlaces.Respawn }, ErrorCodes.AdRewardMissing),
        };
        foreach (var (parameters, code) in refusals)
        {
            Assert.Equal(code, await ItemFunctionTests.RefusedUnchangedAsync(player, state, "WatchedAdInRun", parameters));
        }

        await player.CallOkAsync("WatchedAdInRun", InRun(AdPlaces.MainGoldChest, chestToken));
        await player.CallOkAsync("WatchedAdInRun", InRun(AdPlaces.Respawn, Token(AdPlaces.Respawn)));
        // The run's own row is read from the store, since both marks must be saved there for later
        // requests to be refused.
        var run = await node.First.Services.GetRequiredService<IGameStore>().ReadAsync(s => s.GetActiveRunAsync(player.Id), CancellationToken.None);
        Assert.Equal((true, true), (run!.Respawned, run.ChestDoubled));

        // Once paid, neither is paid again, nor is a token redeemed twice; the gem respawn knows the run has got up.
        Assert.Equal(ErrorCodes.FunctionRefused, await ItemFunctionTests.RefusedUnchangedAsync(player, state, "WatchedAdInRun", InRun(AdPlaces.Respawn, Token(AdPlaces.Respawn))));
        Assert.Equal(ErrorCodes.FunctionRefused, await ItemFunctionTests.RefusedUnchangedAsync(player, state, "WatchedAdInRun", InRun(AdPlaces.MainGoldChest, Token(AdPlaces.MainGoldChest))));
        Assert.Equal(ErrorCodes.FunctionRefused, await ItemFunctionTests.RefusedUnchangedAsync(player, state, "RespawnWithGem", null));

        // A used token is refused on a new run whose chest is still to pay.
        await node.StartRunAsync(play: false, player: player);
        Assert.Equal(ErrorCodes.AdRewardAlreadyUsed, await ItemFunctionTests.RefusedUnchangedAsync(player, state, "WatchedAdInRun", InRun(AdPlaces.MainGoldChest, chestToken)));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Respawn_advertisements_racing_on_one_run_pay_for_one_respawn(string store)
    {
        await using var node = await Node.StartAsync(store);
        var (player, _, _) = await node.StartRunAsync(play: false);
        var now = node.First.Clock.GetUtcNow();

        // Twenty tokens, each valid: only one of them may pay for the run's one respawn.
        var results = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ =>
            player.CallAsync("WatchedAdInRun", InRun(AdPlaces.Respawn, TestServer.AdToken(player.Id, AdPlaces.Respawn, now)))));
        Assert.Equal(1, results.Count(r => r.Status == HttpStatusCode.OK));
        // The nineteen losers must get the ordinary refusal and not, for example, a storage error
        // from the clash.
        Assert.All(results.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(ErrorCodes.FunctionRefused, (int)r.Body!["errorCode"]!));
    }

    /// <summary>
    /// Here "key" holds the advertisement token and not the session key of the run.
    /// </summary>
    private static JsonObject InRun(string place, string token) => new() { ["place"] = place, ["key"] = token };

    /// <summary>
    /// Pairs the cases with the store names, so two stores and three cases would give six rows. The
    /// texts are matched literally by the tests, so a change here needs the same change there.
    /// </summary>
    private static TheoryData<string, string> OnEveryStore(params string[] cases)
    {
        var data = new TheoryData<string, string>();
        foreach (var store in Stores.Names)
        {
            foreach (var name in cases)
            {
                data.Add(store, name);
            }
        }

        return data;
    }

    [PostgresFact]
    public async Task Two_nodes_on_one_database_share_the_queue_and_replay_each_run_once()
    {
        // One worker on each node leaves two takers for the queue, so that both can get a share of
        // the six runs.
        var settings = RecordedRuns.Settings(workers: 1);
        // The test owns this database and hands the same settings to both nodes. A Node creates a
        // database of its own only when its settings name none.
        await using var database = await OwnDatabase.ForAsync(Stores.Postgres, settings);
        var replays = (First: new CountingReplays(), Second: new CountingReplays());
        await using var first = await Node.StartAsync(Stores.Postgres, settings, replays.First);
        await using var second = await Node.StartAsync(Stores.Postgres, settings, replays.Second);

        // Every report reaches the first node; both take jobs from the one queue.
        var started = new List<(Player Player, string Key, RunStartForJson Start)>();
        for (int i = 0; i < 6; i++)
        {
            // Play is left out here because it would move only the first node's clock, once for
            // each run.
            started.Add(await first.StartRunAsync(play: false));
        }

        // One call moves both clocks by the same hour after the six runs have started and before
        // any is reported.
        first.Play(second);
        var runs = new List<(Player Player, string Key, long Gold)>();
        foreach (var (player, key, start) in started)
        {
            var (recording, report) = await RecordedRuns.ChapterOneAsync(start.stats);
            // The balance is read before the report is sent, because a worker may credit the run
            // at any moment afterwards.
            long gold = (await player.RecordAsync()).Currencies["GD"];
            await player.CallOkAsync("finishSession", RecordedRuns.Finish(key, report, recording.ToBase64()));
            runs.Add((player, key, gold + report.sessionGold));
        }

        var queue = first.First.Services.GetRequiredService<IGameStore>();
        foreach (var (player, key, gold) in runs)
        {
            Assert.Equal("credited", (string)(await VerdictAsync(player, key))["status"]!);
            Assert.Equal(gold, (await player.RecordAsync()).Currencies["GD"]);
            var job = await queue.ReadAsync(s => s.GetRunVerificationAsync(player.Id, key), CancellationToken.None);
            // One attempt means that the job was claimed once; a second claim after an expired
            // lease would have raised it.
            Assert.Equal(1, job!.Attempts);
        }

        // The counters must add up to 6. A run replayed on both nodes would make the sum larger
        // even if it had been credited only once.
        Assert.Equal(runs.Count, replays.First.Count + replays.Second.Count);
        // The sum alone would also hold if one node took everything, so both must have replayed at
        // least one run.
        Assert.True(replays.First.Count > 0 && replays.Second.Count > 0, $"one node did all the work: {replays.First.Count} and {replays.Second.Count}");
    }

    public static TheoryData<string, string> UnreplayedRuns()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in Stores.Names)
        {
            // The test derives its settings and build from the beginning and end of these texts,
            // so rewording one can quietly change what its case sets up.
            foreach (var run in new[] { "an older build's run", "an older build's run on a server that credits only replays", "this build's run without its recording", "this build's run with a recording of another build" })
            {
                data.Add(store, run);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(UnreplayedRuns))]
    public async Task Only_an_older_builds_run_is_credited_by_the_ceilings_and_says_so_a_run_of_this_build_needs_its_recording(string store, string run)
    {
        const string older = "0.9.0+older";
        var settings = RecordedRuns.Settings();
        if (run.EndsWith("credits only replays", StringComparison.Ordinal))
        {
            settings["Verifier:CreditUnreplayedRuns"] = "false";
        }

        await using var node = await Node.StartAsync(store, settings);
        // A null build lets StartRunAsync use the game's current version.
        var (player, key, start) = await node.StartRunAsync(build: run.StartsWith("an older", StringComparison.Ordinal) ? older : null);
        var (recording, report) = await RecordedRuns.ChapterOneAsync(start.stats);
        // Where a recording is sent it is marked with the older build. That agrees with the older
        // runs and contradicts the run of this build, while null stands for no recording at all.
        string? sent = run == "this build's run without its recording" ? null : RecordedRuns.With(recording, build: older).ToBase64();

        var state = new PlayerState(node.First, player);
        var before = await state.SnapshotAsync();
        long gold = (await player.RecordAsync()).Currencies["GD"];
        var (status, body) = await player.CallAsync("finishSession", RecordedRuns.Finish(key, report, sent));
        if (run == "an older build's run")
        {
            Assert.Equal(HttpStatusCode.OK, status);
            var answer = body!["result"]!;
            Assert.Equal("ceilings", (string)answer["credit"]!);
            Assert.True((int)answer["newExp"]! > (int)answer["oldExp"]!);
            Assert.Equal(gold + report.sessionGold, (await player.RecordAsync()).Currencies["GD"]);
            // A run credited by the ceilings never entered the replay queue, so asking for its
            // verdict is answered with a conflict. The credit was already in the answer to the
            // report.
            Assert.Equal(HttpStatusCode.Conflict, (await player.CallAsync("GetRunVerification", new JsonObject { ["clientKey"] = key })).Status);
            return;
        }

        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal(ErrorCodes.RecordingRequired, (int)body!["errorCode"]!);
        // The full snapshot is compared, since a refused report must not have queued or credited
        // anything.
        Assert.Equal(before, await state.SnapshotAsync());
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Concurrent_reports_of_one_run_queue_it_once_and_credit_it_once(string store)
    {
        await using var node = await Node.StartAsync(store);
        var (player, key, start) = await node.StartRunAsync();
        var (recording, report) = await RecordedRuns.ChapterOneAsync(start.stats);
        long gold = (await player.RecordAsync()).Currencies["GD"];

        var finish = RecordedRuns.Finish(key, report, recording.ToBase64());
        // Each call gets its own copy, because a JsonNode can have only one parent and the calls
        // run at the same time.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => player.CallAsync("finishSession", (JsonObject)finish.DeepClone())));
        // Exactly one report may be accepted and start a check; the others find the run already
        // handed in and are refused.
        Assert.Single(answers, a => a.Status == HttpStatusCode.OK && (string)a.Body!["result"]!["status"]! == "checking");
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => Assert.Equal(ErrorCodes.FunctionRefused, (int)a.Body!["errorCode"]!));

        Assert.Equal("credited", (string)(await VerdictAsync(player, key))["status"]!);
        // The balance rises by the run's gold once, however many of the eight reports arrived
        // together.
        Assert.Equal(gold + report.sessionGold, (await player.RecordAsync()).Currencies["GD"]);
    }

    public static TheoryData<string, string, int> BadRecordings()
    {
        var data = new TheoryData<string, string, int>();
        foreach (var store in Stores.Names)
        {
            data.Add(store, "damaged base64", ErrorCodes.InvalidParameters);
            data.Add(store, "bytes that are no recording", ErrorCodes.InvalidParameters);
            data.Add(store, "a recording larger than the server takes", ErrorCodes.RecordingTooLarge);
            data.Add(store, "the key of another run", ErrorCodes.FunctionRefused);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(BadRecordings))]
    public async Task A_report_with_a_bad_recording_is_refused_with_its_code_and_changes_nothing(string store, string bad, int code)
    {
        await using var node = await Node.StartAsync(store);
        var (player, key, start) = await node.StartRunAsync();
        var (recording, report) = await RecordedRuns.ChapterOneAsync(start.stats);
        string text = bad switch
        {
            "damaged base64" => recording.ToBase64()[..^3] + "!!=",
            "bytes that are no recording" => Convert.ToBase64String("not a recorded run at all"u8),
            "a recording larger than the server takes" => Convert.ToBase64String(new byte[40_000]),
            _ => recording.ToBase64(),
        };
        // In this case the recording is sound and only the key is new, so no started run matches
        // the report.
        string reportKey = bad == "the key of another run" ? Player.SessionKey() : key;

        var state = new PlayerState(node.First, player);
        var before = await state.SnapshotAsync();
        var (status, body) = await player.CallAsync("finishSession", RecordedRuns.Finish(reportKey, report, text));
        Assert.NotEqual(HttpStatusCode.OK, status);
        Assert.Equal(code, (int)body!["errorCode"]!);
        Assert.Equal(before, await state.SnapshotAsync());
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task The_operator_replays_a_players_last_runs_and_sees_each_ones_figures(string store)
    {
        await using var node = await Node.StartAsync(store);
        var (player, honestKey, start) = await node.StartRunAsync();
        var (recording, report) = await RecordedRuns.ChapterOneAsync(start.stats);
        await player.CallOkAsync("finishSession", RecordedRuns.Finish(honestKey, report, recording.ToBase64()));
        // Waiting for the verdict settles the first run before the same player starts another, and
        // makes sure the operator's list has a final verdict to show.
        await VerdictAsync(player, honestKey);
        var (_, forgedKey, _) = await node.StartRunAsync(player: player);
        // The recording can be used again because the seed is fixed and the hero starts with no
        // equipment. Only the claimed gold is off by one, so the two output lines differ for that
        // reason.
        await player.CallOkAsync("finishSession", RecordedRuns.Finish(forgedKey, report, recording.ToBase64(), json => json["sessionGold"] = report.sessionGold + 1));
        await VerdictAsync(player, forgedKey);

        var (code, output) = await Admin.RunAsync(node.First, "replays", player.Id, "--last", "5");
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Single also proves that a run is listed on one line only. The lines are found by session
        // key, so their order does not matter.
        string honest = Assert.Single(lines, l => l.StartsWith(honestKey, StringComparison.Ordinal));
        string forged = Assert.Single(lines, l => l.StartsWith(forgedKey, StringComparison.Ordinal));
        Assert.Contains($"floors {report.level} (claimed {report.level}), gold {report.sessionGold} (claimed {report.sessionGold}), kills {recording.Claimed.Kills}, agrees yes, first divergent step none", honest, StringComparison.Ordinal);
        Assert.Contains("verdict credited", honest, StringComparison.Ordinal);
        Assert.Contains($"gold {report.sessionGold} (claimed {report.sessionGold + 1})", forged, StringComparison.Ordinal);
        Assert.Contains("agrees no", forged, StringComparison.Ordinal);
        Assert.Contains("verdict refused", forged, StringComparison.Ordinal);
        // Processor time changes from one run to the next, so only the form of the text is
        // checked: whole milliseconds and steps, and seconds with at most one decimal.
        Assert.Matches(@"cpu \d+ ms for \d+(\.\d)? s played \(\d+ steps\)", honest);
        Assert.Contains("2 runs replayed, 1 agree", output, StringComparison.Ordinal);
        // An unknown player must end the command with exit code 1, so that a script can tell it
        // from an empty success.
        Assert.Equal(1, (await Admin.RunAsync(node.First, "replays", "no-such-player")).Code);
    }

    // Polls the verdict as the end panel does, until the replay has ended.
    private static async Task<JsonNode> VerdictAsync(Player player, string key)
    {
        // 600 tries with pauses of 100 ms make 60 seconds of waiting, plus the time of the calls.
        // The pause is real time and does not depend on the clock of the node, which only moves
        // when a test advances it.
        for (int i = 0; i < 600; i++)
        {
            var verdict = (await player.CallOkAsync("GetRunVerification", new JsonObject { ["clientKey"] = key }))!;
            if ((string)verdict["status"]! != "checking")
            {
                return verdict;
            }

            await Task.Delay(100);
        }

        throw new TimeoutException($"The replay of run {key} did not end in a minute.");
    }

    // What a refused run must leave alone: balances (energy aside, which recharges), items, statistics and progress.
    private static async Task<string> ProfileAsync(Player player)
    {
        var record = await player.RecordAsync();
        // Currencies and items are sorted because their order carries no meaning and could differ
        // between two reads. Statistics are taken in the order they arrive. The text is only ever
        // compared with another one made here, so its form is free.
        return string.Join("|", record.Currencies.Where(c => c.Key != EnergyRules.Code).OrderBy(c => c.Key, StringComparer.Ordinal))
            + string.Join("|", record.Inventory.Select(i => $"{i.ItemInstanceId}:{i.RemainingUses}").Order(StringComparer.Ordinal))
            + string.Join("|", record.Statistics.Select(s => $"{s.Name}={s.Value}"))
            + record.ReadOnlyData["ChapterData"].Value;
    }

    /// <summary>
    /// A statistic the player has no row for counts as 0.
    /// </summary>
    private static long Stat(PlayerRecord record, string name) => record.Statistics.FirstOrDefault(s => s.Name == name)?.Value ?? 0;

    /// <summary>The game's replayer, counting the replays it ran on its node.</summary>
    private sealed class CountingReplays : IRunReplays
    {
        private readonly GameRunReplays game = new();
        private int count;

        public int Count => count;

        public string Build => game.Build;

        public string BuildOf(byte[] recording) => game.BuildOf(recording);

        public RunReplayOutcome Replay(byte[] recording, RunStartRow start, string clientKey, CancellationToken cancellationToken)
        {
            // Counted before the replay runs, so one that throws is counted too. The increment is
            // atomic because replays run on the server's workers while the test reads the count.
            Interlocked.Increment(ref count);
            return game.Replay(recording, start, clientKey, cancellationToken);
        }
    }

    /// <summary>A server that replays runs with the fixed seeds, on a database of its own unless the settings name one.</summary>
    private sealed class Node : IAsyncDisposable
    {
        /// <summary>
        /// Stays null when the settings already named a database; whoever created that one must
        /// dispose of it.
        /// </summary>
        private OwnDatabase? database;

        public TestServer First { get; private set; } = null!;

        /// <summary>
        /// The database must be ready before the server starts on the same settings. Without
        /// settings of its own a test gets those of RecordedRuns.
        /// </summary>
        public static async Task<Node> StartAsync(string store, Dictionary<string, string?>? settings = null, IRunReplays? replays = null)
        {
            var node = new Node();
            settings ??= RecordedRuns.Settings();
            if (!settings.ContainsKey("Storage:ConnectionString"))
            {
                node.database = await OwnDatabase.ForAsync(store, settings);
            }

            node.First = await TestServer.StartAsync(store, settings, configure: builder =>
            {
                RecordedRuns.FixedSeeds(builder);
                if (replays is not null)
                {
                    // The type is inferred from the parameter, so the instance is registered as
                    // IRunReplays and the server can resolve it in place of the game's replayer.
                    builder.Services.AddSingleton(replays);
                }
            });
            return node;
        }

        /// <summary>A new player's run of chapter 1 with the starting hero, and the time it takes to play.</summary>
        public async Task<(Player Player, string Key, RunStartForJson Start)> StartRunAsync(bool play = true, Player? player = null, string? build = null)
        {
            // Passing a player starts a further run for them; otherwise a new one is created on
            // this node.
            player ??= await Player.CreateAsync(First);
            string key = Player.SessionKey();
            // The default is the game's own version and not the "test-build" of Start, so that the
            // run counts as one of this build and can be replayed.
            var start = RunStartForJson.Read(await player.CallOkAsync("StartNewSession", RunStartTests.Start(key, [], build: build ?? GameBuild.Version)))!;
            // The recordings are played with this seed. Without the check, a seed drawn at random
            // would only show later as a puzzling refusal.
            Assert.Equal(RecordedRuns.Seed, start.Seed);
            if (play)
            {
                Play();
            }

            return (player, key, start);
        }

        /// <summary>
        /// Lets an hour pass on this node's clock and the others': nodes of one database keep one time, as real nodes
        /// do, or each would find the other's leases expired.
        /// </summary>
        public void Play(params Node[] others)
        {
            // This node goes first and the others follow by the same hour, so clocks that were
            // equal before remain equal.
            foreach (var node in others.Prepend(this))
            {
                node.First.Clock.Advance(TimeSpan.FromHours(1));
            }
        }

        public async ValueTask DisposeAsync()
        {
            // The server goes first, because its workers may still be using the database.
            await First.DisposeAsync();
            if (database is not null)
            {
                await database.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// Runs the work as one write on the store and hands back its result, so that a test can assert
    /// whether an add or a verdict took effect.
    /// </summary>
    private static Task<T> Write<T>(IGameStore store, Func<IStoreSession, Task<T>> work) => store.WriteAsync(null, work, CancellationToken.None);

    /// <summary>
    /// Takes the next free job for the given lease, or gives null when there is none. The expiry is
    /// counted from the time passed in and not from a clock: a claim at 240,000 holds its job until
    /// 360,000.
    /// </summary>
    private static Task<RunVerificationRow?> Claim(IGameStore store, string lease, long now) =>
        Write(store, s => s.ClaimRunVerificationAsync(lease, now, now + LeaseMilliseconds, maxAttempts: 3));
}
