namespace Common;

/// <summary>
/// The rule for names from outside (replies, messages, files) before they become part of a path:
/// letters, digits, '-', '_' and '.', no leading dot, no separators.
/// </summary>
public static class SafeName
{
    public const int MaxLength = 255;

    public static bool IsSafe(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength || name[0] == '.') return false;
        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')) return false;
        }
        return true;
    }

    public static string Require(string? name, string what) =>
        IsSafe(name) ? name! : throw new ArgumentException($"'{name}' is not a safe name.", what);
}
