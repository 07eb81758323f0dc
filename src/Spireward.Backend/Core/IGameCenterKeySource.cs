using System.Security.Cryptography;

namespace Spireward.Backend.Core;

/// <summary>Fetches the public key that signed a Game Center identity; null when it cannot be had.</summary>
public interface IGameCenterKeySource
{
    Task<RSA?> GetKeyAsync(Uri publicKeyUrl, CancellationToken cancellationToken);
}
