using System.Security.Cryptography;
using System.Text;
using Fireline.LiveOps.Storage;

namespace Fireline.LiveOps.Operators;

/// <summary>
/// Operator tokens: <c>flo_ID_SECRET</c>, 8 random bytes of id (how the row is found) and 32 of secret, from the
/// system's random generator. Only a salted PBKDF2-SHA-256 hash of the whole token is stored, with its iteration
/// count, so a copy of the database gives no token and a later server can raise the count for new operators.
/// </summary>
internal static class OperatorTokens
{
    public const string Prefix = "flo_";
    private const int IdBytes = 8, SecretBytes = 32, SaltBytes = 16, HashBytes = 32;

    /// <summary>OWASP's figure for PBKDF2-HMAC-SHA-256.</summary>
    public const int Iterations = 600_000;

    public static (string Token, string TokenId) New()
    {
        string id = Convert.ToHexString(RandomNumberGenerator.GetBytes(IdBytes)).ToLowerInvariant();
        string secret = Base64Url(RandomNumberGenerator.GetBytes(SecretBytes));
        return (Prefix + id + "_" + secret, id);
    }

    /// <summary>The id part of a token of this form, or null for anything else (the environment's token, a guess).</summary>
    public static string? IdOf(string token)
    {
        // flo_ + 16 hex + _ + 43 base64url characters.
        if (token.Length != Prefix.Length + IdBytes * 2 + 1 + 43 || !token.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        string id = token.Substring(Prefix.Length, IdBytes * 2);
        foreach (char ch in id)
            if (!char.IsAsciiHexDigitLower(ch) && !char.IsAsciiDigit(ch)) return null;
        return token[Prefix.Length + IdBytes * 2] == '_' ? id : null;
    }

    public static OperatorRow NewRow(string name, OperatorRole role, string token, string tokenId, string createdAt)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        byte[] hash = Derive(token, salt, Iterations);
        return new OperatorRow(name, role, tokenId, Convert.ToBase64String(salt), Convert.ToBase64String(hash), Iterations, createdAt);
    }

    /// <summary>Whether <paramref name="token"/> is the one <paramref name="row"/> was made with; constant time in the hash.</summary>
    public static bool Matches(string token, OperatorRow row)
    {
        byte[] salt, stored;
        try
        {
            salt = Convert.FromBase64String(row.Salt);
            stored = Convert.FromBase64String(row.Hash);
        }
        catch (FormatException)
        {
            return false;
        }
        if (row.Iterations < 1 || stored.Length == 0) return false;
        return CryptographicOperations.FixedTimeEquals(Derive(token, salt, row.Iterations, stored.Length), stored);
    }

    private static byte[] Derive(string token, byte[] salt, int iterations, int length = HashBytes) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(token), salt, iterations, HashAlgorithmName.SHA256, length);

    /// <summary>A fresh random value for a session id or an anti-forgery token: 32 bytes, URL-safe text.</summary>
    public static string NewSecret() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// How a session id is kept: a plain SHA-256, which is enough for 256 random bits (no guess list to try), and lets
    /// the row be found by it. A read of the table gives no cookie that would work.
    /// </summary>
    public static string SessionKey(string sessionId) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sessionId)));

    /// <summary>Equal texts, compared in time that does not depend on where they differ.</summary>
    public static bool SameSecret(string? a, string? b)
    {
        if (a == null || b == null) return false;
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(a)), SHA256.HashData(Encoding.UTF8.GetBytes(b)));
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
