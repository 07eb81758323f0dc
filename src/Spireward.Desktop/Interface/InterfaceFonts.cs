using Raylib_cs;
using Spireward.Engine.UI;

namespace Spireward.Desktop.Interface;

/// <summary>
/// The interface's TrueType fonts (regular and bold) loaded at a few pixel sizes, so that text is
/// drawn from the nearest larger size and stays sharp; Raylib's own font when no file is found.
/// Also the text measurer of the interface layout, in the same units the drawing uses.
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

    private readonly Font[] regular;
    private readonly Font[] bold;
    private readonly bool ownsFonts;

    private InterfaceFonts(Font[] regular, Font[] bold, bool ownsFonts, string name)
    {
        this.regular = regular;
        this.bold = bold;
        this.ownsFonts = ownsFonts;
        Name = name;
    }

    /// <summary>Which font is in use ("DejaVuSans.ttf", or Raylib's built-in font).</summary>
    public string Name { get; }

    public static InterfaceFonts Load(Engine.Log log)
    {
        string? regularPath = FirstExisting(RegularPaths);
        if (regularPath is null)
        {
            log.Warning("No TrueType font was found; the interface uses Raylib's built-in font.");
            var fallback = Raylib.GetFontDefault();
            var one = Enumerable.Repeat(fallback, Sizes.Length).ToArray();
            return new InterfaceFonts(one, one, ownsFonts: false, "Raylib default font");
        }

        string boldPath = FirstExisting(BoldPaths) ?? regularPath;
        int[] codepoints = Codepoints();
        var regular = new Font[Sizes.Length];
        var bold = new Font[Sizes.Length];
        for (int i = 0; i < Sizes.Length; i++)
        {
            regular[i] = LoadOne(regularPath, Sizes[i], codepoints);
            bold[i] = LoadOne(boldPath, Sizes[i], codepoints);
        }

        return new InterfaceFonts(regular, bold, ownsFonts: true, Path.GetFileName(regularPath));
    }

    public float Measure(ReadOnlySpan<char> text, float size, bool isBold)
    {
        var font = MeasuringFont(isBold);
        float scale = size / font.BaseSize;
        float width = 0f;
        foreach (char c in text)
        {
            width += Advance(font, c) * scale;
        }

        return width;
    }

    public float LineHeight(float size) => size * 1.22f;

    /// <summary>The largest loaded size: layout and drawing both advance by its metrics, so text lands where it was laid out.</summary>
    public Font MeasuringFont(bool isBold) => isBold ? bold[^1] : regular[^1];

    /// <summary>The font to draw <paramref name="pixelSize"/>-pixel text with: the smallest loaded size that is not smaller.</summary>
    public Font Pick(float pixelSize, bool isBold)
    {
        var set = isBold ? bold : regular;
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= pixelSize * 0.95f)
            {
                return set[i];
            }
        }

        return set[^1];
    }

    /// <summary>Horizontal advance of a character in the font's own pixels.</summary>
    public static float Advance(Font font, int codepoint)
    {
        var glyph = Raylib.GetGlyphInfo(font, codepoint);
        if (glyph.AdvanceX > 0)
        {
            return glyph.AdvanceX;
        }

        // Raylib's built-in font has no advances: its glyph width plus one unit of spacing.
        int index = Raylib.GetGlyphIndex(font, codepoint);
        unsafe
        {
            return font.Recs[index].Width + (font.BaseSize / 10f);
        }
    }

    public void Dispose()
    {
        if (!ownsFonts)
        {
            return;
        }

        foreach (var font in regular.Concat(bold).Distinct())
        {
            Raylib.UnloadFont(font);
        }
    }

    private static Font LoadOne(string path, int size, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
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

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (int c = 160; c < 384; c++)
        {
            list.Add(c);
        }

        // Punctuation and symbols the menus use: dashes, quotes, bullet, ellipsis, arrows, times, stars.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x00D7]);
        return list.ToArray();
    }
}
