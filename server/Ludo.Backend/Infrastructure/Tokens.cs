using System.Security.Cryptography;
using System.Text;

namespace Ludo.Backend.Infrastructure;

/// <summary>Bearer tokens: 32 random bytes, base64url. Only their SHA-256 is stored.</summary>
public static class Tokens
{
    /// <summary>How long a token works after its sign-in; the client then signs in again by itself.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(30);

    /// <summary>
    /// How long a token that a newer sign-in on its device replaced keeps working while the new one is
    /// not used yet: the answer to that sign-in may be lost, or the client may still be switching its
    /// connections over. Its first use ends the old one at once.
    /// </summary>
    public static readonly TimeSpan Handover = TimeSpan.FromMinutes(5);

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string token) => Base64Url(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
