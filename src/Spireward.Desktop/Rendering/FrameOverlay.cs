using System.Numerics;
using Raylib_cs;
using Spireward.Desktop.Interface;
using RayColor = Raylib_cs.Color;

namespace Spireward.Desktop.Rendering;

/// <summary>
/// The frame figures over the top left corner, switched on and off with F3: the work of a frame in
/// milliseconds (without the wait for the next one), the calls it drew with and the bytes it
/// allocated, averaged over a quarter of a second so they can be read. Formatting allocates nothing,
/// so the overlay does not show its own bytes.
/// </summary>
internal sealed class FrameOverlay
{
    private const double RefreshSeconds = 0.25;
    private const float TextSize = 18f;

    private readonly char[] text = new char[96];
    private int length;
    private double sinceRefresh;
    private double workMs;
    private long bytes;
    private int frames;
    private int drawCalls;

    public bool Visible { get; set; }

    /// <summary>Counts one frame: <paramref name="frameMs"/> of work, <paramref name="allocated"/> bytes, <paramref name="calls"/> draw calls (or -1 unknown).</summary>
    public void Add(double seconds, double frameMs, long allocated, int calls)
    {
        workMs += frameMs;
        bytes += allocated;
        frames++;
        if (calls >= 0)
        {
            drawCalls = calls;
        }

        sinceRefresh += seconds;
        if (sinceRefresh >= RefreshSeconds || length == 0)
        {
            Format(workMs / frames, (double)bytes / frames, drawCalls);
            sinceRefresh = 0;
            workMs = 0;
            bytes = 0;
            frames = 0;
        }
    }

    /// <summary>Draws the figures, if shown, into the frame being made.</summary>
    public void Draw(InterfaceFonts fonts)
    {
        if (!Visible || length == 0)
        {
            return;
        }

        var font = fonts.Pick(TextSize, isBold: true);
        float width = 0f;
        for (int i = 0; i < length; i++)
        {
            width += fonts.Advance(text[i], TextSize, isBold: true);
        }

        Gpu.DrawRectangle(new Rectangle(4f, 4f, width + 16f, TextSize + 12f), new RayColor(0, 0, 0, 170));
        float x = 12f;
        for (int i = 0; i < length; i++)
        {
            if (text[i] != ' ')
            {
                Gpu.Glyph(font, text[i], new Vector2(MathF.Round(x), 10f), TextSize, new RayColor(240, 240, 160, 255));
            }

            x += fonts.Advance(text[i], TextSize, isBold: true);
        }
    }

    private void Format(double ms, double allocated, int calls)
    {
        var span = text.AsSpan();
        int at = 0;
        Append(span, ref at, "frame ");
        ms.TryFormat(span[at..], out int written, "0.00", System.Globalization.CultureInfo.InvariantCulture);
        at += written;
        Append(span, ref at, " ms   ");
        calls.TryFormat(span[at..], out written, default, System.Globalization.CultureInfo.InvariantCulture);
        at += written;
        Append(span, ref at, " calls   ");
        allocated.TryFormat(span[at..], out written, "0", System.Globalization.CultureInfo.InvariantCulture);
        at += written;
        Append(span, ref at, " B/frame");
        length = at;
    }

    private static void Append(Span<char> span, ref int at, string part)
    {
        part.AsSpan().CopyTo(span[at..]);
        at += part.Length;
    }
}
