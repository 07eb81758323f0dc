using Spireward.Contracts;
using Spireward.Backend.Hosting;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Content;
using Spireward.Game.Platform;
using Spireward.Game.Profile;
using Spireward.Game.Run;

namespace Spireward.EndToEnd.Tests.Run;

/// <summary>
/// A run ends while the real back-end cannot be reached: its finish report is kept on the device, the end panel
/// says so, and the report reaches the server once it is back, credited once even when an answer was lost on the
/// way. A report the server refuses is dropped, not sent for ever.
/// </summary>
public sealed class FinishReportOutageTests
{
    [Theory]
    [InlineData(Outage.Mode.Down, false)]
    [InlineData(Outage.Mode.Down, true)]
    [InlineData(Outage.Mode.LoseAnswers, false)]
    public async Task AReportTheServerDidNotAnswerIsKeptAndCreditedOnceWhenTheServerIsBack(Outage.Mode mode, bool leaveToTheMenu)
    {
        await using var game = await Game.StartAsync();
        var (world, level) = (game.World, game.Level);
        var before = await game.ProfileAsync();

        // Floor 1 played for a while; the server's clock lets one floor pass. The server replays the run before it
        // credits it, so the run is left as it played.
        await WorldSteps.UntilPlayed(world, () => false, 30);
        int gold = level.sessionData.sessionGold;
        game.Outage.Current = mode;
        level.ChapterClear();
        var panel = world.Find("Canvas")!.Find("EndOfChapterPanel")!;
        var waiting = panel.Find("ReportWaiting")!;
        Assert.True(await WorldSteps.Until(world, () => waiting.ActiveSelf, 30), "the end panel did not say the report waits");
        Assert.Equal(FinishReportOutbox.WaitingText, waiting.GetComponent<Label>()!.Text);
        Assert.True(FinishReportOutbox.IsWaiting(world));
        Assert.Null(level.ReturnLocalSession());
        Assert.False(panel.Find("Taptocontinue")!.ActiveSelf);

        game.Outage.Current = Outage.Mode.Up;
        if (leaveToTheMenu)
        {
            // The menu sends the kept report before it reads the profile.
            panel.GetComponent<Button>()!.OnClick.Invoke();
            Assert.True(await WorldSteps.Until(world, () => !FinishReportOutbox.IsWaiting(world) && world.Find("Script")?.GetComponent<PlayerData>() is { IsReady: true }, 30), "the menu did not send the report");
        }
        else
        {
            // The end panel sends it again by itself. After a lost answer the server answers the repeat as it did the
            // first time, so the panel gets its experience rather than a refusal of a run already ended.
            Assert.True(await WorldSteps.UntilPlayed(world, () => panel.Find("Taptocontinue")!.ActiveSelf, 120), "the kept report was not sent again");
            Assert.True(await WorldSteps.Until(world, () => !waiting.ActiveSelf, 60), "the server's replay did not credit the run: " + waiting.GetComponent<Label>()!.Text);
        }

        Assert.False(FinishReportOutbox.IsWaiting(world));

        // Credited once, when its replay has ended: the run's gold and its experience.
        (int Gold, long Experience) after = default;
        for (int tries = 0; tries < 60 && (after = await game.ProfileAsync()).Experience == before.Experience; tries++)
        {
            await WorldSteps.Until(world, () => false, 0.5);
        }

        Assert.Equal(before.Gold + gold, after.Gold);
        Assert.True(after.Experience > before.Experience, "the run was credited no experience");
    }

    [Fact]
    public async Task AReportTheServerRefusesIsDroppedAndLogged()
    {
        await using var game = await Game.StartAsync();
        var world = game.World;
        var report = SessionDataForJson.From(new SessionData { chapter = 1, floor = 1, clear = true, sessionGold = 5, clientKey = Guid.NewGuid().ToString() });
        Assert.True(FinishReportOutbox.Keep(world, report, out _));
        bool? answered = null;
        FinishReportOutbox.SendKept(world, (done, _) => answered = done);
        Assert.True(await WorldSteps.Until(world, () => answered is not null, 20));
        Assert.True(answered);
        Assert.False(FinishReportOutbox.IsWaiting(world));
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("refused the finish report for good", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AReportWhoseRecordingTheServerWillNotTakeIsDroppedAndLoggedNotCreditedWithoutIt()
    {
        // The run can be credited only by its replay: sent without its recording it would be refused too.
        await using var game = await Game.StartAsync(new Dictionary<string, string?> { ["Verifier:MaxRecordingBytes"] = "16" });
        var (world, level) = (game.World, game.Level);
        var before = await game.ProfileAsync();
        await WorldSteps.UntilPlayed(world, () => false, 30);
        level.ChapterClear();

        Assert.True(await WorldSteps.Until(world, () => world.Log.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains("refused the finish report for good", StringComparison.Ordinal)), 30), "the refusal was not logged");
        Assert.False(FinishReportOutbox.IsWaiting(world));
        Assert.Equal(before, await game.ProfileAsync());
    }

    [Fact]
    public async Task ARunWhoseReplayDoesNotAgreeWithItsReportIsCreditedNothingAndThePanelSaysSo()
    {
        await using var game = await Game.StartAsync();
        var (world, level) = (game.World, game.Level);
        var before = await game.ProfileAsync();
        await WorldSteps.UntilPlayed(world, () => false, 30);

        // Gold the run never earned: the report claims it, the replay does not find it.
        level.sessionData.sessionGold += 70;
        level.ChapterClear();
        var note = world.Find("Canvas")!.Find("EndOfChapterPanel")!.Find("ReportWaiting")!;
        Assert.True(await WorldSteps.Until(world, () => note.GetComponent<Label>()!.Text == FinishReportOutbox.RefusedText, 60), "the panel did not say the run was not credited: " + note.GetComponent<Label>()!.Text);
        Assert.True(note.ActiveSelf);
        Assert.Equal(before, await game.ProfileAsync());
    }

    /// <summary>Stands between the game and the real server: passes calls, fails them before they arrive, or loses their answers.</summary>
    public sealed class Outage(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        public enum Mode { Up, Down, LoseAnswers }

        public volatile Mode Current;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var mode = Current;
            if (mode == Mode.Down)
            {
                throw new HttpRequestException("the server is down");
            }

            var response = await base.SendAsync(request, cancellationToken);
            if (mode == Mode.LoseAnswers)
            {
                response.Dispose();
                throw new HttpRequestException("the answer was lost");
            }

            return response;
        }
    }

    /// <summary>A signed-in game in its first floor of chapter 1, on a real server behind an <see cref="Outage"/>.</summary>
    private sealed class Game : IAsyncDisposable
    {
        private string work = "";
        private EmbeddedServer? server;
        private BackendClient? backend;

        public World World { get; private set; } = null!;

        public LevelManager Level { get; private set; } = null!;

        public Outage Outage { get; } = new(new HttpClientHandler());

        public static async Task<Game> StartAsync(IReadOnlyDictionary<string, string?>? settings = null)
        {
            var game = new Game { work = Directory.CreateTempSubdirectory("spireward-report-").FullName };
            game.World = new World(new WorldOptions { Seed = 3, InMemoryPrefs = true, DataFolder = Path.Combine(game.work, "data") });
            var clock = new GameClock(game.World);
            game.server = await EmbeddedServer.StartAsync(Path.Combine(game.work, "server.sqlite"), settings, clock);
            GameContent.Register(game.World);
            game.backend = new BackendClient(game.server.BaseUrl, game.World.MainThread, TimeSpan.FromSeconds(5), game.Outage);
            GameServices.Of(game.World).Backend = game.backend;
            string? failure = null;
            RunStarter.StartRun(game.World, 1, why => failure = why);
            game.Level = RunStarter.Controller(game.World);
            Assert.True(await WorldSteps.Until(game.World, () => game.Level.character is not null || failure is not null, 30), "the run did not start");
            Assert.Null(failure);
            return game;
        }

        public async Task<(int Gold, long Experience)> ProfileAsync()
        {
            PlayerRecord? record = null;
            backend!.GetPlayerRecord(r => record = r, e => throw new InvalidOperationException(e.GenerateErrorReport()));
            Assert.True(await WorldSteps.Until(World, () => record is not null, 10), "the profile did not arrive");
            return (record!.Currencies.GetValueOrDefault("GD"), record.Statistics.FirstOrDefault(s => s.Name == "EXP")?.Value ?? 0);
        }

        public async ValueTask DisposeAsync()
        {
            backend?.Dispose();
            World.Dispose();
            if (server is not null)
            {
                await server.DisposeAsync();
            }

            Outage.Dispose();
            Directory.Delete(work, recursive: true);
        }
    }
}
