namespace QuizTime;

/// <summary>One word of the quiz: its picture, the word as stored (a "\n" sequence breaks the line) and its voice.</summary>
public sealed class QuizTimeDataInfo
{
    public string imgPath = "";
    public string keyword = "";
    public string audioPath = "";
    public string animationPath = "";

    public override string ToString() => keyword;
}

public enum SWIPE_AREA
{
    TOP = 0,
    BOTTOM = 1,
}

/// <summary>The action record's payload: the two reels' words, the swipe, the centres, and the checked word.</summary>
public sealed class QuizTimeAdditionalData
{
    public List<string> topRandomInfo = new();
    public List<string> bottomRandom = new();
    public string swipe = "";
    public string topImage = "";
    public string bottomImage = "";
    public bool cardMatched;
    public string wordInteracted = "";
    public bool isCorrect;
}
