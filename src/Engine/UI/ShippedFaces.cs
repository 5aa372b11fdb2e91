namespace Dirod2.Engine;

/// <summary>What the faces the app ships can draw; a system font the desktop may have besides never counts.</summary>
public static class ShippedFaces
{
    /// <summary>
    /// Whether a shipped face draws <paramref name="codepoint"/>. Until the faces' character maps are queried this
    /// holds for all but the emoji outside the basic plane and the private-use areas, which no shipped face has.
    /// </summary>
    public static bool Draws(int codepoint) =>
        codepoint is not (>= 0x1F000 and <= 0x1FAFF) and not (>= 0xE000 and <= 0xF8FF) and not (>= 0xF0000 and <= 0x10FFFF);
}
