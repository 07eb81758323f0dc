using System.Buffers;
using System.Text;
using System.Text.Json;
using Spireward.Backend.Storage;
using Spireward.Contracts;

namespace Spireward.Backend.Core;

/// <summary>
/// One intended write, named by the client: its key and a hash of the request it came with. Inside the write's
/// transaction, <see cref="RunAsync{T}"/> answers a repeat of the same request with the first answer, for a day,
/// so a client that lost an answer (a timeout, a dropped connection) can send the write again without doing it twice.
/// </summary>
public sealed record IdempotencyKey(string Key, string RequestHash)
{
    public const long LifetimeMilliseconds = 24 * 3_600_000L;
    public const int MaxLength = 100;

    /// <summary>Keys are 1 to 100 letters, digits, hyphens or underscores (a GUID's text fits).</summary>
    public static bool IsValid(string key) =>
        key.Length is > 0 and <= MaxLength && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public static IdempotencyKey For(string key, string method, string path, ReadOnlySpan<byte> body)
    {
        // "METHOD PATH\n" then the body, hashed in one pass from one pooled buffer.
        int head = Encoding.UTF8.GetByteCount(method) + 1 + Encoding.UTF8.GetByteCount(path) + 1;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(head + body.Length);
        try
        {
            int at = Encoding.UTF8.GetBytes(method, buffer);
            buffer[at++] = (byte)' ';
            at += Encoding.UTF8.GetBytes(path, buffer.AsSpan(at));
            buffer[at++] = (byte)'\n';
            body.CopyTo(buffer.AsSpan(at));
            return new IdempotencyKey(key, Secrets.HashOf(buffer.AsSpan(0, at + body.Length)));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Runs <paramref name="work"/> unless this key already has a live answer; refuses a key reused for another request.</summary>
    public static async Task<T> RunAsync<T>(IdempotencyKey? key, IStoreSession store, string playerId, long now, Func<Task<T>> work)
    {
        if (key is null)
        {
            return await work();
        }

        var prior = await store.GetIdempotentAnswerAsync(playerId, key.Key);
        if (prior is not null && prior.At > now - LifetimeMilliseconds)
        {
            if (prior.RequestHash != key.RequestHash)
            {
                throw new ServiceException(422, "IdempotencyKeyReused", ErrorCodes.IdempotencyKeyReused, "This idempotency key was used for a different request.");
            }

            return JsonSerializer.Deserialize<T>(prior.AnswerJson, WireJson.Options)!;
        }

        var answer = await work();
        await store.SetIdempotentAnswerAsync(playerId, new IdempotentAnswer(key.Key, key.RequestHash, JsonSerializer.Serialize(answer, WireJson.Options), now));
        return answer;
    }
}
