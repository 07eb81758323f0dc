using Spireward.Backend.Core;
using Spireward.Backend.Storage;

namespace Spireward.Backend.Functions;

/// <summary>What a server function runs with: its player, its transaction, the content, the time of the call and the platform's public keys.</summary>
public sealed class FunctionContext(IStoreSession store, string playerId, long now, FunctionParameters parameters, GameContent content, ItemGranter granter, PlatformPublicKeys? platformKeys = null)
{
    private PlayerWallet? wallet;
    private List<Action>? committed;

    public IStoreSession Store { get; } = store;

    public string PlayerId { get; } = playerId;

    /// <summary>Unix milliseconds.</summary>
    public long Now { get; } = now;

    public DateTimeOffset NowTime => DateTimeOffset.FromUnixTimeMilliseconds(Now);

    public FunctionParameters Parameters { get; } = parameters;

    public GameContent Content { get; } = content;

    public ItemGranter Granter { get; } = granter;

    /// <summary>The public keys advertisement reward tokens are checked with, or null when none is configured.</summary>
    public PlatformPublicKeys? PlatformKeys { get; } = platformKeys is { IsConfigured: true } ? platformKeys : null;

    public async Task<PlayerWallet> WalletAsync() => wallet ??= await PlayerWallet.LoadAsync(Store, PlayerId, Now);

    /// <summary>Runs <paramref name="action"/> once the call's transaction has committed (never when it rolls back).</summary>
    public void AfterCommit(Action action) => (committed ??= []).Add(action);

    internal IReadOnlyList<Action> Committed => committed ?? (IReadOnlyList<Action>)[];
}
