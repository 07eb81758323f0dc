using Spireward.Backend.Storage;

namespace Spireward.Backend.Verification;

/// <summary>Replays a run's recording with the game's own code, with the seed and the hero the server fixed at its start.</summary>
public interface IRunReplays
{
    /// <summary>The game build this server replays; recordings of any other build are credited by the ceilings.</summary>
    string Build { get; }

    /// <summary>The build a recording was made with; refuses bytes that are not a recording (<see cref="InvalidDataException"/>).</summary>
    string BuildOf(byte[] recording);

    /// <summary>Plays the recording to its end (or until <paramref name="cancellationToken"/>) and answers what it earned.</summary>
    RunReplayOutcome Replay(byte[] recording, RunStartRow start, string clientKey, CancellationToken cancellationToken);
}
