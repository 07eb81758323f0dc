using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Spireward.Backend.Functions;

/// <summary>
/// Where runs' seeds come from: a cryptographic random source, so a client can neither choose nor predict its run's
/// draws. Tests put a fixed one in first, as they do for the drops' source.
/// </summary>
public class RunSeeds
{
    public virtual ulong Next() => BinaryPrimitives.ReadUInt64LittleEndian(RandomNumberGenerator.GetBytes(sizeof(ulong)));
}
