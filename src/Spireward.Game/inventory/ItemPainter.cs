/*
 * Draws item, type and material icons as 128-pixel sprites from hard-coded shapes. An entry method
 * makes a new SpritePainter, chooses a palette and passes both in a Pen to Draw, which selects the
 * silhouette by item type. The silhouettes give their points on a fixed grid, and the Pen scales,
 * shifts, recolours and outlines them, so one drawing serves both a full icon and a small badge.
 * Later strokes cover earlier ones, so the order within a drawing matters. The two colour tables
 * are the one thing calls share, and they are just read; nothing is cached here.
 */
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Profile;

namespace Spireward.Game.Inventory;

/// <summary>
/// Paints the equipment pictures by code: one silhouette per item type, coloured by the item's material (the first
/// word of its id: iron, dragon, wool…) and decorated more richly for the finer materials. Type icons are the same
/// silhouettes in plain white, so a page can tint them; material icons are crystals in the type's colour.
/// </summary>
internal static class ItemPainter
{
    /// <summary>
    /// The drawings use literal coordinates on a 128 grid and full icons use a pen scale of 1, so
    /// changing this alone resizes the canvas and not the pictures.
    /// </summary>
    private const int Size = 128;

    /// <summary>
    /// Main colour, trim colour and tier by the id's first word. Keys are case-sensitive, and a
    /// word that is missing here gets a computed palette in PaletteOf.
    /// </summary>
    private static readonly Dictionary<string, Palette> Materials = new(StringComparer.Ordinal)
    {
        ["iron"] = new(Rgb(150, 156, 168), Rgb(88, 94, 108), 0),
        ["hunter"] = new(Rgb(104, 146, 72), Rgb(150, 100, 50), 1),
        ["dragon"] = new(Rgb(200, 52, 52), Rgb(255, 200, 60), 2),
        ["wool"] = new(Rgb(222, 204, 164), Rgb(160, 128, 88), 0),
        ["ranger"] = new(Rgb(52, 132, 84), Rgb(204, 172, 92), 1),
        ["phoenix"] = new(Rgb(255, 122, 40), Rgb(255, 222, 84), 2),
        ["cloth"] = new(Rgb(204, 172, 124), Rgb(128, 98, 68), 0),
        ["chain"] = new(Rgb(182, 192, 204), Rgb(108, 118, 134), 1),
        ["plate"] = new(Rgb(120, 152, 204), Rgb(255, 210, 90), 2),
        ["leather"] = new(Rgb(156, 104, 62), Rgb(92, 60, 36), 0),
        ["swift"] = new(Rgb(60, 192, 204), Rgb(232, 242, 252), 1),
        ["steel"] = new(Rgb(192, 202, 218), Rgb(70, 92, 132), 1),
        ["crown"] = new(Rgb(255, 202, 60), Rgb(164, 40, 64), 2),
    };

    /// <summary>
    /// Used for the material crystals; item pictures take their colours from Materials. A type
    /// without an entry gets a light grey.
    /// </summary>
    private static readonly Dictionary<string, Color> TypeColors = new(StringComparer.Ordinal)
    {
        [ItemTypes.Bracer] = Rgb(240, 110, 60),
        [ItemTypes.Cape] = Rgb(200, 90, 220),
        [ItemTypes.Chest] = Rgb(70, 150, 250),
        [ItemTypes.Foot] = Rgb(80, 200, 110),
        [ItemTypes.Helmet] = Rgb(170, 120, 250),
        [ItemTypes.Legs] = Rgb(250, 200, 60),
    };

    /// <summary>
    /// The id decides two things separately: its first word gives the colours, and
    /// PlayerData.GetItemType gives the silhouette. The name is just passed on to the sprite.
    /// </summary>
    public static Sprite ItemIcon(string name, string itemId)
    {
        var palette = PaletteOf(itemId);
        var p = new SpritePainter(Size, Size);
        Draw(new Pen(p, 1f, 0f, 0f, palette, Outline: true), PlayerData.GetItemType(itemId));
        return p.ToSprite(name);
    }

    public static Sprite TypeIcon(string name, string itemType)
    {
        var p = new SpritePainter(Size, Size);
        // Tier -1 makes the pen paint lines and circles in the main colour and skip visor, buckle
        // and highlight, which leaves one flat white shape.
        Draw(new Pen(p, 1f, 0f, 0f, new Palette(Color.White, Color.White, -1), Outline: true), itemType);
        return p.ToSprite(name);
    }

    public static Sprite MaterialIcon(string name, string itemType)
    {
        // Both shades are mixed from the one type colour, 45% of the way to black or to white, so
        // a new type needs a single entry.
        var color = TypeColors.GetValueOrDefault(itemType, Rgb(200, 200, 200));
        var dark = Color.Lerp(color, Color.Black, 0.45f);
        var light = Color.Lerp(color, Color.White, 0.45f);
        var p = new SpritePainter(Size, Size);

        // A cut crystal: the body, a bright upper facet, a dark lower left facet and a glint.
        float[] body = [56f, 10f, 92f, 36f, 84f, 96f, 56f, 118f, 28f, 96f, 20f, 36f];
        // The facets reuse the body's corners and meet at (56, 50), so a moved corner has to be
        // moved in them too. The outline comes after the fills and hides their joints.
        p.Polygon(color, body);
        p.Polygon(light, 56f, 10f, 92f, 36f, 56f, 50f, 20f, 36f);
        p.Polygon(dark, 20f, 36f, 56f, 50f, 56f, 118f, 28f, 96f);
        Edges(p, body, 6f, dark);
        p.Line(56f, 50f, 56f, 116f, 3f, Color.Lerp(dark, color, 0.5f));
        p.Polygon(new Color(1f, 1f, 1f, 0.75f), 40f, 24f, 52f, 18f, 46f, 34f);

        // The type it upgrades, as a small white badge in the corner.
        p.Circle(100f, 100f, 26f, dark);
        // Radius 22 over radius 26 leaves a dark rim 4 wide, which sets the badge off from the
        // crystal.
        p.Circle(100f, 100f, 22f, color);
        // At scale 0.3 and offset 81 the grid's middle, 64, lands at 81 + 19.2 = 100.2, the centre
        // of the badge, and the whole grid spans 81 to 119.4. The outline is off, as it would
        // thicken the shape at this size.
        Draw(new Pen(p, 0.3f, 81f, 81f, new Palette(Color.White, Color.White, -1), Outline: false), itemType);
        return p.ToSprite(name);
    }

    private static void Draw(Pen pen, string itemType)
    {
        switch (itemType)
        {
            case ItemTypes.Bracer: Bracer(pen); break;
            case ItemTypes.Cape: Cape(pen); break;
            case ItemTypes.Chest: Chest(pen); break;
            case ItemTypes.Foot: Boot(pen); break;
            case ItemTypes.Helmet: Helmet(pen); break;
            case ItemTypes.Legs: Legs(pen); break;
            // An unknown type still gives a picture: a five-pointed star. It goes straight to the
            // painter, so the pen's mapping is applied by hand and there is no outline.
            default: pen.Painter.Star(pen.X(64f), pen.Y(64f), 50f * pen.Scale, 22f * pen.Scale, 5, pen.Colors.Main); break;
        }
    }

    // An arm guard seen from the front: a tapered cuff with two bands and rivets.
    private static void Bracer(Pen pen)
    {
        pen.Shape(pen.Colors.Main, 34f, 18f, 94f, 18f, 104f, 110f, 24f, 110f);
        pen.Line(31f, 40f, 97f, 40f, 9f, pen.Colors.Trim);
        pen.Line(27f, 88f, 101f, 88f, 9f, pen.Colors.Trim);
        pen.Circle(44f, 64f, 6f, pen.Colors.Trim);
        pen.Circle(84f, 64f, 6f, pen.Colors.Trim);
        pen.Shine(38f, 24f, 50f, 104f);
        // Tiers add up in all the silhouettes: tier 2 passes this test as well and gets these
        // details beneath its own. The bare tier -1 passes neither.
        if (pen.Colors.Tier >= 1)
        {
            pen.Shape(pen.Colors.Trim, 64f, 50f, 76f, 64f, 64f, 78f, 52f, 64f);
        }

        if (pen.Colors.Tier >= 2)
        {
            pen.Shape(pen.Colors.Trim, 40f, 18f, 52f, 4f, 58f, 18f);
            pen.Shape(pen.Colors.Trim, 70f, 18f, 76f, 4f, 88f, 18f);
        }
    }

    // A cape hanging from a clasp, its hem in three points.
    private static void Cape(Pen pen)
    {
        // The last seven points run along the hem from right to left, alternating between low tips
        // and higher notches.
        pen.Shape(pen.Colors.Main, 40f, 18f, 88f, 18f, 106f, 100f, 92f, 114f, 78f, 104f, 64f, 116f, 50f, 104f, 36f, 114f, 22f, 100f);
        var fold = Color.Lerp(pen.Colors.Main, Color.Black, 0.25f);
        pen.Line(54f, 32f, 48f, 100f, 5f, fold);
        pen.Line(74f, 32f, 80f, 100f, 5f, fold);
        // Drawn after the folds, so that collar and clasp lie on top of them.
        pen.Line(40f, 20f, 88f, 20f, 8f, pen.Colors.Trim);
        pen.Circle(64f, 22f, 10f, pen.Colors.Trim);
        if (pen.Colors.Tier >= 1)
        {
            pen.Line(26f, 98f, 50f, 106f, 5f, pen.Colors.Trim);
            pen.Line(78f, 106f, 102f, 98f, 5f, pen.Colors.Trim);
        }

        if (pen.Colors.Tier >= 2)
        {
            pen.Star(64f, 66f, 16f, 7f, pen.Colors.Trim);
        }
    }

    // A tunic or breastplate with shoulders, a V neck and a belt.
    private static void Chest(Pen pen)
    {
        pen.Shape(pen.Colors.Main, 38f, 16f, 52f, 22f, 76f, 22f, 90f, 16f, 112f, 34f, 100f, 56f, 92f, 50f, 92f, 112f, 36f, 112f, 36f, 50f, 28f, 56f, 16f, 34f);
        pen.Shape(pen.Colors.Trim, 52f, 22f, 76f, 22f, 64f, 40f);
        pen.Line(38f, 94f, 90f, 94f, 10f, pen.Colors.Trim);
        pen.Shine(42f, 46f, 50f, 88f);
        if (pen.Colors.Tier >= 1)
        {
            pen.Line(64f, 42f, 64f, 88f, 4f, Color.Lerp(pen.Colors.Main, Color.Black, 0.3f));
        }

        if (pen.Colors.Tier >= 2)
        {
            pen.Circle(64f, 64f, 13f, pen.Colors.Trim);
            // The star is in the main colour because it lies on a disc of trim colour, where trim
            // would not show.
            pen.Star(64f, 65f, 9f, 4f, pen.Colors.Main);
        }
    }

    // A boot from the side: shaft, toe, cuff and sole.
    private static void Boot(Pen pen)
    {
        pen.Shape(pen.Colors.Main, 40f, 14f, 78f, 14f, 78f, 72f, 104f, 82f, 114f, 98f, 114f, 110f, 32f, 110f, 32f, 92f, 40f, 80f);
        pen.Line(40f, 22f, 78f, 22f, 10f, pen.Colors.Trim);
        pen.Line(32f, 106f, 114f, 106f, 8f, pen.Colors.Trim);
        pen.Shine(46f, 30f, 52f, 90f);
        if (pen.Colors.Tier >= 1)
        {
            pen.Line(62f, 40f, 76f, 46f, 4f, pen.Colors.Trim);
            pen.Line(62f, 54f, 76f, 60f, 4f, pen.Colors.Trim);
        }

        if (pen.Colors.Tier >= 2)
        {
            pen.Shape(pen.Colors.Trim, 40f, 30f, 14f, 20f, 24f, 38f, 12f, 44f, 40f, 50f);
        }
    }

    // A round helm with a visor slit and a nose guard.
    private static void Helmet(Pen pen)
    {
        var dome = new List<float>();
        // Thirteen points over half a circle of radius 44 around (64, 68). The angle runs from π
        // to 2π, where the sine is negative, and y grows downwards, so this is the upper half:
        // from (20, 68) over (64, 24) to (108, 68).
        for (int i = 0; i <= 12; i++)
        {
            float a = MathF.PI + (i * MathF.PI / 12f);
            dome.Add(64f + (MathF.Cos(a) * 44f));
            dome.Add(68f + (MathF.Sin(a) * 44f));
        }

        // Two lower corners, right and then left, continue the outline in the same direction and
        // close the helmet with straight sides.
        dome.AddRange([108f, 104f, 20f, 104f]);
        pen.Shape(pen.Colors.Main, [.. dome]);
        // Painted before the nose guard, which has to cross the slit.
        pen.Rect(32f, 66f, 96f, 80f, Color.Lerp(pen.Colors.Main, Color.Black, 0.6f));
        pen.Line(64f, 62f, 64f, 98f, 8f, pen.Colors.Trim);
        pen.Line(20f, 100f, 108f, 100f, 8f, pen.Colors.Trim);
        pen.Shine(34f, 36f, 46f, 58f);
        if (pen.Colors.Tier >= 1)
        {
            pen.Line(64f, 26f, 64f, 58f, 8f, pen.Colors.Trim);
        }

        if (pen.Colors.Tier >= 2)
        {
            // The crown covers the upper part of the tier 1 crest, and the gem is put on last in
            // the main colour so that it stands out from the trim.
            pen.Shape(pen.Colors.Trim, 34f, 40f, 38f, 10f, 52f, 30f, 64f, 6f, 76f, 30f, 90f, 10f, 94f, 40f);
            pen.Circle(64f, 30f, 6f, pen.Colors.Main);
        }
    }

    // Trousers with a belt; finer ones carry knee guards and side stripes.
    private static void Legs(Pen pen)
    {
        // The point (64, 52) between the two inner hems cuts the gap that separates the legs.
        pen.Shape(pen.Colors.Main, 30f, 14f, 98f, 14f, 106f, 114f, 74f, 114f, 64f, 52f, 54f, 114f, 22f, 114f);
        pen.Line(30f, 22f, 98f, 22f, 12f, pen.Colors.Trim);
        pen.Rect(58f, 16f, 70f, 28f, Color.Lerp(pen.Colors.Trim, Color.White, 0.4f));
        pen.Shine(34f, 32f, 40f, 104f);
        if (pen.Colors.Tier >= 1)
        {
            pen.Circle(40f, 78f, 9f, pen.Colors.Trim);
            pen.Circle(88f, 78f, 9f, pen.Colors.Trim);
        }

        if (pen.Colors.Tier >= 2)
        {
            pen.Line(30f, 32f, 26f, 108f, 5f, pen.Colors.Trim);
            pen.Line(98f, 32f, 102f, 108f, 5f, pen.Colors.Trim);
        }
    }

    /// <summary>
    /// Takes the text before the first underscore as the material, or the whole id if there is
    /// none, so an id "iron_x" finds "iron". Other words end in a palette computed from the id, at
    /// tier 0.
    /// </summary>
    private static Palette PaletteOf(string itemId)
    {
        int underscore = itemId.IndexOf('_', StringComparison.Ordinal);
        string material = underscore < 0 ? itemId : itemId[..underscore];
        if (Materials.TryGetValue(material, out var known))
        {
            return known;
        }

        // An item of a material the painter has not been told about still gets a colour of its own.
        uint hash = 2166136261;
        // An FNV-1a style hash over the whole id, relying on 32-bit wrap-around. Unlike
        // string.GetHashCode, which differs between runs of the program, it gives an id the same
        // colour every time. Because the full id counts, two pieces sharing an unknown first word
        // can differ in colour.
        foreach (char c in itemId)
        {
            hash = (hash ^ c) * 16777619;
        }

        float hue = (hash % 360) / 360f;
        // The trim takes the opposite hue, half a turn away, and the remainder keeps it below 1: a
        // hash with remainder 270 gives hue 0.75 and trim hue 0.25.
        return new Palette(Hsv(hue, 0.55f, 0.85f), Hsv((hue + 0.5f) % 1f, 0.6f, 0.6f), 0);
    }

    /// <summary>
    /// Draws the closed outline of a polygon given as x, y pairs, so the length must be even. The
    /// remainder joins the last point to the first: with 12 numbers, i = 10 leads to j = 0. An
    /// empty array draws nothing.
    /// </summary>
    private static void Edges(SpritePainter p, float[] points, float thickness, Color color)
    {
        for (int i = 0; i < points.Length; i += 2)
        {
            int j = (i + 2) % points.Length;
            p.Line(points[i], points[i + 1], points[j], points[j + 1], thickness, color);
        }
    }

    private static Color Rgb(byte r, byte g, byte b) => Color.FromBytes(r, g, b);

    /// <summary>
    /// Expects a hue from 0 up to 1, as a fraction of the colour circle. The circle is split into
    /// six parts, and the part decides which channels get the strong value c and the middle value
    /// x; m then lifts all three to the wanted brightness. For (0.75, 0.6, 0.6), c is 0.36, x 0.18,
    /// m 0.24 and the part 4, giving (0.42, 0.24, 0.60).
    /// </summary>
    private static Color Hsv(float h, float s, float v)
    {
        float c = v * s;
        float x = c * (1f - MathF.Abs((h * 6f % 2f) - 1f));
        float m = v - c;
        (float r, float g, float b) = (int)(h * 6f) switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m);
    }

    /// <summary>A material's colours; <see cref="Tier"/> 0 plain, 1 trimmed, 2 ornate, −1 a bare silhouette.</summary>
    private readonly record struct Palette(Color Main, Color Trim, int Tier);

    /// <summary>Draws a design given on the 128-pixel grid at a scale and offset, with or without a dark outline.</summary>
    private readonly record struct Pen(SpritePainter Painter, float Scale, float OffsetX, float OffsetY, Palette Colors, bool Outline)
    {
        public float X(float x) => OffsetX + (x * Scale);

        public float Y(float y) => OffsetY + (y * Scale);

        public void Shape(Color color, params float[] points)
        {
            // The points are mapped into a new array, used for both fill and outline, so the
            // caller's numbers stay unchanged. They must come in pairs.
            var mapped = new float[points.Length];
            for (int i = 0; i < points.Length; i += 2)
            {
                mapped[i] = X(points[i]);
                mapped[i + 1] = Y(points[i + 1]);
            }

            Painter.Polygon(color, mapped);
            if (Outline)
            {
                // A normal outline is the fill colour darkened by 55%. A bare silhouette is edged
                // in its own colour, which makes it as broad as the outlined version without
                // showing a border.
                Edges(Painter, mapped, 6f * Scale, Colors.Tier < 0 ? color : Color.Lerp(color, Color.Black, 0.55f));
            }
        }

        /// <summary>
        /// A bare silhouette replaces the colour asked for, so the drawings can pass trim or shadow
        /// colours without checking the tier.
        /// </summary>
        public void Line(float ax, float ay, float bx, float by, float thickness, Color color) =>
            Painter.Line(X(ax), Y(ay), X(bx), Y(by), thickness * Scale, Colors.Tier < 0 ? Colors.Main : color);

        public void Circle(float cx, float cy, float radius, Color color) => Painter.Circle(X(cx), Y(cy), radius * Scale, Colors.Tier < 0 ? Colors.Main : color);

        /// <summary>
        /// Takes the colour as given, unlike Line and Circle; the drawings call it at tier 2, where
        /// no bare silhouette gets to.
        /// </summary>
        public void Star(float cx, float cy, float outer, float inner, Color color) => Painter.Star(X(cx), Y(cy), outer * Scale, inner * Scale, 5, color);

        public void Rect(float x0, float y0, float x1, float y1, Color color)
        {
            // Used for inner details such as the visor slit and the buckle, which a one-colour
            // silhouette leaves out.
            if (Colors.Tier >= 0)
            {
                Painter.RoundedRect(X(x0), Y(y0), X(x1), Y(y1), 3f * Scale, color);
            }
        }

        // A soft highlight down the left side, so the silhouettes read as rounded.
        public void Shine(float x0, float y0, float x1, float y1)
        {
            // Skipped for bare silhouettes, which are meant to stay a single flat colour;
            // elsewhere it is white at 22% and lets the main colour through.
            if (Colors.Tier >= 0)
            {
                Painter.RoundedRect(X(x0), Y(y0), X(x1), Y(y1), 6f * Scale, new Color(1f, 1f, 1f, 0.22f));
            }
        }
    }
}
