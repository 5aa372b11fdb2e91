using Common;
using Dirod2.Engine;

namespace Exercise_ShadowMatch;

/// <summary>The four pictures of a word: from its four-part entry ([0] picture, [1] matched, [2] blank, [3] shadow) or from the word.</summary>
public static class ShadowMatchPictures
{
    public const int Picture = 0;
    public const int Attached = 1;
    public const int Blank = 2;
    public const int Shadow = 3;

    private static readonly string[] Suffixes = ["", "_attached", "_blank", "_shadow"];

    /// <summary>The resource path of one of the word's pictures in the exercise's folder.</summary>
    public static string PathOf(string keyWord, string imagePath, int mid, int which)
    {
        var parts = (imagePath ?? "").Split(',');
        string name;
        if (parts.Length >= 4) name = parts[which];
        else
        {
            Debug.Log(string.Format("!!!!! There are no Image Path [{0}] so, load it for keyword", keyWord));
            name = keyWord + Suffixes[which];
        }
        return string.Format("ShadowMatch{0}/{1}", mid, name);
    }

    public static Sprite? Load(string keyWord, string imagePath, int mid, int which)
    {
        var path = PathOf(keyWord, imagePath, mid, which);
        var sprite = Resources.Load<Sprite>(path);
        if (sprite is null) Debug.LogError(string.Format("{0} is null !", path));
        return sprite;
    }
}

/// <summary>A picture or frame of the game: it hears the game's start notice for as long as it lives.</summary>
public abstract class ShadowMatchPiece : Behaviour
{
    protected static ShadowMatchGameManager? Game => ShadowMatchGameManager.instance;

    public abstract void OnGameStart();

    protected override void Start()
    {
        if (Game is { } game) game.gameStart += OnGameStart;
    }

    protected override void OnDestroy()
    {
        if (Game is { } game) game.gameStart -= OnGameStart;
    }
}
