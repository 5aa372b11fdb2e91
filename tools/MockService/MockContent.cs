/*
 * Signs content paths with HMAC-SHA256 and checks them again when a file is asked for. SignedUrl
 * and Verify share one private signature, so both need the same key and exactly the same expiry
 * text. Verify does not judge the shape of a path, which is why the content route runs
 * IsSafeRelativePath before it.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Dirod2.MockService;

/// <summary>Signed loopback addresses for content paths and the checks that serve them.</summary>
public static class MockContent
{
    /// <summary>Relative paths of letters, digits, '-', '_', '.', separated by '/', with no empty, "." or ".." segment.</summary>
    public static bool IsSafeRelativePath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 512) return false;
        foreach (var segment in path.Split('/'))
        {
            // A leading, trailing or doubled '/' yields an empty segment, and the dot test also
            // refuses hidden names such as ".cache".
            if (segment.Length == 0 || segment.StartsWith('.')) return false;
            if (!segment.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')) return false;
        }
        return true;
    }

    public static string SignedUrl(string baseUrl, string path, byte[] key, DateTimeOffset expires)
    {
        var e = expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        return $"{baseUrl}content/{path}?expires={e}&sig={Signature(path, e, key)}";
    }

    public static bool Verify(string path, string? expires, string? sig, byte[] key)
    {
        if (expires is null || sig is null || !long.TryParse(expires, NumberStyles.None, CultureInfo.InvariantCulture, out var e)) return false;
        if (DateTimeOffset.FromUnixTimeSeconds(e) < DateTimeOffset.UtcNow) return false;
        var expected = Encoding.ASCII.GetBytes(Signature(path, expires, key));
        return CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(sig));
    }

    /// <summary>
    /// The newline keeps the two parts distinct: "a1" with "2" and "a" with "12" sign differently.
    /// </summary>
    private static string Signature(string path, string expires, byte[] key) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(path + "\n" + expires)));
}
