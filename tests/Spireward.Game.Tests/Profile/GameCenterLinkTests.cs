/*
 * Runs the whole Game Center link in a menu world with both outside answers under the test's
 * control. The flow goes from the button, or TriggerLink, to the identity signature, then to the
 * back-end request and last to the account-link panel; the lock panel shows while it runs.
 * HeldGameCenter keeps the signature callbacks until the test releases them, and StubServer
 * answers the request with a chosen status and error code. The back-end client answers from its
 * own threads, so that wait goes through Pump, while the other steps need world frames alone.
 */
using System.Net;
using System.Text;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Platform;
using Spireward.Game.Profile;

namespace Spireward.Game.Tests.Profile;

/// <summary>Linking a Game Center account from the settings panel, with the account-link panel telling how it went.</summary>
public sealed class GameCenterLinkTests
{

    /// <summary>
    /// The error code decides, not the status: 409 leads to two different texts, by 1011 and 1012.
    /// The code in the 200 row is not used, because StubServer sends no error body then.
    /// </summary>
    [Theory]
    [InlineData(200, 0, GameCenterLinkRes.Linked)]
    [InlineData(409, 1011, GameCenterLinkRes.AlreadyLinked)]
    [InlineData(409, 1012, GameCenterLinkRes.LinkedToDifferentAccount)]
    [InlineData(400, 1010, GameCenterLinkRes.Failed)]
    [InlineData(500, 1000, GameCenterLinkRes.Failed)]
    public void TheBackEndsAnswerPicksThePanelsText(int status, int code, GameCenterLinkRes expected)
    {
        using var menu = new MenuWorld();
        var gameCenter = new HeldGameCenter();
        menu.Services.GameCenter = gameCenter;
        var server = new StubServer(status, code);
        // The handler answers in place of the network, so the host name is never looked up.
        using var backend = new BackendClient(new Uri("http://backend.invalid/"), menu.World.MainThread, handler: server);
        menu.Services.Backend = backend;
        menu.AnswerAll();
        var promo = menu.Data.settingsPanel!.Find("BG/PromoButton")!;
        Assert.Equal("Link Game Center", promo.Find("Text")!.GetComponent<Label>()!.Text);

        promo.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(menu.Data.UILockPanel!.ActiveSelf);
        // No frame runs after the press, so the press itself must have asked for the signature.
        // Succeed calls the callback stored by that request and would throw if there were none.
        gameCenter.Succeed();
        var panel = menu.Data.AccountLinkPanel!;
        Assert.True(Pump(menu.World, () => panel.ActiveSelf), "the link did not end");
        Assert.Contains("\"gameCenterId\":\"G:42\"", server.Body, StringComparison.Ordinal);
        // Game Center gives the timestamp as a number, but the request must carry it as a quoted
        // string.
        Assert.Contains("\"timestamp\":\"1700000000123\"", server.Body, StringComparison.Ordinal);
        Assert.Contains("\"forceLink\":false", server.Body, StringComparison.Ordinal);

        Assert.False(menu.Data.UILockPanel.ActiveSelf);
        Assert.Equal(TextOf(expected), panel.Find("Text")!.GetComponent<Label>()!.Text);
        Assert.Equal(expected == GameCenterLinkRes.Linked, panel.Find("Checkmark")!.ActiveSelf);
        Assert.Equal(expected != GameCenterLinkRes.Linked, panel.Find("Cross")!.ActiveSelf);
        // Success alone renames and disables the button. After the other results, AlreadyLinked
        // included, the player can press it again.
        Assert.Equal(expected == GameCenterLinkRes.Linked ? "Linked" : "Link Game Center", promo.Find("Text")!.GetComponent<Label>()!.Text);
        Assert.Equal(expected != GameCenterLinkRes.Linked, promo.GetComponent<Button>()!.Interactable);

        // The panel goes after a second and a half of real time, even with the world paused.
        menu.World.Time.TimeScale = 0f;
        // 80 frames are about 1.33 s and 100 about 1.67 s, so the closing at 1.5 s falls between
        // the two checks.
        menu.World.Run(80);
        Assert.True(panel.ActiveSelf);
        menu.World.Run(20);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void OnTheDesktopTheSignatureFailsAtOnceAndSaysWhyAndALaterAttemptWaitsForItsOwnAnswer()
    {
        using var menu = new MenuWorld();
        menu.AnswerAll();
        // No Game Center is put into the services here, so the menu's default one answers, and it
        // refuses with its own reason.
        var link = menu.Data.GetComponent<GameCenterLink>()!;
        link.TriggerLink();
        menu.World.Run(2);
        var panel = menu.Data.AccountLinkPanel!;
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Game Center is not available on the desktop.", panel.Find("Text")!.GetComponent<Label>()!.Text);
        Assert.True(menu.World.Log.Contains("Failed to authenticate with gamecenter:GameCenter authentication is only available for iOS"));
        // About 1.67 s, enough for the panel to close by itself. The check below that it is not
        // showing depends on this.
        menu.World.Run(100);

        // The earlier "failed" is not reused: the next attempt waits until its own signature answers.
        var gameCenter = new HeldGameCenter();
        menu.Services.GameCenter = gameCenter;
        link.TriggerLink();
        menu.World.Run(30);
        Assert.False(panel.ActiveSelf);
        Assert.True(menu.Data.UILockPanel!.ActiveSelf);
        gameCenter.Fail("no player");
        menu.World.Run(2);
        Assert.True(panel.ActiveSelf);
        // The reason "no player" does not reach the panel: the player gets the general text.
        Assert.Equal(PlayerData.FailedText, panel.Find("Text")!.GetComponent<Label>()!.Text);
        Assert.False(menu.Data.UILockPanel.ActiveSelf);
        Assert.Equal(1, gameCenter.Requests);
    }

    /// <summary>
    /// The texts are written out here, so a changed wording in the game fails the test. Failed has
    /// no line of its own and takes the last one.
    /// </summary>
    private static string TextOf(GameCenterLinkRes res) => res switch
    {
        GameCenterLinkRes.Linked => "Your Game Center account has been successfully linked!",
        GameCenterLinkRes.AlreadyLinked => "There is an already linked Game Center account exist.",
        GameCenterLinkRes.LinkedToDifferentAccount => "This Game Center account is already linked to different account.",
        _ => "An unknown error occurred. Please try again later!",
    };

    // Frames with a short real pause, so the client's answers (posted from its own threads) can arrive.
    private static bool Pump(World world, Func<bool> condition)
    {
        // The limit is 2000 frames, which with the pauses makes at least about two seconds of real
        // time.
        for (int i = 0; i < 2000 && !condition(); i++)
        {
            world.Tick(1f / 60f);
            Thread.Sleep(1);
        }

        return condition();
    }

    /// <summary>A Game Center whose local user is signed in and whose signature answers when the test says.</summary>
    private sealed class HeldGameCenter : IGameCenter
    {
        /// <summary>
        /// Both are null until a signature is asked for, and a new request replaces them, so
        /// Succeed and Fail answer the latest attempt.
        /// </summary>
        private Action<GameCenterSignature>? succeeded;
        private Action<string>? failed;

        public int Requests { get; private set; }

        /// <summary>
        /// Signing in succeeds inside the call itself; the signature is the one step that is held
        /// back.
        /// </summary>
        public void Authenticate(Action<bool> done) => done(true);

        public void GenerateIdentitySignature(Action<GameCenterSignature> onSucceeded, Action<string> onFailed)
        {
            Requests++;
            succeeded = onSucceeded;
            failed = onFailed;
        }

        public void Succeed() => succeeded!(new GameCenterSignature("https://keys.example/gc.cer", 1700000000123, "c2ln", "c2FsdA==", "G:42", "Ada", "com.example.game"));

        public void Fail(string reason) => failed!(reason);
    }

    /// <summary>Answers the link request with a status and, for a failure, the back-end's error body.</summary>
    private sealed class StubServer(int status, int code) : HttpMessageHandler
    {
        public string Body { get; private set; } = "";

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Kept for the test to read once the link has ended; a request without content leaves
            // an empty text, and a later request overwrites it.
            Body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
            // In this raw string the doubled braces insert the code, while single braces are plain
            // JSON.
            string json = status == 200 ? """{"linked":true}""" : $$"""{"error":"LinkFailed","errorCode":{{code}},"errorMessage":"refused"}""";
            return new HttpResponseMessage((HttpStatusCode)status) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        }
    }
}
