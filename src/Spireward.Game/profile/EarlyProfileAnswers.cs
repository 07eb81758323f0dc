using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Game.Platform;

namespace Spireward.Game.Profile;

/// <summary>
/// The profile's two start-up requests (the combined record and the catalog), sent by the login the moment a
/// returning player is signed in, so they travel while the menu scene is being built. The menu's first load after
/// that login takes their answers instead of asking again; nothing else ever sees them. Main thread only.
/// </summary>
public sealed class EarlyProfileAnswers
{
    private readonly Pending<PlayerRecord> record = new();
    private readonly Pending<CatalogResponse> catalog = new();
    private readonly string playerId;

    private EarlyProfileAnswers(string playerId) => this.playerId = playerId;

    /// <summary>Sends both requests now for <paramref name="playerId"/> and keeps their answers for the menu that this sign-in opens.</summary>
    public static void Ask(World world, BackendClient backend, string playerId)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(playerId);
        var early = new EarlyProfileAnswers(playerId);
        world.Services.GetOrAdd(static () => new Slot()).answers = early;
        backend.GetPlayerRecord(early.record.Succeeded, early.record.Failed);
        backend.GetCatalog(early.catalog.Succeeded, early.catalog.Failed);
    }

    /// <summary>
    /// The answers a sign-in asked for, handed over once, and only for the player they were asked for (a menu that
    /// never took them leaves nothing for another account's login): a later call answers null.
    /// </summary>
    public static EarlyProfileAnswers? Take(World world, string playerId)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.Find<Slot>() is not { } slot)
        {
            return null;
        }

        var answers = slot.answers;
        slot.answers = null;
        return answers?.playerId == playerId ? answers : null;
    }

    /// <summary>Hands the combined record (or its error) to the callbacks, now or when it comes; false when it was taken before.</summary>
    public bool TakeRecord(Action<PlayerRecord> onSuccess, Action<BackendError> onError) => record.Take(onSuccess, onError);

    /// <summary>Hands the catalog (or its error) to the callbacks, now or when it comes; false when it was taken before.</summary>
    public bool TakeCatalog(Action<CatalogResponse> onSuccess, Action<BackendError> onError) => catalog.Take(onSuccess, onError);

    private sealed class Slot
    {
        public EarlyProfileAnswers? answers;
    }

    /// <summary>One answer, kept until its reader comes, or passed straight on if the reader came first.</summary>
    private sealed class Pending<T>
        where T : class
    {
        private T? value;
        private BackendError? error;
        private Action<T>? onSuccess;
        private Action<BackendError>? onError;
        private bool taken;

        public void Succeeded(T answer)
        {
            if (onSuccess is { } reader)
            {
                reader(answer);
                return;
            }

            value = answer;
        }

        public void Failed(BackendError failure)
        {
            if (onError is { } reader)
            {
                reader(failure);
                return;
            }

            error = failure;
        }

        public bool Take(Action<T> success, Action<BackendError> failure)
        {
            if (taken)
            {
                return false;
            }

            taken = true;
            if (value is { } answer)
            {
                success(answer);
            }
            else if (error is { } refused)
            {
                failure(refused);
            }
            else
            {
                (onSuccess, onError) = (success, failure);
            }

            return true;
        }
    }
}
