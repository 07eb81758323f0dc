using Raylib_cs;
using Spireward.Engine.UI;

namespace Spireward.Desktop.Interface;

/// <summary>
/// The interface's TrueType fonts (regular and bold) at a few pixel sizes, so that text is drawn
/// from the nearest larger size and stays sharp; Raylib's own font when no file is found. Each
/// size is loaded the first time text needs it: a window's first frame pays only for the sizes it
/// shows. Text is measured from the font file's own advances, not from a loaded size, so layout
/// needs no size loaded at all and drawing advances by the same numbers.
/// </summary>
internal sealed class InterfaceFonts : ITextMeasurer, IDisposable
{
    private static readonly int[] Sizes = [24, 40, 64, 104];

    private static readonly string[] RegularPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
    ];

    private static readonly string[] BoldPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
    ];

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Face regular;
    private readonly Face bold;

    private InterfaceFonts(Face regular, Face bold, string name)
    {
        this.regular = regular;
        this.bold = bold;
        Name = name;
    }

    /// <summary>Which font is in use ("DejaVuSans.ttf", or Raylib's built-in font).</summary>
    public string Name { get; }

    /// <summary>Sizes loaded so far, of both weights (a measure of what the frames drawn so far needed).</summary>
    public int LoadedSizes => regular.LoadedCount + bold.LoadedCount;

    public static InterfaceFonts Load(Engine.Log log)
    {
        string? regularPath = FirstExisting(RegularPaths);
        var regularMetrics = regularPath is null ? null : FontMetrics.Read(regularPath, Codepoints);
        if (regularPath is null || regularMetrics is null)
        {
            log.Warning("No TrueType font was found; the interface uses Raylib's built-in font.");
            var builtIn = Face.BuiltIn();
            return new InterfaceFonts(builtIn, builtIn, "Raylib default font");
        }

        string boldPath = FirstExisting(BoldPaths) ?? regularPath;
        var boldMetrics = FontMetrics.Read(boldPath, Codepoints) ?? regularMetrics;
        var regularFace = new Face(regularPath, regularMetrics);
        var boldFace = boldPath == regularPath ? regularFace : new Face(boldPath, boldMetrics);
        return new InterfaceFonts(regularFace, boldFace, Path.GetFileName(regularPath));
    }

    public float Measure(ReadOnlySpan<char> text, float size, bool isBold)
    {
        var face = isBold ? bold : regular;
        float width = 0f;
        foreach (char c in text)
        {
            width += face.Advance(c, size);
        }

        return width;
    }

    public float LineHeight(float size) => size * 1.22f;

    /// <summary>How far text <paramref name="pixelSize"/> high moves on after <paramref name="codepoint"/>, as <see cref="Measure"/> counts it.</summary>
    public float Advance(int codepoint, float pixelSize, bool isBold) => (isBold ? bold : regular).Advance(codepoint, pixelSize);

    /// <summary>The font to draw <paramref name="pixelSize"/>-pixel text with: the smallest size that is not smaller, loaded now if it is the first use.</summary>
    public Font Pick(float pixelSize, bool isBold)
    {
        var face = isBold ? bold : regular;
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= pixelSize * 0.95f)
            {
                return face.At(i);
            }
        }

        return face.At(Sizes.Length - 1);
    }

    public void Dispose()
    {
        regular.Dispose();
        if (!ReferenceEquals(bold, regular))
        {
            bold.Dispose();
        }
    }

    private static string? FirstExisting(string[] paths)
    {
        foreach (string path in paths)
        {
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        // Latin-1 and Latin Extended-A, but for J with circumflex: its accent stands taller than the font's own size
        // in the common faces, which the font loader warns about at every start, and none of our texts use it.
        for (int c = 160; c < 384; c++)
        {
            if (c != 0x134)
            {
                list.Add(c);
            }
        }

        // Punctuation and symbols the menus use: dashes, quotes, bullet, ellipsis, arrows, times, stars.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x00D7]);
        return [.. list];
    }

    /// <summary>One weight: its file, its advances, and the sizes loaded from it so far.</summary>
    private sealed class Face : IDisposable
    {
        private readonly string? path;
        private readonly FontMetrics? metrics;
        private readonly Font[] loaded = new Font[Sizes.Length];
        private readonly bool[] isLoaded = new bool[Sizes.Length];

        public Face(string path, FontMetrics metrics)
        {
            this.path = path;
            this.metrics = metrics;
        }

        private Face()
        {
        }

        public int LoadedCount
        {
            get
            {
                int count = 0;
                foreach (bool l in isLoaded)
                {
                    count += l ? 1 : 0;
                }

                return count;
            }
        }

        /// <summary>Raylib's built-in font at every size, measured by its own glyph widths.</summary>
        public static Face BuiltIn()
        {
            var face = new Face();
            var font = Raylib.GetFontDefault();
            Array.Fill(face.loaded, font);
            Array.Fill(face.isLoaded, true);
            return face;
        }

        public float Advance(int codepoint, float size)
        {
            if (metrics is not null)
            {
                return metrics.Advance(codepoint, size);
            }

            // Raylib's built-in font has no advances: its glyph width plus one unit of spacing.
            var font = loaded[0];
            var glyph = Raylib.GetGlyphInfo(font, codepoint);
            if (glyph.AdvanceX > 0)
            {
                return glyph.AdvanceX * size / font.BaseSize;
            }

            int index = Raylib.GetGlyphIndex(font, codepoint);
            unsafe
            {
                return (font.Recs[index].Width + (font.BaseSize / 10f)) * size / font.BaseSize;
            }
        }

        public Font At(int level)
        {
            if (!isLoaded[level])
            {
                loaded[level] = Raylib.LoadFontEx(path!, Sizes[level], Codepoints, Codepoints.Length);
                Raylib.SetTextureFilter(loaded[level].Texture, TextureFilter.Bilinear);
                isLoaded[level] = true;
            }

            return loaded[level];
        }

        public void Dispose()
        {
            if (path is null)
            {
                return;
            }

            for (int i = 0; i < loaded.Length; i++)
            {
                if (isLoaded[i])
                {
                    Raylib.UnloadFont(loaded[i]);
                    isLoaded[i] = false;
                }
            }
        }
    }
}
