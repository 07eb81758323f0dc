using Spireward.Backend.Functions;
using Spireward.Backend.Storage;
using Spireward.Game.Run;

namespace Spireward.Backend.Verification;

/// <summary>The game's own headless replayer, fed the server's start values in place of the recording's.</summary>
internal sealed class GameRunReplays : IRunReplays
{
    public string Build => GameBuild.Version;

    public string BuildOf(byte[] recording) => RunRecording.FromBytes(recording).BuildVersion;

    public RunReplayOutcome Replay(byte[] recording, RunStartRow start, string clientKey, CancellationToken cancellationToken)
    {
        var sent = RunRecording.FromBytes(recording);
        // What the client may not choose (the seed, the chapter, the hero and its stats) is what the server fixed.
        var replayed = new RunRecording
        {
            BuildVersion = sent.BuildVersion,
            Chapter = start.Chapter,
            HeroId = start.HeroId,
            Seed = start.Seed,
            StartStats = RunStartForJson.StatsFromJson(start.StatsJson),
            StartClock = sent.StartClock,
            InputLog = sent.InputLog,
            Checkpoints = sent.Checkpoints,
            Claimed = sent.Claimed,
            Resumes = sent.Resumes,
        };
        var result = RunReplayer.Replay(replayed, cancellationToken);
        var r = result.Report;
        var earned = new FinishReport(r.chapter, r.level, r.sessionGold, r.bracerMat, r.legsMat, r.chestMat, r.footsMat, r.helmetMat, clientKey);
        return new RunReplayOutcome(earned, result.Earned.Kills, result.FirstDivergentStep, result.StepsPlayed, result.PlayedSeconds)
        {
            RespawnUsed = result.Earned.RespawnUsed,
            ChestDoubled = result.ChestDoubled,
        };
    }
}
