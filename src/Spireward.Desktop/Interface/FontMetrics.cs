using System.Buffers.Binary;

namespace Spireward.Desktop.Interface;

/// <summary>
/// Horizontal advances of a TrueType font, read from its tables rather than from a rasterised copy,
/// so text can be laid out before (and without) loading any size of the font. Scaled as Raylib
/// scales its glyphs: a font loaded at size S spans S pixels from ascender to descender.
/// </summary>
internal sealed class FontMetrics
{
    private readonly Dictionary<int, float> advances;
    private readonly float missing;

    private FontMetrics(Dictionary<int, float> advances, float missing)
    {
        this.advances = advances;
        this.missing = missing;
    }

    /// <summary>The advance of <paramref name="codepoint"/> for text <paramref name="size"/> pixels high (ascender to descender).</summary>
    public float Advance(int codepoint, float size) => (advances.TryGetValue(codepoint, out float a) ? a : missing) * size;

    /// <summary>Reads the advances of <paramref name="codepoints"/>; null when the file is not a TrueType font this reader knows.</summary>
    public static FontMetrics? Read(string path, IReadOnlyList<int> codepoints)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        try
        {
            return Parse(file, codepoints);
        }
        catch (ArgumentOutOfRangeException)
        {
            // A table pointing past the end of the file: not a font we can read.
            return null;
        }
    }

    private static FontMetrics? Parse(byte[] file, IReadOnlyList<int> codepoints)
    {
        var data = file.AsSpan();
        int tables = U16(data, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + (i * 16);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(record + 8)..]);
            switch (System.Text.Encoding.ASCII.GetString(data.Slice(record, 4)))
            {
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
            }
        }

        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0)
        {
            return null;
        }

        int ascender = S16(data, hhea + 4);
        int descender = S16(data, hhea + 6);
        int longMetrics = U16(data, hhea + 34);
        float scale = 1f / Math.Max(1, ascender - descender);
        int map = FindUnicodeMap(data, cmap);
        if (map < 0 || longMetrics == 0)
        {
            return null;
        }

        var advances = new Dictionary<int, float>(codepoints.Count);
        foreach (int codepoint in codepoints)
        {
            advances[codepoint] = AdvanceOf(data, hmtx, longMetrics, GlyphOf(data, map, codepoint)) * scale;
        }

        return new FontMetrics(advances, AdvanceOf(data, hmtx, longMetrics, 0) * scale);
    }

    // Glyphs past the long metrics share the last advance.
    private static int AdvanceOf(ReadOnlySpan<byte> data, int hmtx, int longMetrics, int glyph) => U16(data, hmtx + (Math.Min(glyph, longMetrics - 1) * 4));

    /// <summary>The whole-pixel advances Raylib's own loader gives the same glyphs at <paramref name="size"/>, to check these against.</summary>
    internal static unsafe int[] RaylibAdvances(string path, int size, int[] codepoints)
    {
        byte[] file = File.ReadAllBytes(path);
        var result = new int[codepoints.Length];
        fixed (byte* data = file)
        fixed (int* wanted = codepoints)
        {
            var glyphs = Raylib_cs.Raylib.LoadFontData(data, file.Length, size, wanted, codepoints.Length, Raylib_cs.FontType.Default);
            for (int i = 0; i < codepoints.Length; i++)
            {
                result[i] = glyphs[i].AdvanceX;
            }

            Raylib_cs.Raylib.UnloadFontData(glyphs, codepoints.Length);
        }

        return result;
    }

    /// <summary>The offset of the Unicode (BMP, format 4) subtable of the cmap, or −1.</summary>
    private static int FindUnicodeMap(ReadOnlySpan<byte> data, int cmap)
    {
        int count = U16(data, cmap + 2);
        int best = -1;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + (i * 8);
            int platform = U16(data, record);
            int encoding = U16(data, record + 2);
            int table = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data[(record + 4)..]);
            if (U16(data, table) == 4 && ((platform == 3 && encoding == 1) || platform == 0))
            {
                best = table;
            }
        }

        return best;
    }

    /// <summary>The glyph of a codepoint in a format 4 subtable; 0 (the missing glyph) when it has none.</summary>
    private static int GlyphOf(ReadOnlySpan<byte> data, int table, int codepoint)
    {
        if (codepoint > 0xFFFF)
        {
            return 0;
        }

        int segments = U16(data, table + 6) / 2;
        int ends = table + 14;
        int starts = ends + (segments * 2) + 2;
        int deltas = starts + (segments * 2);
        int rangeOffsets = deltas + (segments * 2);
        for (int s = 0; s < segments; s++)
        {
            if (U16(data, ends + (s * 2)) < codepoint)
            {
                continue;
            }

            int start = U16(data, starts + (s * 2));
            if (start > codepoint)
            {
                return 0;
            }

            int delta = S16(data, deltas + (s * 2));
            int rangeOffsetAt = rangeOffsets + (s * 2);
            int rangeOffset = U16(data, rangeOffsetAt);
            if (rangeOffset == 0)
            {
                return (codepoint + delta) & 0xFFFF;
            }

            int glyph = U16(data, rangeOffsetAt + rangeOffset + ((codepoint - start) * 2));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }

        return 0;
    }

    private static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data[at..]);

    private static int S16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadInt16BigEndian(data[at..]);
}
