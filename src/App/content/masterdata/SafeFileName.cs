namespace Dirod2.Content.Catalogue;

/// <summary>Names from outside that become part of a file name: letters, digits, '-', '_', '.', no leading dot.</summary>
static class SafeFileName
{
    public static bool IsValid(string? name)
    {
        if (string.IsNullOrEmpty(name) || name[0] == '.')
            return false;
        foreach (var ch in name)
        {
            if (!char.IsAsciiLetterOrDigit(ch) && ch is not ('-' or '_' or '.'))
                return false;
        }
        return true;
    }
}
