using System.Net;
using System.Text;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Platform;
using Spireward.Game.UI;

namespace Spireward.Game.Tests.Profile;

/// <summary>While the client sends a write again because the server could not reach its database, the menu says it is reconnecting.</summary>
public sealed class ReconnectingTests
{
    [Fact]
    public async Task AWriteTheServerCannotFinishYetShowsReconnectingOnTheBannerOrTheBusyIndicatorUntilItIsAnswered()
    {
        using var menu = new MenuWorld();
        var server = new UnavailableTwice();
        using var backend = new BackendClient(new Uri("http://backend.invalid/"), menu.World.MainThread, handler: server);
        menu.Services.Backend = backend;
        menu.AnswerAll();
        var card = menu.Canvas.Find("ReconnectingBanner/Card")!;
        var busyLine = menu.Data.UILockPanel!.Find("LoadingText")!.GetComponent<Label>()!;
        menu.World.Tick(1f / 60f);
        Assert.False(card.ActiveSelf);

        PurchaseResponse? bought = null;
        BackendError? failed = null;
        backend.PurchaseItem(new PurchaseRequest("gold_small", 50, "GM"), r => bought = r, e => failed = e);
        Assert.True(await PumpAsync(menu.World, () => card.ActiveSelf), "the banner did not say the game is reconnecting");
        Assert.Equal(LockPanel.ReconnectingText, card.Find("Text")!.GetComponent<Label>()!.Text);

        // Behind the busy indicator the banner steps aside, and the indicator's own line says it.
        menu.Data.ShowLock();
        menu.World.Tick(1f / 60f);
        Assert.False(card.ActiveSelf);
        Assert.Equal(LockPanel.ReconnectingText, busyLine.Text);
        menu.Data.HideLock();

        Assert.True(await PumpAsync(menu.World, () => bought is not null || failed is not null), "the purchase never ended");
        Assert.Null(failed);
        Assert.Equal(3, server.Purchases);
        menu.World.Tick(1f / 60f);
        Assert.False(card.ActiveSelf);
        menu.Data.ShowLock();
        menu.World.Tick(1f / 60f);
        Assert.Equal(BusyOverlay.DefaultText, busyLine.Text);
    }

    private static async Task<bool> PumpAsync(World world, Func<bool> done)
    {
        // The client waits 1 s and then 2 s before it tries again.
        for (int frame = 0; frame < 800 && !done(); frame++)
        {
            await Task.Delay(10);
            world.Tick(1f / 60f);
        }

        return done();
    }

    /// <summary>Answers the first two purchases as a server whose database is gone, the third as done, anything else with true.</summary>
    private sealed class UnavailableTwice : HttpMessageHandler
    {
        private int purchases;

        public int Purchases => Volatile.Read(ref purchases);

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Whatever the menu asks by itself is answered at once.
            if (request.RequestUri!.AbsolutePath != Routes.Purchase)
            {
                return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{\"result\":true}", Encoding.UTF8, "application/json") });
            }

            if (Interlocked.Increment(ref purchases) <= 2)
            {
                var refused = new HttpResponseMessage(HttpStatusCode.ServiceUnavailable)
                {
                    Content = new StringContent($"{{\"error\":\"ServiceUnavailable\",\"errorCode\":{ErrorCodes.ServiceUnavailable},\"errorMessage\":\"The database cannot be reached.\"}}", Encoding.UTF8, "application/json"),
                };
                refused.Headers.RetryAfter = new System.Net.Http.Headers.RetryConditionHeaderValue(TimeSpan.FromSeconds(1));
                return Task.FromResult(refused);
            }

            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)
            {
                Content = new StringContent("{\"items\":[{\"itemId\":\"gold_small\",\"itemInstanceId\":\"i1\",\"itemClass\":\"goldpack\"}]}", Encoding.UTF8, "application/json"),
            });
        }
    }
}
