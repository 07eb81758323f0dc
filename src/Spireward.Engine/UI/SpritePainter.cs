/*
 * Draws by signed distance: each shape is a function that tells how far a point lies from its
 * edge, negative inside. Fill measures this at the centre of each pixel, turns it into coverage
 * with a soft edge, and hands the colour to Blend, which lays it over what is there. Calls
 * therefore paint in order, later shapes on top. The grid keeps floats until ToSprite rounds them
 * to bytes.
 */
using System.Numerics;

namespace Spireward.Engine.UI;

/// <summary>
/// Paints sprites by code: anti-aliased filled shapes (rounded rectangles, circles, rings,
/// polygons, thick lines) blended over each other on an RGBA pixel grid, origin top left.
/// </summary>
public sealed class SpritePainter
{
    /// <summary>
    /// Four floats a pixel (R, G, B, A), row by row from the top, with colour not multiplied by
    /// alpha. A new grid is zero, so fully transparent.
    /// </summary>
    private readonly float[] pixels;

    public SpritePainter(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        pixels = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public void RoundedRect(float x0, float y0, float x1, float y1, float radius, Color color) =>
        Fill(color, p => RoundedBoxDistance(p, x0, y0, x1, y1, radius));

    /// <summary>A rounded rectangle whose colour runs from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void RoundedRectGradient(float x0, float y0, float x1, float y1, float radius, Color top, Color bottom) =>
        Fill(top, p => RoundedBoxDistance(p, x0, y0, x1, y1, radius), p => Color.Lerp(top, bottom, (p.Y - y0) / MathF.Max(1f, y1 - y0)));

    public void Circle(float cx, float cy, float radius, Color color) =>
        Fill(color, p => Vector2.Distance(p, new Vector2(cx, cy)) - radius);

    /// <summary>
    /// Measures to both sides of the circle line: radius 20 and thickness 4 cover 18 to 22.
    /// </summary>
    public void Ring(float cx, float cy, float radius, float thickness, Color color) =>
        Fill(color, p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - radius) - (thickness * 0.5f));

    /// <summary>A thick line with round ends.</summary>
    public void Line(float ax, float ay, float bx, float by, float thickness, Color color) =>
        Fill(color, p => SegmentDistance(p, new Vector2(ax, ay), new Vector2(bx, by)) - (thickness * 0.5f));

    /// <summary>An arc of a circle from <paramref name="fromDegrees"/> to <paramref name="toDegrees"/> (0 = right, clockwise on screen).</summary>
    public void Arc(float cx, float cy, float radius, float fromDegrees, float toDegrees, float thickness, Color color)
    {
        // The arc is made of straight lines that share their end points, and their round ends
        // close the joints. A full circle gets 15 degrees a line.
        const int Steps = 24;
        for (int i = 0; i < Steps; i++)
        {
            float a0 = (fromDegrees + ((toDegrees - fromDegrees) * i / Steps)) * MathF.PI / 180f;
            float a1 = (fromDegrees + ((toDegrees - fromDegrees) * (i + 1) / Steps)) * MathF.PI / 180f;
            Line(cx + (MathF.Cos(a0) * radius), cy + (MathF.Sin(a0) * radius), cx + (MathF.Cos(a1) * radius), cy + (MathF.Sin(a1) * radius), thickness, color);
        }
    }

    /// <summary>A filled polygon (even-odd rule) given as x, y pairs.</summary>
    public void Polygon(Color color, params float[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var vertices = new Vector2[points.Length / 2];
        for (int i = 0; i < vertices.Length; i++)
        {
            vertices[i] = new Vector2(points[2 * i], points[(2 * i) + 1]);
        }

        Fill(color, p => PolygonDistance(p, vertices));
    }

    /// <summary>A star with <paramref name="spikes"/> points, pointing up.</summary>
    public void Star(float cx, float cy, float outer, float inner, int spikes, Color color)
    {
        // Two vertices a spike, x and y each. Angles start at -90, which is up because Y runs
        // down, and alternate outer and inner: 5 spikes give -90, -54, -18 and so on.
        var points = new float[spikes * 4];
        for (int i = 0; i < spikes * 2; i++)
        {
            float angle = (-90f + (i * 180f / spikes)) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            points[2 * i] = cx + (MathF.Cos(angle) * r);
            points[(2 * i) + 1] = cy + (MathF.Sin(angle) * r);
        }

        Polygon(color, points);
    }

    /// <summary>
    /// Copies into a new array, so painting on afterwards leaves the sprite unchanged.
    /// </summary>
    public Sprite ToSprite(string name, Padding border = default)
    {
        var bytes = new byte[pixels.Length];
        for (int i = 0; i < pixels.Length; i++)
        {
            bytes[i] = (byte)Math.Clamp((int)MathF.Round(pixels[i] * 255f), 0, 255);
        }

        return new Sprite(name, Width, Height, bytes, border);
    }

    /// <summary>
    /// The radius is capped at half the shorter side: a box of 100 by 40 with radius 30 gets 20. q
    /// is the offset from the inner box spanned by the corner centres; its positive part gives the
    /// distance outside that box, the Min term the depth within it.
    /// </summary>
    private static float RoundedBoxDistance(Vector2 p, float x0, float y0, float x1, float y1, float radius)
    {
        var centre = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        var half = new Vector2((x1 - x0) * 0.5f, (y1 - y0) * 0.5f);
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping t keeps the nearest point on the segment, which rounds the ends of lines. A
        // segment of no length would divide by zero.
        float t = ab == Vector2.Zero ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }

    private static float PolygonDistance(Vector2 p, Vector2[] v)
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            best = MathF.Min(best, SegmentDistance(p, v[j], v[i]));
            // Counts the edges crossed to the right of p; an odd count means inside. The first
            // test passes only when the two Y values differ, so the divisor is not zero.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < ((v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y)) + v[i].X)
            {
                inside = !inside;
            }
        }

        return inside ? -best : best;
    }

    private void Fill(Color color, Func<Vector2, float> distance, Func<Vector2, Color>? shade = null)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // The edge fades over one pixel: a distance of -0.5 gives full coverage, 0 gives
                // half and 0.5 none.
                float coverage = Math.Clamp(0.5f - distance(p), 0f, 1f);
                if (coverage <= 0f)
                {
                    continue;
                }

                var c = shade?.Invoke(p) ?? color;
                Blend(x, y, c, coverage * c.A);
            }
        }
    }

    /// <summary>
    /// Source-over blending. Dividing by oa takes the alpha weight out of the colour again: 0.5
    /// over 0.5 gives an oa of 0.75, and the new colour makes up two thirds of the mix.
    /// </summary>
    private void Blend(int x, int y, Color c, float alpha)
    {
        int i = ((y * Width) + x) * 4;
        float da = pixels[i + 3];
        float oa = alpha + (da * (1f - alpha));
        if (oa <= 0f)
        {
            return;
        }

        pixels[i] = ((c.R * alpha) + (pixels[i] * da * (1f - alpha))) / oa;
        pixels[i + 1] = ((c.G * alpha) + (pixels[i + 1] * da * (1f - alpha))) / oa;
        pixels[i + 2] = ((c.B * alpha) + (pixels[i + 2] * da * (1f - alpha))) / oa;
        pixels[i + 3] = oa;
    }
}
