/*
 * Writes object graphs with BinaryRecords in the .NET binary format (NRBF) and reads them back,
 * also over leftover bytes and from damaged input. Run is the root record, with a nested Stats, a
 * list of Power entries and plain values, and Sample fills one in. The tests share no state: each
 * has its own MemoryStream and sets the position back to zero before reading, because reading
 * starts at the current position.
 */
using System.Formats.Nrbf;
using Spireward.Engine.Serialization;

namespace Spireward.Engine.Tests.Serialization;

public class BinaryRecordsTests
{
    /// <summary>
    /// The values leave a gap between 0 and 16, so an enum stored by its place in the list would
    /// come back wrong.
    /// </summary>
    public enum Effect
    {
        RageAS = 0,
        Ricochet = 16,
    }

    public sealed class Stats
    {
        public float attackDamage;
        public float attackSpeed = 1f;
    }

    public sealed class Power
    {
        public int idx;
        public string name = "";
        public Effect effect;
        public int currentStack;
    }

    /// <summary>
    /// The field order matters: the decoder test compares the member names with this declaration
    /// order, so a field added or moved here must be changed there too.
    /// </summary>
    public sealed class Run
    {
        public int chapter;
        public string hero = "";
        /// <summary>
        /// Sample leaves this null, which covers a null reference in the middle of the record.
        /// </summary>
        public string? missing;
        public Stats stats = new();
        public List<Power> powers = [];
        public List<int> numbers = [];
        public bool clear;
    }

    /// <summary>
    /// The tick in the hero name takes three bytes in UTF-8, so a length counted in characters
    /// would upset everything read after it.
    /// </summary>
    private static Run Sample() => new()
    {
        chapter = 3,
        hero = "hero_archer ✓",
        stats = new Stats { attackDamage = 12.5f, attackSpeed = 1.1025f },
        powers =
        [
            new Power { idx = 0, name = "RAGE(AS)", effect = Effect.RageAS, currentStack = 2 },
            new Power { idx = 16, name = "BOUNCE", effect = Effect.Ricochet, currentStack = 1 },
        ],
        numbers = [4, 5],
        clear = true,
    };

    [Fact]
    public void ARecordGraphRoundTripsThroughTheBinaryFormat()
    {
        using var stream = new MemoryStream();
        BinaryRecords.Write(stream, Sample());
        stream.Position = 0;
        var back = BinaryRecords.Read<Run>(stream)!;

        Assert.Equal(3, back.chapter);
        Assert.Equal("hero_archer ✓", back.hero);
        Assert.Null(back.missing);
        Assert.Equal(12.5f, back.stats.attackDamage);
        Assert.Equal(1.1025f, back.stats.attackSpeed);
        Assert.Equal([(0, "RAGE(AS)", Effect.RageAS, 2), (16, "BOUNCE", Effect.Ricochet, 1)],
            back.powers.Select(p => (p.idx, p.name, p.effect, p.currentStack)));
        Assert.Equal([4, 5], back.numbers);
        Assert.True(back.clear);
    }

    [Fact]
    public void TheStreamIsWellFormedForTheDecoderWithMembersInDeclarationOrder()
    {
        using var stream = new MemoryStream();
        BinaryRecords.Write(stream, Sample());
        stream.Position = 0;
        // The stream is left open because its position is checked below.
        var root = (ClassRecord)NrbfDecoder.Decode(stream, leaveOpen: true);

        Assert.Equal(typeof(Run).FullName, root.TypeName.FullName);
        Assert.Equal(["chapter", "hero", "missing", "stats", "powers", "numbers", "clear"], root.MemberNames);
        var list = root.GetClassRecord("powers")!;
        Assert.StartsWith("System.Collections.Generic.List`1", list.TypeName.FullName, StringComparison.Ordinal);
        // A list is stored through its private fields; _size is the element count, which can be
        // smaller than the length of the backing array.
        Assert.Equal(2, list.GetInt32("_size"));
        // The decoder must stop exactly at the end, which shows that nothing trails the record.
        Assert.Equal(stream.Length, stream.Position);
    }

    [Fact]
    public void AShorterRecordWrittenOverALongerFileStillReadsBack()
    {
        var longer = Sample();
        longer.hero = new string('x', 500);
        using var stream = new MemoryStream();
        BinaryRecords.Write(stream, longer);
        long longLength = stream.Length;

        // Written from the start without shortening the file, as the local save does.
        stream.Position = 0;
        BinaryRecords.Write(stream, new Run { chapter = 9, hero = "short" });
        // An unchanged length proves that the tail of the long record is still there, so the
        // reader has to stop at the end of the short one.
        Assert.Equal(longLength, stream.Length);

        stream.Position = 0;
        var back = BinaryRecords.Read<Run>(stream)!;
        Assert.Equal((9, "short"), (back.chapter, back.hero));
        Assert.Empty(back.powers);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("other-type")]
    public void ADamagedOrForeignStreamReadsAsNoRecord(string kind)
    {
        using var stream = new MemoryStream();
        // "empty" has no case on purpose of the data: the stream simply stays at zero length.
        switch (kind)
        {
            case "garbage":
                stream.Write("definitely not a save file"u8);
                break;
            case "truncated":
                BinaryRecords.Write(stream, Sample());
                stream.SetLength(stream.Length / 2);
                break;
            case "other-type":
                // This stream is well formed but its root is a Stats, so asking for a Run must
                // give null and not an exception or a half-filled object.
                BinaryRecords.Write(stream, new Stats());
                break;
        }

        stream.Position = 0;
        Assert.Null(BinaryRecords.Read<Run>(stream));
    }
}
