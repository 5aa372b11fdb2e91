namespace Dirod2.Engine;

/// <summary>What the faces the app ships can draw; a system font the desktop may have besides never counts.</summary>
public static class ShippedFaces
{
    private const int Planes = 0x110000;

    private static readonly object Gate = new();
    private static string? folder;
    private static ulong[]? coverage;

    /// <summary>The app's own fonts: Resources/Fonts beside its binaries unless set otherwise (tests).</summary>
    public static string Folder
    {
        get => folder ?? Path.Combine(BuiltinResources.DefaultRoot, "Fonts");
        set { lock (Gate) { folder = value; coverage = null; } }
    }

    /// <summary>
    /// The font files of <paramref name="fontsFolder"/> in the order their faces are tried for a character:
    /// DirodGothic first, then NotoSansSC, then any other; none when the folder is missing.
    /// </summary>
    public static List<string> Files(string fontsFolder)
    {
        if (!Directory.Exists(fontsFolder)) return [];
        return Directory.GetFiles(fontsFolder)
            .Where(p => p.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || p.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            .OrderBy(p => Path.GetFileNameWithoutExtension(p) switch { "DirodGothic" => 0, "NotoSansSC" => 1, _ => 2 })
            .ThenBy(p => p, StringComparer.Ordinal).ToList();
    }

    /// <summary>Whether a shipped face has a glyph for <paramref name="codepoint"/> in its character map.</summary>
    public static bool Draws(int codepoint)
    {
        if ((uint)codepoint >= Planes) return false;
        var bits = Coverage();
        return (bits[codepoint >> 6] & (1UL << (codepoint & 63))) != 0;
    }

    // The faces' character maps are read once, into one bit a code point (136 KB); the font bytes are not kept.
    private static ulong[] Coverage()
    {
        if (Volatile.Read(ref coverage) is { } ready) return ready;
        lock (Gate)
        {
            if (coverage is not null) return coverage;
            var bits = new ulong[Planes / 64];
            foreach (var path in Files(Folder))
            {
                try
                {
                    var face = new FontFile(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
                    foreach (var cp in face.Codepoints)
                        if ((uint)cp < Planes) bits[cp >> 6] |= 1UL << (cp & 63);
                }
                catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
                {
                    EngineLog.LogError($"Font '{Path.GetFileName(path)}' can't be read for its characters: {ex.Message}");
                }
            }
            Volatile.Write(ref coverage, bits);
            return bits;
        }
    }
}
