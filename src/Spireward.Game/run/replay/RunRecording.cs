using System.Text;
using Spireward.Engine;
using Spireward.Game.Hero;

namespace Spireward.Game.Run;

/// <summary>The state hash of a run (<see cref="RunStateHash"/>) at one step: where a replay must agree with the play.</summary>
public readonly record struct RunCheckpoint(int Step, ulong Hash);

/// <summary>
/// Where a run was resumed from its run file, in another process: the log's length and number of choices then (what
/// came after the save was lost with the process), the <see cref="SessionData.Digest"/> of the saved record it went on
/// from, and the clocks of the step it went on at.
/// </summary>
public readonly record struct RunResume(int Step, int Events, ulong Saved, ClockState Clock);

/// <summary>
/// What a run paid and how it stands: the finish report's figures with the kills, the respawn, the fall, and whether
/// the run has ended (a run cut off, or recorded in the middle, has not).
/// </summary>
public sealed record RunOutcome(
    int Chapter,
    int Floors,
    int Gold,
    int BracerMat,
    int LegsMat,
    int ChestMat,
    int FootsMat,
    int HelmetMat,
    int Kills,
    bool RespawnUsed,
    bool Died,
    bool Ended)
{
    /// <summary>
    /// The outcome of <paramref name="level"/>'s run: the finish report it ended with, or the report as the run stands
    /// while it goes on, with the kills, the respawn and the fall (the hero down when the run ended).
    /// </summary>
    public static RunOutcome Of(LevelManager level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var session = level.sessionData;
        bool ended = level.RunEnded && level.LastReport is not null;
        var report = ended ? level.LastReport! : SessionDataForJson.From(session);
        int kills = RunSummary.Of(level.World).Kills.Sum(k => k.Count);
        return new RunOutcome(report.chapter, report.level, report.sessionGold, report.bracerMat, report.legsMat, report.chestMat,
            report.footsMat, report.helmetMat, kills, session.respawned, ended && session.stats.health <= 0f, ended);
    }
}

/// <summary>
/// Everything a replay of a run needs, and what the run claimed: the build that played it, the chapter, the hero and
/// its assembled stats at the start, the seed of its draws, the clocks it started on, its input log, the state hash at
/// the step each floor began and every <see cref="InputRecorder.CheckpointSteps"/> steps, and the claimed outcome.
/// Its bytes (<see cref="ToBytes"/>) are versioned and end with a checksum; they travel as base64.
/// </summary>
public sealed record RunRecording
{
    /// <summary>The format of <see cref="ToBytes"/>; a reader reads this one and the one before it (which knew no resumptions), and refuses any other.</summary>
    public const byte FormatVersion = 2;

    private static readonly byte[] Magic = "SWRR"u8.ToArray();

    // The stats go by value in declaration order; a build whose record has another shape reads none of them.
    internal static readonly System.Reflection.FieldInfo[] StatFields = typeof(HeroStats).GetFields()
        .Where(f => f.FieldType == typeof(float) && !f.IsStatic).OrderBy(f => f.MetadataToken).ToArray();

    public required string BuildVersion { get; init; }

    public required int Chapter { get; init; }

    public required string HeroId { get; init; }

    public required ulong Seed { get; init; }

    /// <summary>The hero's assembled stats as the run started (never changed by a replay: it plays a copy).</summary>
    public required HeroStats StartStats { get; init; }

    public required ClockState StartClock { get; init; }

    /// <summary>The input log's bytes (<see cref="Run.InputLog.Encode"/>).</summary>
    public required byte[] InputLog { get; init; }

    public required IReadOnlyList<RunCheckpoint> Checkpoints { get; init; }

    public required RunOutcome Claimed { get; init; }

    /// <summary>Where the run was resumed from its run file, in step order (none for a run played in one go).</summary>
    public IReadOnlyList<RunResume> Resumes { get; init; } = [];

    /// <summary>The recording's bytes: magic, format, the fields, and a 64-bit checksum of all before it.</summary>
    public byte[] ToBytes()
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(BuildVersion);
            w.Write7BitEncodedInt(Chapter);
            w.Write(HeroId);
            w.Write(Seed);
            w.Write7BitEncodedInt(StatFields.Length);
            foreach (var field in StatFields)
            {
                w.Write((float)field.GetValue(StartStats)!);
            }

            WriteClock(w, StartClock);
            w.Write7BitEncodedInt(InputLog.Length);
            w.Write(InputLog);
            w.Write7BitEncodedInt(Checkpoints.Count);
            int previous = 0;
            foreach (var checkpoint in Checkpoints)
            {
                w.Write7BitEncodedInt(checkpoint.Step - previous);
                w.Write(checkpoint.Hash);
                previous = checkpoint.Step;
            }

            var o = Claimed;
            foreach (int n in new[] { o.Chapter, o.Floors, o.Gold, o.BracerMat, o.LegsMat, o.ChestMat, o.FootsMat, o.HelmetMat, o.Kills })
            {
                w.Write7BitEncodedInt(n);
            }

            w.Write((byte)((o.RespawnUsed ? 1 : 0) | (o.Died ? 2 : 0) | (o.Ended ? 4 : 0)));
            w.Write7BitEncodedInt(Resumes.Count);
            foreach (var resume in Resumes)
            {
                w.Write7BitEncodedInt(resume.Step);
                w.Write7BitEncodedInt(resume.Events);
                w.Write(resume.Saved);
                WriteClock(w, resume.Clock);
            }
        }

        ulong sum = Checksum(stream.GetBuffer().AsSpan(0, (int)stream.Length));
        stream.Write(BitConverter.GetBytes(sum));
        return stream.ToArray();
    }

    /// <summary>The recording's base64 text, as it goes on the wire.</summary>
    public string ToBase64() => Convert.ToBase64String(ToBytes());

    /// <summary>Reads <see cref="ToBytes"/>; damaged, truncated or foreign bytes are an <see cref="InvalidDataException"/>.</summary>
    public static RunRecording FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < Magic.Length + 1 + 8 || !bytes[..Magic.Length].SequenceEqual(Magic))
        {
            throw new InvalidDataException("This is not a recorded run.");
        }

        byte format = bytes[Magic.Length];
        if (format is not (FormatVersion or FormatVersion - 1))
        {
            throw new InvalidDataException($"The recorded run is of format {format}; this build reads formats {FormatVersion - 1} and {FormatVersion}.");
        }

        var body = bytes[..^8];
        if (Checksum(body) != BitConverter.ToUInt64(bytes[^8..]))
        {
            throw new InvalidDataException("The recorded run is damaged: its checksum does not match.");
        }

        try
        {
            using var r = new BinaryReader(new MemoryStream(body.ToArray()), Encoding.UTF8);
            r.ReadBytes(Magic.Length + 1);
            string build = r.ReadString();
            int chapter = r.Read7BitEncodedInt();
            string hero = r.ReadString();
            ulong seed = r.ReadUInt64();
            if (r.Read7BitEncodedInt() != StatFields.Length)
            {
                throw new InvalidDataException("The recorded run's hero stats are not of this build's shape.");
            }

            var stats = new HeroStats();
            foreach (var field in StatFields)
            {
                field.SetValue(stats, r.ReadSingle());
            }

            var clock = ReadClock(r);

            int logLength = r.Read7BitEncodedInt();
            byte[] log = r.ReadBytes(logLength);
            if (log.Length != logLength)
            {
                throw new InvalidDataException("The recorded run ends inside its input log.");
            }

            var decoded = Run.InputLog.Decode(log);
            int count = r.Read7BitEncodedInt();
            var checkpoints = new List<RunCheckpoint>(Math.Min(count, 1 << 16));
            int step = 0;
            for (int i = 0; i < count; i++)
            {
                step = checked(step + r.Read7BitEncodedInt());
                checkpoints.Add(new RunCheckpoint(step, r.ReadUInt64()));
            }

            var n = new int[9];
            for (int i = 0; i < n.Length; i++)
            {
                n[i] = r.Read7BitEncodedInt();
            }

            byte flags = r.ReadByte();
            var resumes = new List<RunResume>();
            int resumeCount = format == FormatVersion ? r.Read7BitEncodedInt() : 0;
            for (int i = 0; i < resumeCount; i++)
            {
                var resume = new RunResume(r.Read7BitEncodedInt(), r.Read7BitEncodedInt(), r.ReadUInt64(), ReadClock(r));
                if (resume.Step > decoded.Steps || resume.Events > decoded.Events.Count || (resumes.Count > 0 && resume.Step < resumes[^1].Step))
                {
                    throw new InvalidDataException("The recorded run's resumptions are out of order.");
                }

                resumes.Add(resume);
            }

            if (r.BaseStream.Position != r.BaseStream.Length || flags > 7 || chapter < 1 || n.Any(x => x < 0))
            {
                throw new InvalidDataException("The recorded run's outcome is damaged.");
            }

            return new RunRecording
            {
                BuildVersion = build,
                Chapter = chapter,
                HeroId = hero,
                Seed = seed,
                StartStats = stats,
                StartClock = clock,
                InputLog = log,
                Checkpoints = checkpoints,
                Claimed = new RunOutcome(n[0], n[1], n[2], n[3], n[4], n[5], n[6], n[7], n[8], (flags & 1) != 0, (flags & 2) != 0, (flags & 4) != 0),
                Resumes = resumes,
            };
        }
        catch (Exception ex) when (ex is EndOfStreamException or FormatException or OverflowException or DecoderFallbackException)
        {
            throw new InvalidDataException("The recorded run is damaged: " + ex.Message, ex);
        }
    }

    /// <summary>Reads <see cref="ToBase64"/>'s text.</summary>
    public static RunRecording FromBase64(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            return FromBytes(Convert.FromBase64String(text));
        }
        catch (FormatException ex)
        {
            throw new InvalidDataException("The recorded run is not base64.", ex);
        }
    }

    private static void WriteClock(BinaryWriter w, ClockState c)
    {
        w.Write(c.FrameCount);
        w.Write(c.Time);
        w.Write(c.RealTime);
        w.Write(c.FixedTime);
        w.Write(c.FixedAccumulator);
        w.Write(c.TimeScale);
        w.Write(c.FixedDeltaTime);
    }

    private static ClockState ReadClock(BinaryReader r)
    {
        var clock = new ClockState(r.ReadInt64(), r.ReadDouble(), r.ReadDouble(), r.ReadDouble(), r.ReadDouble(), r.ReadSingle(), r.ReadSingle());
        return clock.TimeScale < 0f || !(clock.FixedDeltaTime > 0f) || clock.FrameCount < 0 || !double.IsFinite(clock.Time)
            ? throw new InvalidDataException("The recorded run's clocks are out of range.")
            : clock;
    }

    // FNV-1a over the bytes: catches damage in storage or transit (a forger recomputes it; the replay is the check).
    private static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in bytes)
        {
            h = (h ^ b) * 1099511628211UL;
        }

        return h;
    }
}
