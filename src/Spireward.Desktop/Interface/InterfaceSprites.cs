using System.Numerics;
using Raylib_cs;
using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.Desktop.Interface;

/// <summary>
/// Interface sprites by address key, packed into shared atlas pages when first drawn, so that a screen of
/// pictures (every health bar of a crowd, a page of item frames) samples one texture and draws as one batch.
/// Each page also holds a white patch for plain rectangles. Every sprite's edge pixels are repeated into a
/// margin round it, so filtering at its border never blends in a neighbour.
/// </summary>
internal sealed class InterfaceSprites : IDisposable
{
    private const int PageSize = 1024;
    private const int Margin = 2;
    private const int WhitePatch = 4;

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly List<Page> pages = [];

    /// <summary>The texture and texture point plain rectangles are drawn with: the middle of the first page's white patch.</summary>
    public (uint Texture, Vector2 Uv) White
    {
        get
        {
            var page = pages.Count > 0 ? pages[0] : NewPage(PageSize, PageSize);
            return (page.Texture.Id, new Vector2(WhitePatch * 0.5f / page.Texture.Width, WhitePatch * 0.5f / page.Texture.Height));
        }
    }

    public bool TryGet(World world, string key, out SpriteImage image, out Sprite sprite)
    {
        image = default;
        sprite = null!;
        if (!entries.TryGetValue(key, out var entry))
        {
            entry = Request(world, key);
            entries[key] = entry;
        }

        if (entry.Sprite is null && entry.Handle is { IsDone: true } handle)
        {
            entry.Handle = null;
            if (handle.Succeeded && handle.Result is { } loaded)
            {
                Place(entry, loaded);
            }
        }

        if (entry.Sprite is null)
        {
            if (entry.Handle is null && reported.Add(key))
            {
                world.Log.Warning($"The interface has no sprite '{key}'.");
            }

            return false;
        }

        image = entry.Image;
        sprite = entry.Sprite;
        return true;
    }

    public void Dispose()
    {
        foreach (var page in pages)
        {
            Raylib.UnloadTexture(page.Texture);
        }

        pages.Clear();
        entries.Clear();
    }

    private Entry Request(World world, string key)
    {
        var entry = new Entry();
        if (world.Assets.KindOf(key) == typeof(Sprite))
        {
            entry.Handle = world.Assets.LoadAsync<Sprite>(key);
        }
        else if (DefaultSprites.TryCreate(key, out var sprite))
        {
            Place(entry, sprite);
        }

        return entry;
    }

    private void Place(Entry entry, Sprite sprite)
    {
        int w = sprite.Width + (2 * Margin);
        int h = sprite.Height + (2 * Margin);
        Page? page = null;
        (int X, int Y) at = default;
        foreach (var candidate in pages)
        {
            if (candidate.TryReserve(w, h, out at))
            {
                page = candidate;
                break;
            }
        }

        if (page is null)
        {
            // A sprite too large for a shared page gets one of its own size.
            page = w > PageSize / 2 || h > PageSize / 2 ? NewPage(w, h, whitePatch: false) : NewPage(PageSize, PageSize);
            if (!page.TryReserve(w, h, out at))
            {
                return;
            }
        }

        Upload(page.Texture, at.X, at.Y, sprite);
        entry.Sprite = sprite;
        entry.Image = new SpriteImage(page.Texture.Id, page.Texture.Width, page.Texture.Height, at.X + Margin, at.Y + Margin, ClearSlices(sprite));
    }

    /// <summary>
    /// Which of the nine parts of a sliced sprite hold no pixel at all (bit row × 3 + column, rows from the top): an
    /// outline's middle, say, which drawing it over a whole bar would blend for nothing.
    /// </summary>
    private static int ClearSlices(Sprite sprite)
    {
        var b = sprite.Border;
        Span<int> xs = [0, (int)b.Left, sprite.Width - (int)b.Right, sprite.Width];
        Span<int> ys = [0, (int)b.Top, sprite.Height - (int)b.Bottom, sprite.Height];
        int clear = 0;
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 3; column++)
            {
                if (xs[column + 1] > xs[column] && ys[row + 1] > ys[row] && !AnyPixel(sprite, xs[column], ys[row], xs[column + 1], ys[row + 1]))
                {
                    clear |= 1 << ((row * 3) + column);
                }
            }
        }

        return clear;
    }

    private static bool AnyPixel(Sprite sprite, int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (sprite.Pixels[(((y * sprite.Width) + x) * 4) + 3] != 0)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private Page NewPage(int width, int height, bool whitePatch = true)
    {
        var blank = Raylib.GenImageColor(width, height, Raylib_cs.Color.Blank);
        var texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var page = new Page(texture);
        if (whitePatch)
        {
            page.TryReserve(WhitePatch, WhitePatch, out _);
            var white = new byte[WhitePatch * WhitePatch * 4];
            Array.Fill(white, (byte)255);
            UpdateRegion(texture, 0, 0, WhitePatch, WhitePatch, white);
        }

        pages.Add(page);
        return page;
    }

    // The sprite with its edge pixels repeated outwards into the margin.
    private static void Upload(Texture2D texture, int x, int y, Sprite sprite)
    {
        int w = sprite.Width + (2 * Margin);
        int h = sprite.Height + (2 * Margin);
        var pixels = new byte[w * h * 4];
        for (int row = 0; row < h; row++)
        {
            int sy = Math.Clamp(row - Margin, 0, sprite.Height - 1);
            for (int column = 0; column < w; column++)
            {
                int sx = Math.Clamp(column - Margin, 0, sprite.Width - 1);
                Buffer.BlockCopy(sprite.Pixels, ((sy * sprite.Width) + sx) * 4, pixels, ((row * w) + column) * 4, 4);
            }
        }

        UpdateRegion(texture, x, y, w, h, pixels);
    }

    private static unsafe void UpdateRegion(Texture2D texture, int x, int y, int width, int height, byte[] pixels)
    {
        fixed (byte* data = pixels)
        {
            Raylib.UpdateTextureRec(texture, new Rectangle(x, y, width, height), data);
        }
    }

    /// <summary>A page filled shelf by shelf, left to right, top to bottom.</summary>
    private sealed class Page(Texture2D texture)
    {
        private int shelfX;
        private int shelfY;
        private int shelfHeight;

        public Texture2D Texture { get; } = texture;

        public bool TryReserve(int width, int height, out (int X, int Y) at)
        {
            if (shelfX + width > Texture.Width)
            {
                shelfY += shelfHeight;
                shelfX = 0;
                shelfHeight = 0;
            }

            if (width > Texture.Width || shelfY + height > Texture.Height)
            {
                at = default;
                return false;
            }

            at = (shelfX, shelfY);
            shelfX += width;
            shelfHeight = Math.Max(shelfHeight, height);
            return true;
        }
    }

    private sealed class Entry
    {
        public Sprite? Sprite { get; set; }

        public SpriteImage Image { get; set; }

        public LoadHandle<Sprite>? Handle { get; set; }
    }
}

/// <summary>
/// Where a sprite lies in its atlas page: the page's texture and the sprite's top left corner in it, in pixels; and which
/// of its nine slices are clear (see <see cref="IsClear"/>).
/// </summary>
internal readonly record struct SpriteImage(uint Texture, int PageWidth, int PageHeight, int X, int Y, int ClearSlices = 0)
{
    /// <summary>True when the sliced sprite's part in <paramref name="row"/> and <paramref name="column"/> (0 to 2, from the top left) has no pixel to draw.</summary>
    public bool IsClear(int row, int column) => (ClearSlices & (1 << ((row * 3) + column))) != 0;

    /// <summary>The texture coordinates (left, top, right, bottom) of a rectangle given in the sprite's own pixels.</summary>
    public Vector4 Uv(float left, float top, float right, float bottom) => new(
        (X + left) / PageWidth,
        (Y + top) / PageHeight,
        (X + right) / PageWidth,
        (Y + bottom) / PageHeight);

    /// <summary>The texture point of a point given in the sprite's own pixels.</summary>
    public Vector2 Point(float x, float y) => new((X + x) / PageWidth, (Y + y) / PageHeight);
}
