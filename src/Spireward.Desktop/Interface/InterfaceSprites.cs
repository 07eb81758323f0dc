/*
 * Keeps one cache entry per sprite key and turns loaded pixels into GPU textures. The first TryGet
 * for a key either starts an asynchronous load or builds a default sprite on the spot. Later calls
 * poll the load handle and upload its result, so TryGet returns false while a load is pending and
 * the caller has to ask again. Uploading and Dispose call Raylib, so both need the window's
 * graphics context to be open.
 */
using Raylib_cs;
using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.Desktop.Interface;

/// <summary>Textures of interface sprites by address key, uploaded when a sprite is first drawn.</summary>
internal sealed class InterfaceSprites : IDisposable
{
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys already warned about, so a missing sprite asked for every frame is logged once.
    /// </summary>
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    public bool TryGet(World world, string key, out Texture2D texture, out Sprite sprite)
    {
        texture = default;
        sprite = null!;
        if (!entries.TryGetValue(key, out var entry))
        {
            entry = Request(world, key);
            // Stored even when nothing was found, so a missing key is not requested again on each
            // call.
            entries[key] = entry;
        }

        if (entry.Texture is null && entry.Handle is { IsDone: true } handle)
        {
            // Dropped on success and failure alike: the upload is tried once, and an entry with
            // neither handle nor texture then means the sprite is not coming.
            entry.Handle = null;
            if (handle.Succeeded && handle.Result is { } loaded)
            {
                Upload(entry, loaded);
            }
        }

        if (entry.Texture is not { } ready || entry.Sprite is null)
        {
            // A handle still present means loading is under way, which is no reason to warn.
            if (entry.Handle is null && reported.Add(key))
            {
                world.Log.Warning($"The interface has no sprite '{key}'.");
            }

            return false;
        }

        texture = ready;
        sprite = entry.Sprite;
        return true;
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            if (entry.Texture is { } texture)
            {
                Raylib.UnloadTexture(texture);
            }
        }

        entries.Clear();
    }

    private static Entry Request(World world, string key)
    {
        var entry = new Entry();
        if (world.Assets.KindOf(key) == typeof(Sprite))
        {
            entry.Handle = world.Assets.LoadAsync<Sprite>(key);
        }
        else if (DefaultSprites.TryCreate(key, out var sprite))
        {
            Upload(entry, sprite);
        }

        return entry;
    }

    private static unsafe void Upload(Entry entry, Sprite sprite)
    {
        // Pins the managed pixel array while Raylib reads it. The image only borrows that memory,
        // so it must not be passed to UnloadImage. The format takes four bytes per pixel: a 2 by 2
        // sprite needs 16.
        fixed (byte* data = sprite.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            entry.Texture = texture;
            entry.Sprite = sprite;
        }
    }

    private sealed class Entry
    {
        public Texture2D? Texture { get; set; }

        public Sprite? Sprite { get; set; }

        public LoadHandle<Sprite>? Handle { get; set; }
    }
}
