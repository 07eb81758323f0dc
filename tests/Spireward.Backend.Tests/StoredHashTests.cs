using System.Text;
using Spireward.Backend.Core;

namespace Spireward.Backend.Tests;

/// <summary>
/// Tickets, device ids and idempotent requests are kept only as these hashes: a hash that changed between two builds
/// would sign every player out and answer every retried write as a new request.
/// </summary>
public sealed class StoredHashTests
{
    [Theory]
    [InlineData("abc", 1, "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    // Longer than the stack buffer, and not ASCII.
    [InlineData("été-", 200, "3b84be335eb46182bd7e35a1c0be214ea00cecd9113f95cfb4fe36e356f09cf4")]
    public void A_text_hashes_to_the_sha256_of_its_utf8(string piece, int times, string expected)
    {
        var text = string.Concat(Enumerable.Repeat(piece, times));
        Assert.Equal(expected, Secrets.Hash(text));
        Assert.Equal(expected, Secrets.Hash(("  " + text + "  ").AsSpan(2, text.Length)));
    }

    [Fact]
    public void A_request_hashes_its_method_path_and_body()
    {
        var key = IdempotencyKey.For("key-1", "POST", "/v1/purchase", Encoding.UTF8.GetBytes("{\"itemId\":\"pack_energy\"}"));
        Assert.Equal(new IdempotencyKey("key-1", "18c0512f1ae8f37a63783fa16962b9dc7e21d15b9def9b1e44e034d908ebc3dd"), key);
    }
}
