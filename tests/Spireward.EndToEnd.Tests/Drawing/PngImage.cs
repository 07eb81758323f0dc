/*
 * Decodes a PNG file into an RGBA byte array so that tests can examine single pixels of a
 * screenshot. Load walks the file's chunks, takes the format from IHDR, joins the IDAT data and
 * inflates it, then undoes the row filters from top to bottom. Each row depends on the decoded row
 * above it, so the order matters. Afterwards the indexer and Count only read the finished array.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Spireward.EndToEnd.Tests.Drawing;

/// <summary>A decoded PNG picture: 8-bit greyscale, RGB or RGBA, not interlaced (what the host writes).</summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private readonly byte[] rgba;

    /// <summary>
    /// Keeps the given array without copying it; it must hold width × height × 4 bytes.
    /// </summary>
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Rows follow each other without padding, four bytes to a pixel. Callers keep x and y
            // inside the picture; Count clips its rectangle first.
            int i = ((y * Width) + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    /// <summary>How many pixels of the rectangle, as far as it lies in the picture, pass <paramref name="test"/>.</summary>
    public int Count(int left, int top, int width, int height, Func<(byte R, byte G, byte B), bool> test)
    {
        ArgumentNullException.ThrowIfNull(test);
        int count = 0;
        // Clipping trims the rectangle and does not move it: left -2 with width 5 visits columns 0
        // to 2.
        for (int y = Math.Max(0, top); y < top + height && y < Height; y++)
        {
            for (int x = Math.Max(0, left); x < left + width && x < Width; x++)
            {
                count += test(this[x, y]) ? 1 : 0;
            }
        }

        return count;
    }

    public static PngImage Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException($"{path} is not a PNG file.");
        }

        int width = 0, height = 0, colorType = -1;
        using var compressed = new MemoryStream();
        for (int at = 8; at + 8 <= bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    colorType = data[9];
                    // Within IHDR, byte 8 is the bit depth, 9 the colour type and 12 the interlace
                    // method. Other formats are refused here because the code below counts on one
                    // byte per channel and rows in order.
                    if (data[8] != 8 || data[12] != 0 || colorType is not (0 or 2 or 6))
                    {
                        throw new InvalidDataException($"{path}: only 8-bit, non-interlaced grey, RGB or RGBA pictures are read (depth {data[8]}, colour type {colorType}, interlace {data[12]}).");
                    }

                    break;
                case "IDAT":
                    // The IDAT chunks are pieces of one zlib stream, so they are joined before
                    // inflating.
                    compressed.Write(data);
                    break;
            }

            // The 12 bytes are length, type and checksum. An IHDR of 13 data bytes at offset 8
            // puts the next chunk at 33.
            at += 12 + length;
            if (type == "IEND")
            {
                break;
            }
        }

        int channels = colorType switch { 0 => 1, 2 => 3, _ => 4 };
        int stride = width * channels;
        // Each row is preceded by its filter byte: 2 × 3 pixels in RGB give a stride of 6 and 3 ×
        // 7 = 21 bytes.
        var raw = new byte[height * (stride + 1)];
        compressed.Position = 0;
        using (var inflater = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            // Throws if the stream ends before all rows are filled.
            inflater.ReadExactly(raw);
        }

        var pixels = new byte[width * height * 4];
        // The row above the first counts as zeros, as the filters require. The two buffers swap
        // after each row, so previous holds decoded bytes.
        var previous = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            Unfilter(raw[row], raw.AsSpan(row + 1, stride), previous, line, channels);
            for (int x = 0; x < width; x++)
            {
                int o = ((y * width) + x) * 4;
                int s = x * channels;
                if (channels == 1)
                {
                    pixels[o] = pixels[o + 1] = pixels[o + 2] = line[s];
                    pixels[o + 3] = 255;
                }
                else
                {
                    pixels[o] = line[s];
                    pixels[o + 1] = line[s + 1];
                    pixels[o + 2] = line[s + 2];
                    pixels[o + 3] = channels == 4 ? line[s + 3] : (byte)255;
                }
            }

            (previous, line) = (line, previous);
        }

        return new PngImage(width, height, pixels);
    }

    /// <summary>
    /// Works from left to right because left is read from bytes of line already decoded. The step
    /// back is bpp bytes, the same channel of the neighbouring pixel, and counts as 0 in the first
    /// pixel.
    /// </summary>
    private static void Unfilter(byte filter, ReadOnlySpan<byte> source, byte[] previous, byte[] line, int bpp)
    {
        for (int i = 0; i < source.Length; i++)
        {
            int left = i >= bpp ? line[i - bpp] : 0;
            int up = previous[i];
            int upLeft = i >= bpp ? previous[i - bpp] : 0;
            int predicted = filter switch
            {
                0 => 0,
                1 => left,
                2 => up,
                3 => (left + up) / 2,
                4 => Paeth(left, up, upLeft),
                _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
            };
            // The sum wraps at 256, as PNG filtering requires: 200 + 100 becomes 44.
            line[i] = (byte)(source[i] + predicted);
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, and ties go to a, then b. For 10, 20 and 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
