namespace Dirod2.Engine;

/// <summary>
/// The rule every name from outside (a reply, a message, a manifest, a file list) must pass before it
/// becomes part of a path: ASCII letters, digits, '-', '_' and '.', no leading dot, no separators.
/// </summary>
public static class SafeName
{
    public const int MaxLength = 255;

    public static bool IsValid(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength || name[0] == '.') return false;
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_' && c != '.') return false;
        return true;
    }

    /// <summary>Returns <paramref name="name"/> when it is safe; otherwise throws with what it was.</summary>
    public static string Require(string? name, string what)
    {
        if (IsValid(name)) return name!;
        throw new InvalidDataException($"Refused {what} \"{name}\": only letters, digits, '-', '_' and '.' are allowed, without a leading dot.");
    }

    /// <summary>Joins a checked name to a folder.</summary>
    public static string Combine(string folder, string name, string what = "name") => Path.Combine(folder, Require(name, what));
}
