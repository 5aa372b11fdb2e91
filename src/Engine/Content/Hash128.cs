/*
 * Holds a 128-bit hash as two 64-bit halves and converts it to and from hex text; OfFile and
 * OfBytes get theirs by parsing the text Md5 returns, and equality compares both halves.
 */
using System.Globalization;

namespace Dirod2.Engine;

/// <summary>A 128-bit content hash, written as 32 lower-case hex digits. Bundles are hashed by the MD5 of their file.</summary>
public readonly struct Hash128 : IEquatable<Hash128>
{
    /// <summary>
    /// The first 16 hex digits of the text; low holds the last 16.
    /// </summary>
    private readonly ulong high;
    private readonly ulong low;

    public Hash128(ulong high, ulong low)
    {
        this.high = high;
        this.low = low;
    }

    /// <summary>False for the all-zero hash (no hash known).</summary>
    public bool isValid => (high | low) != 0;

    public static Hash128 Parse(string text) =>
        TryParse(text, out var h) ? h : throw new FormatException($"\"{text}\" is not a 128-bit hash of 32 hex digits.");

    public static bool TryParse(string? text, out Hash128 hash)
    {
        // On every false return the caller gets the all-zero hash, for which isValid is false.
        hash = default;
        if (text is null || text.Length != 32) return false;
        // AllowHexSpecifier alone takes digits in either case but no spaces, sign or "0x" prefix,
        // so 32 characters must really be 32 digits.
        if (!ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hi)) return false;
        if (!ulong.TryParse(text.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var lo)) return false;
        hash = new Hash128(hi, lo);
        return true;
    }

    public static Hash128 OfFile(string path) => Parse(Md5.OfFile(path));
    public static Hash128 OfBytes(ReadOnlySpan<byte> bytes) => Parse(Md5.OfBytes(bytes));

    /// <summary>
    /// The x16 format pads each half with zeros. Without it a half of 0x1F would print as "1f", and
    /// the text would be too short for TryParse.
    /// </summary>
    public override string ToString() => high.ToString("x16", CultureInfo.InvariantCulture) + low.ToString("x16", CultureInfo.InvariantCulture);

    public bool Equals(Hash128 other) => high == other.high && low == other.low;
    public override bool Equals(object? obj) => obj is Hash128 h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(high, low);
    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);
    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);
}
