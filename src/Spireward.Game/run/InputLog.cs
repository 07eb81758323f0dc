namespace Spireward.Game.Run;

/// <summary>What a player did that a run's simulation reads, kept with the run to replay it.</summary>
public enum InputEventKind : byte
{
    /// <summary>The skill was used.</summary>
    Skill = 1,

    /// <summary>A draft's ability was taken; the value is its index in the ability list.</summary>
    Draft = 2,

    /// <summary>A chest was claimed; the value is 1 when doubled by an advertisement, else 0.</summary>
    Chest = 3,

    /// <summary>A respawn offer was answered; the value is 1 to get up, 0 to let the run end.</summary>
    Respawn = 4,

    /// <summary>The run was paused (value 1) or resumed (value 0).</summary>
    Pause = 5,
}

/// <summary>One choice of the player's, at the step it was made.</summary>
public readonly record struct InputEvent(int Step, InputEventKind Kind, int Value);

/// <summary>
/// A run's input, step by step (one step is 1/60 s of simulation): the movement axes of every step, run-length coded
/// and quantised to 1/127 (the hero moves by the quantised axes, so a replay reads exactly what the play did), and the
/// player's choices at the step they were made. A step with the same axes as the one before costs nothing but its
/// run's count, so a chapter's log is a few KB.
/// </summary>
public sealed class InputLog
{
    private const byte Version = 1;
    // Room for a whole chapter of held axes and choices up front: a list that doubles mid-fight allocates in a frame.
    private readonly List<(int Steps, sbyte H, sbyte V)> runs = new(2048);
    private readonly List<InputEvent> events = new(256);

    // Where the last look-up ended, so a replay reading step after step costs nothing per step.
    private int cursorRun;
    private int cursorStart;

    /// <summary>Steps recorded so far; the next step recorded has this index.</summary>
    public int Steps { get; private set; }

    public IReadOnlyList<InputEvent> Events => events;

    /// <summary>The axis value the game moves by: <paramref name="axis"/> to the nearest 1/127, within −1..1.</summary>
    public static float Quantise(float axis) => ToAxis(ToByte(axis));

    /// <summary>Records one step's movement axes.</summary>
    public void Record(float horizontal, float vertical)
    {
        sbyte h = ToByte(horizontal);
        sbyte v = ToByte(vertical);
        if (runs.Count > 0 && runs[^1] is var last && last.H == h && last.V == v && last.Steps < int.MaxValue)
        {
            runs[^1] = (last.Steps + 1, h, v);
        }
        else
        {
            runs.Add((1, h, v));
        }

        Steps++;
    }

    /// <summary>Records a choice made before the next step.</summary>
    public void Note(InputEventKind kind, int value = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        events.Add(new InputEvent(Steps, kind, value));
    }

    /// <summary>The quantised axes of step <paramref name="step"/>; still axes past the end.</summary>
    public (float Horizontal, float Vertical) AxesAt(int step)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(step);
        if (step < cursorStart || cursorRun >= runs.Count)
        {
            cursorRun = 0;
            cursorStart = 0;
        }

        for (; cursorRun < runs.Count; cursorStart += runs[cursorRun].Steps, cursorRun++)
        {
            var (count, h, v) = runs[cursorRun];
            if (step < cursorStart + count)
            {
                return (ToAxis(h), ToAxis(v));
            }
        }

        cursorRun = 0;
        cursorStart = 0;
        return (0f, 0f);
    }

    /// <summary>The log as bytes: a version, the axis runs, then the choices, each number a variable-length integer.</summary>
    public byte[] Encode()
    {
        using var stream = new MemoryStream();
        stream.WriteByte(Version);
        WriteNumber(stream, runs.Count);
        foreach (var (count, h, v) in runs)
        {
            WriteNumber(stream, count);
            stream.WriteByte(unchecked((byte)h));
            stream.WriteByte(unchecked((byte)v));
        }

        WriteNumber(stream, events.Count);
        int previous = 0;
        foreach (var e in events)
        {
            WriteNumber(stream, e.Step - previous);
            stream.WriteByte((byte)e.Kind);
            WriteNumber(stream, e.Value);
            previous = e.Step;
        }

        return stream.ToArray();
    }

    /// <summary>Reads <see cref="Encode"/>'s bytes; a damaged or foreign log is an <see cref="InvalidDataException"/>.</summary>
    public static InputLog Decode(ReadOnlySpan<byte> bytes)
    {
        var log = new InputLog();
        int at = 0;
        if (bytes.Length == 0 || bytes[at++] != Version)
        {
            throw new InvalidDataException("The input log is not of this build's version.");
        }

        int runCount = ReadNumber(bytes, ref at);
        for (int i = 0; i < runCount; i++)
        {
            int count = ReadNumber(bytes, ref at);
            if (count <= 0 || at + 2 > bytes.Length || (long)log.Steps + count > int.MaxValue)
            {
                throw new InvalidDataException("The input log's movement is damaged.");
            }

            log.runs.Add((count, unchecked((sbyte)bytes[at]), unchecked((sbyte)bytes[at + 1])));
            log.Steps += count;
            at += 2;
        }

        int eventCount = ReadNumber(bytes, ref at);
        int step = 0;
        for (int i = 0; i < eventCount; i++)
        {
            step += ReadNumber(bytes, ref at);
            if (at >= bytes.Length || step > log.Steps || !Enum.IsDefined((InputEventKind)bytes[at]))
            {
                throw new InvalidDataException("The input log's choices are damaged.");
            }

            var kind = (InputEventKind)bytes[at++];
            log.events.Add(new InputEvent(step, kind, ReadNumber(bytes, ref at)));
        }

        if (at != bytes.Length)
        {
            throw new InvalidDataException("The input log has bytes past its end.");
        }

        return log;
    }

    /// <summary>The log as text for the run file (base64 of <see cref="Encode"/>).</summary>
    public string ToText() => Convert.ToBase64String(Encode());

    /// <summary>The log of <see cref="ToText"/>; an empty text is an empty log.</summary>
    public static InputLog FromText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0)
        {
            return new InputLog();
        }

        try
        {
            return Decode(Convert.FromBase64String(text));
        }
        catch (FormatException ex)
        {
            throw new InvalidDataException("The input log is not base64.", ex);
        }
    }

    private static sbyte ToByte(float axis) => float.IsNaN(axis) ? (sbyte)0 : (sbyte)MathF.Round(Math.Clamp(axis, -1f, 1f) * 127f);

    private static float ToAxis(sbyte value) => value / 127f;

    private static void WriteNumber(Stream stream, int value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        uint v = (uint)value;
        while (v >= 0x80)
        {
            stream.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }

        stream.WriteByte((byte)v);
    }

    private static int ReadNumber(ReadOnlySpan<byte> bytes, ref int at)
    {
        uint value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= bytes.Length)
            {
                break;
            }

            byte b = bytes[at++];
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return value <= int.MaxValue ? (int)value : throw new InvalidDataException("The input log holds a number out of range.");
            }
        }

        throw new InvalidDataException("The input log ends in the middle of a number.");
    }
}
