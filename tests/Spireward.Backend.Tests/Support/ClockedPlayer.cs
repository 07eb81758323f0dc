
namespace Spireward.Backend.Tests.Support;

/// <summary>
/// A set-up player on a server of its own, for tests that move the server's clock by hours or days (its
/// tickets outlive them) and pay with advertisement tokens.
/// </summary>
public sealed class ClockedPlayer : IAsyncDisposable
{
    private ClockedPlayer(TestServer server, Player player)
    {
        Server = server;
        Player = player;
        State = new PlayerState(server, player);
    }

    public TestServer Server { get; }

    public Player Player { get; }

    public PlayerState State { get; }

    public ManualClock Clock => Server.Clock;

    public static async Task<ClockedPlayer> StartAsync(string store)
    {
        var server = await TestServer.StartAsync(store, new Dictionary<string, string?> { ["Sessions:TicketLifetimeHours"] = "10000" });
        return new ClockedPlayer(server, await Player.CreateAsync(server));
    }

    /// <summary>A fresh reward token of an advertisement watched now at <paramref name="adPlace"/>.</summary>
    public string AdToken(string adPlace) => TestServer.AdToken(Player.Id, adPlace, Clock.GetUtcNow());

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}
