namespace Spireward.Backend.Tests.Support;

/// <summary>One shared server per database for a test class; tests that need their own clock or settings start their own.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    private readonly Dictionary<string, Task<TestServer>> servers = [];
    private readonly Lock gate = new();

    public Task<TestServer> GetAsync(string kind)
    {
        lock (gate)
        {
            if (!servers.TryGetValue(kind, out var server))
            {
                servers[kind] = server = TestServer.StartAsync(kind);
            }

            return server;
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var server in servers.Values)
        {
            await (await server).DisposeAsync();
        }
    }
}
