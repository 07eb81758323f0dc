/*
 * Lays out the header in one stack buffer and writes it in a single call, always the same length,
 * so a caller can write it with 0 samples first and later rewind and overwrite it with the real
 * count.
 */
using System.Buffers.Binary;

namespace Spireward.Desktop.Sound;

/// <summary>The header of a 16-bit mono PCM WAV file.</summary>
public static class WavFile
{
    public const int HeaderBytes = 44;

    /// <summary>Writes the 44-byte header for <paramref name="samples"/> samples at the stream's position.</summary>
    public static void WriteHeader(Stream stream, int sampleRate, long samples)
    {
        ArgumentNullException.ThrowIfNull(stream);
        // Two bytes per sample, capped so that adding 36 below still fits in 32 bits.
        uint data = (uint)Math.Min(uint.MaxValue - 36, samples * 2);
        Span<byte> header = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(header);
        // Counts the bytes after this field: 1000 samples give 2000 + 36 = 2036.
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(header[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)sampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], data);
        stream.Write(header);
    }
}
